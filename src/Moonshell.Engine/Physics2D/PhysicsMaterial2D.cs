namespace Moonshell.Engine.Physics2D;

/// <summary>How a collider's surface meets another: its friction and its bounciness.</summary>
/// <remarks>Two touching colliders use the square root of the product of their frictions and the larger of their bouncinesses. A value that is not a finite number, or is below 0, counts as 0; a bounciness above 1 counts as 1.</remarks>
public sealed class PhysicsMaterial2D
{
    /// <summary>The friction coefficient, 0 (ice) and up; 0.4 by default.</summary>
    public float friction = 0.4f;

    /// <summary>How much speed a contact gives back, 0 (none) to 1 (all); 0 by default.</summary>
    public float bounciness;

    /// <summary>Makes a material of friction 0.4 that does not bounce.</summary>
    public PhysicsMaterial2D()
    {
    }

    /// <summary>Makes a material of a friction and a bounciness.</summary>
    public PhysicsMaterial2D(float friction, float bounciness)
    {
        this.friction = friction;
        this.bounciness = bounciness;
    }

    internal static float Friction(PhysicsMaterial2D? m) => m is null ? 0.4f : NonNegative(m.friction);

    internal static float Bounciness(PhysicsMaterial2D? m) => m is null ? 0f : MathF.Min(1f, NonNegative(m.bounciness));

    private static float NonNegative(float v) => float.IsFinite(v) && v > 0f ? v : 0f;
}

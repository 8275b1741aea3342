namespace Moonshell.Engine.Physics2D;

/// <summary>What a 2D ray cast hit; <see cref="collider"/> is null when it hit nothing.</summary>
public struct RaycastHit2D
{
    /// <summary>The collider hit, or null.</summary>
    public Collider2D? collider;

    /// <summary>The world point where the ray met the shape.</summary>
    public Vector2 point;

    /// <summary>The shape's outward normal at that point (the reverse of the ray when it starts inside).</summary>
    public Vector2 normal;

    /// <summary>The distance from the ray's origin to the point.</summary>
    public float distance;

    /// <summary>The distance as a fraction of the cast's length (0 for an endless cast).</summary>
    public float fraction;

    /// <summary>Gets the hit collider's transform, or null.</summary>
    public readonly Transform? transform => collider is { IsDestroyed: false } c ? c.transform : null;
}

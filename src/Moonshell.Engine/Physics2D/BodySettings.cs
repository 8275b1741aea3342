using nkast.Aether.Physics2D.Dynamics;

namespace Moonshell.Engine.Physics2D;

/// <summary>Hands a rigidbody's settings (its fields) to the library's body when they change, bad numbers made defaults once, logged.</summary>
internal static class BodySettings
{
    /// <summary>The least mass a body has.</summary>
    public const float MinMass = 0.0001f;

    // The settings as last given to the library's body; a default value means "not given yet".
    internal record struct Applied(bool Given, RigidbodyType2D Type, float GravityScale, float Drag, float AngularDrag,
        bool FreezeRotation, bool AllowSleep, CollisionDetectionMode2D Detection, float Mass);

    public static void Apply(Rigidbody2D rb, Body b)
    {
        var want = new Applied(true, rb.bodyType, rb.gravityScale, rb.drag, rb.angularDrag, rb.freezeRotation, rb.allowSleep,
            rb.collisionDetectionMode, rb.mass);
        var had = rb.applied;
        if (want.Equals(had))
            return;
        rb.applied = want;
        if (!had.Given || had.Type != want.Type)
        {
            b.BodyType = want.Type switch
            {
                RigidbodyType2D.Kinematic => BodyType.Kinematic,
                RigidbodyType2D.Static => BodyType.Static,
                _ => BodyType.Dynamic,
            };
            rb.massDirty = true;
        }
        b.IgnoreGravity = Number(rb, "gravityScale", want.GravityScale, 1f) != 1f;
        b.LinearDamping = NonNegative(rb, "drag", want.Drag, 0f);
        b.AngularDamping = NonNegative(rb, "angularDrag", want.AngularDrag, 0.05f);
        if (!had.Given || had.FreezeRotation != want.FreezeRotation)
        {
            b.FixedRotation = want.FreezeRotation;
            rb.massDirty = true;
        }
        b.SleepingAllowed = want.AllowSleep;
        b.IsBullet = want.Detection == CollisionDetectionMode2D.Continuous;
        if (had.Mass != want.Mass)
            rb.massDirty = true;
        b.Awake = true;
    }

    // Spreads the mass over the body's fixtures by their areas, so the library computes the centre and the inertia.
    public static void ApplyMass(Rigidbody2D rb)
    {
        if (!rb.massDirty || rb.body is not { } b)
            return;
        rb.massDirty = false;
        if (b.BodyType != BodyType.Dynamic)
            return;
        float mass = MathF.Max(MinMass, Number(rb, "mass", rb.mass, 1f));
        float area = 0f;
        foreach (var f in b.FixtureList)
        {
            if (!f.IsSensor)
                area += f.Shape.MassData.Area;
        }
        if (area > 0f)
        {
            foreach (var f in b.FixtureList)
                f.Shape.Density = mass / area;
            b.ResetMassData();
        }
        else
        {
            b.ResetMassData();
            b.Mass = mass;
        }
    }

    private static float Number(Rigidbody2D rb, string field, float value, float fallback)
    {
        if (float.IsFinite(value))
            return value;
        Log.Error($"Rigidbody2D '{rb.name}': {field} {value} is not a finite number; the body uses {fallback}");
        return fallback;
    }

    private static float NonNegative(Rigidbody2D rb, string field, float value, float fallback)
    {
        float v = Number(rb, field, value, fallback);
        return v < 0f ? 0f : v;
    }
}

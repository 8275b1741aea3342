using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Moonshell.Engine.Physics2D;

/// <summary>Pulls the two anchors towards a distance like a spring: it stretches and swings back.</summary>
public sealed class SpringJoint2D : DistanceJoint2D
{
    /// <summary>How fast the spring swings, in oscillations per second (1 by default); higher is stiffer.</summary>
    public float frequency = 1f;

    /// <summary>How much each swing is damped, 0 (not at all) to 1 (no swing back).</summary>
    public float dampingRatio;

    private protected override void Spring(DistanceJoint j)
    {
        j.Frequency = MathF.Max(0.0001f, Finite(frequency, 1f));
        j.DampingRatio = Math.Clamp(Finite(dampingRatio, 0f), 0f, 1f);
    }
}

using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Moonshell.Engine.Physics2D;

/// <summary>Holds the two bodies together as they were when the joint was made: neither moves nor turns against the other.</summary>
public sealed class FixedJoint2D : Joint2D
{
    /// <summary>How springy the hold is, in oscillations per second; 0 (the default) is rigid.</summary>
    public float frequency;

    /// <summary>How much a springy hold's swings are damped, 0 to 1.</summary>
    public float dampingRatio;

    private protected override bool PinsAtAnchor => true;

    private protected override Joint Make(Body a, Body b, AVec anchorA, AVec anchorB) => new WeldJoint(a, b, anchorA, anchorB, false);

    private protected override void Apply(Joint joint)
    {
        var j = (WeldJoint)joint;
        j.FrequencyHz = MathF.Max(0f, Finite(frequency, 0f));
        j.DampingRatio = Math.Clamp(Finite(dampingRatio, 0f), 0f, 1f);
    }
}

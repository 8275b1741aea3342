using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Moonshell.Engine.Physics2D;

/// <summary>Keeps the two anchors at a fixed distance, like a rigid rod.</summary>
public class DistanceJoint2D : Joint2D
{
    /// <summary>The distance to keep, in world units; 0 or less takes the anchors' distance when the joint is made (and writes it here).</summary>
    public float distance;

    private protected override Joint Make(Body a, Body b, AVec anchorA, AVec anchorB)
    {
        if (!(distance > 0f) || !float.IsFinite(distance))
            distance = (a.GetWorldPoint(anchorA) - b.GetWorldPoint(anchorB)).Length();
        return new DistanceJoint(a, b, anchorA, anchorB, false);
    }

    private protected override void Apply(Joint joint)
    {
        var j = (DistanceJoint)joint;
        j.Length = MathF.Max(0.005f, Finite(distance, j.Length));
        Spring(j);
    }

    // A rigid rod; the spring joint makes it springy.
    private protected virtual void Spring(DistanceJoint j)
    {
        j.Frequency = 0f;
        j.DampingRatio = 0f;
    }
}

using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Moonshell.Engine.Physics2D;

/// <summary>Pins the two bodies together at the anchor, free to turn about it: a door, a wheel, a pendulum.</summary>
/// <remarks>Angles and speeds are this body's turn relative to the connected body (or the world) since the joint was made, in degrees, counter-clockwise.</remarks>
public sealed class HingeJoint2D : Joint2D
{
    /// <summary>Whether a motor turns the hinge.</summary>
    public bool useMotor;

    /// <summary>The speed the motor turns at, in degrees per second.</summary>
    public float motorSpeed;

    /// <summary>The largest torque the motor gives (10,000 by default).</summary>
    public float maxMotorTorque = 10000f;

    /// <summary>Whether the turn is held between <see cref="lowerAngle"/> and <see cref="upperAngle"/>.</summary>
    public bool useLimits;

    /// <summary>The least angle, in degrees.</summary>
    public float lowerAngle;

    /// <summary>The largest angle, in degrees.</summary>
    public float upperAngle;

    /// <summary>Gets the hinge's angle now, in degrees (0 without a joint).</summary>
    public float jointAngle => _hinge is { } h ? -h.JointAngle * (180f / MathF.PI) : 0f;

    private RevoluteJoint? _hinge;

    private protected override bool PinsAtAnchor => true;

    private protected override Joint Make(Body a, Body b, AVec anchorA, AVec anchorB) =>
        _hinge = new RevoluteJoint(a, b, anchorA, anchorB, false);

    private protected override void Apply(Joint joint)
    {
        // The library turns the connected body against this one: its angles and speeds are ours reversed.
        var j = (RevoluteJoint)joint;
        j.MotorEnabled = useMotor;
        j.MotorSpeed = -Radians(Finite(motorSpeed, 0f));
        j.MaxMotorTorque = MathF.Max(0f, Finite(maxMotorTorque, 0f));
        float lower = Radians(Finite(lowerAngle, 0f)), upper = Radians(Finite(upperAngle, 0f));
        j.LimitEnabled = useLimits;
        if (useLimits)
            j.SetLimits(-MathF.Max(lower, upper), -MathF.Min(lower, upper));
    }
}

using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Moonshell.Engine.Physics2D;

/// <summary>Base of the 2D joints: ties the body on its object to another body, or to a point of the world.</summary>
/// <remarks>
/// The joint needs an enabled <see cref="Rigidbody2D"/> on its own object; until it has one it holds nothing.
/// Its fields are read at every physics step: a change to the bodies or the anchors makes the joint anew
/// there, a change to its other numbers (motor, limits, spring) applies at once. A joint whose body or
/// connected body is disabled or destroyed holds nothing until both are back.
/// </remarks>
public abstract class Joint2D : Behaviour
{
    /// <summary>The other body, or null to tie the body to the world point <see cref="connectedAnchor"/>.</summary>
    public Rigidbody2D? connectedBody;

    /// <summary>Where the joint holds its own body, in its object's local units.</summary>
    public Vector2 anchor;

    /// <summary>Where the distance and spring joints hold the connected body, in that body's object's local units; a world point when there is no connected body. The hinge and the fixed joint hold it where <see cref="anchor"/> is when they are made.</summary>
    public Vector2 connectedAnchor;

    /// <summary>Whether the two bodies still collide with each other (false by default).</summary>
    public bool enableCollision;

    private Joint? _joint;
    private (Rigidbody2D? Own, int OwnGeneration, Rigidbody2D? Other, int OtherGeneration, Vector2 Anchor, Vector2 ConnectedAnchor, bool Collide) _made;

    /// <summary>Gets the body on the joint's object, or null.</summary>
    public Rigidbody2D? attachedRigidbody => GetComponent<Rigidbody2D>();

    protected internal override void OnEnable() => gameObject.engine.Bodies.Add(this);

    protected internal override void OnDisable() => gameObject.engine.Bodies.Remove(this);

    // Makes the library's joint when the bodies or anchors changed, then hands it the numbers.
    internal void Sync(BodyWorld world)
    {
        var own = attachedRigidbody;
        var other = connectedBody;
        if (own is not { isActiveAndEnabled: true, body: { } a } || (other is not null && other is not { isActiveAndEnabled: true, body: not null }))
        {
            Drop(world.World);
            return;
        }
        var b = other?.body ?? world.Anchor;
        (Rigidbody2D? Own, int OwnGeneration, Rigidbody2D? Other, int OtherGeneration, Vector2 Anchor, Vector2 ConnectedAnchor, bool Collide) want = (own, own.generation, other, other?.generation ?? 0, anchor, connectedAnchor, enableCollision);
        if (_joint is null || _joint.World is null || !want.Equals(_made))
        {
            Drop(world.World);
            var anchorA = a.GetLocalPoint(World(transform, anchor));
            var anchorB = PinsAtAnchor ? b.GetLocalPoint(a.GetWorldPoint(anchorA))
                : other is null ? new AVec(connectedAnchor.x, connectedAnchor.y) : b.GetLocalPoint(World(other.transform, connectedAnchor));
            if (!Finite(anchorA) || !Finite(anchorB))
            {
                Log.Error($"{GetType().Name} '{name}': an anchor is not a pair of finite numbers; the joint holds nothing");
                _made = want;
                return;
            }
            _joint = Make(a, b, anchorA, anchorB);
            _joint.CollideConnected = enableCollision;
            world.World.Add(_joint);
            _made = want;
        }
        Apply(_joint);
    }

    internal void Drop(AetherWorld world)
    {
        if (_joint is { World: not null } j)
            world.Remove(j);
        _joint = null;
    }

    // Whether the joint holds the connected body where the anchor is when it is made (connectedAnchor unused).
    private protected virtual bool PinsAtAnchor => false;

    // Makes the library's joint between two bodies at anchors in their own frames.
    private protected abstract Joint Make(Body a, Body b, AVec anchorA, AVec anchorB);

    // Hands the joint the numbers that may change while it holds.
    private protected abstract void Apply(Joint joint);

    private protected static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;

    private protected static float Radians(float degrees) => degrees * (MathF.PI / 180f);

    private static AVec World(Transform t, Vector2 local)
    {
        var p = t.TransformPoint(new Vector3(local.x, local.y, 0f));
        return new AVec(p.x, p.y);
    }

    private static bool Finite(AVec v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}

using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Quaternion = System.Numerics.Quaternion;

namespace Moonshell.Engine.Physics2D;

/// <summary>A 2D rigid body: moves its object by gravity, forces, velocity and contacts, writing its transform after each physics step (a script that sets the transform teleports the body; under a moving parent the body is carried along as a teleport); its object's colliders, and those of its children without a body of their own, are its shape.</summary>
/// <remarks>
/// <para>The world steps once per physics step (<see cref="Time.fixedDeltaTime"/>), after FixedUpdate, with
/// <see cref="Physics2D.gravity"/>; then each moving body writes its position and rotation (about z) to its
/// transform. A script that sets the transform of a body teleports it there at the next step: it keeps its
/// velocity and does not sweep through what lies between. A body under a parent moves in world space; moving
/// the parent moves the body with it as a teleport. A collider belongs to the nearest body on its object or
/// above it; a collider without one is a static obstacle.</para>
/// <para>The settings are fields a scene file may set; a value that is not a finite number is refused when it
/// is given through a method or property, and counts as its default (logged once) when it is a field. The mass
/// is spread over the colliders by their areas; it is at least 0.0001. A body with no collider still falls,
/// but touches nothing.</para>
/// </remarks>
public sealed class Rigidbody2D : Behaviour
{
    /// <summary>How the body moves (dynamic by default).</summary>
    public RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;

    /// <summary>The mass in kilograms (1 by default; at least 0.0001).</summary>
    public float mass = 1f;

    /// <summary>How much of the world's gravity acts on the body: 1 all of it, 0 none, -1 upwards.</summary>
    public float gravityScale = 1f;

    /// <summary>How fast the velocity fades by itself, per second (0: never).</summary>
    public float drag;

    /// <summary>How fast the turning fades by itself, per second (0.05 by default).</summary>
    public float angularDrag = 0.05f;

    /// <summary>Whether the body never turns.</summary>
    public bool freezeRotation;

    /// <summary>Whether the body may fall asleep when it has come to rest (true by default); a sleeping body costs nothing until something touches or moves it.</summary>
    public bool allowSleep = true;

    /// <summary>How the body is kept from passing through others between steps.</summary>
    public CollisionDetectionMode2D collisionDetectionMode;

    /// <summary>The material of the body's colliders that have none of their own, or null for the default.</summary>
    public PhysicsMaterial2D? sharedMaterial;

    internal AetherBody? body;
    internal int generation;            // bumped each time a new library body is made, so colliders and joints rebuild
    internal float lastX, lastY;        // the transform's placement as last written or read, to tell a script's teleport
    internal Quaternion lastRotation;
    internal float bodyX, bodyY, bodyAngle; // the body's placement as last written to the transform
    internal bool massDirty = true;
    internal BodySettings.Applied applied; // the settings as the library's body has them
    internal int waitingColliders;
    private Vector2? _moveTo;
    private float? _turnTo;
    private bool _restore;
    private AVec _restoreVelocity;
    private float _restoreAngular;

    /// <summary>Gets or sets whether the body is kinematic (<see cref="bodyType"/> Kinematic; false sets Dynamic).</summary>
    public bool isKinematic
    {
        get => bodyType == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>Gets or sets the velocity in world units per second.</summary>
    public Vector2 velocity
    {
        get => body is { } b ? new Vector2(b.LinearVelocity.X, b.LinearVelocity.Y) : default;
        set
        {
            Finite(value, "velocity");
            if (Live() is { } b)
                b.LinearVelocity = new AVec(value.x, value.y);
        }
    }

    /// <summary>Gets or sets the turning speed in degrees per second (counter-clockwise).</summary>
    public float angularVelocity
    {
        get => body is { } b ? b.AngularVelocity * (180f / MathF.PI) : 0f;
        set
        {
            Finite(value, "angularVelocity");
            if (Live() is { } b)
                b.AngularVelocity = value * (MathF.PI / 180f);
        }
    }

    /// <summary>Gets or sets the body's world position; setting it teleports the body and its transform.</summary>
    public Vector2 position
    {
        get => body is { } b ? new Vector2(b.Position.X, b.Position.Y) : (Vector2)transform.position;
        set
        {
            Finite(value, "position");
            var p = transform.position;
            transform.position = new Vector3(value.x, value.y, p.z);
            Teleported();
        }
    }

    /// <summary>Gets or sets the body's rotation about z in degrees; setting it teleports the body and its transform.</summary>
    public float rotation
    {
        get => body is { } b ? b.Rotation * (180f / MathF.PI) : BodyWorld.ZAngle(transform.rotation) * (180f / MathF.PI);
        set
        {
            Finite(value, "rotation");
            transform.rotation = BodyWorld.ZRotation(value * (MathF.PI / 180f));
            Teleported();
        }
    }

    // Takes the transform just set at once, so the body reads back where it was put before the next step.
    private void Teleported()
    {
        if (Live() is { } b)
            BodyWorld.Teleport(this, b);
    }

    /// <summary>Gets the world point about which the body turns: the centre of its colliders' mass.</summary>
    public Vector2 worldCenterOfMass => body is { } b ? new Vector2(b.WorldCenter.X, b.WorldCenter.Y) : (Vector2)transform.position;

    /// <summary>Adds a force (or, as <see cref="ForceMode2D.Impulse"/>, an impulse) at the body's centre of mass.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        Finite(force, "AddForce");
        if (Live() is not { } b)
            return;
        var f = new AVec(force.x, force.y);
        if (mode == ForceMode2D.Impulse)
            b.ApplyLinearImpulse(ref f);
        else
            b.ApplyForce(ref f);
    }

    /// <summary>Adds a force (or an impulse) at a world point: off the centre it also turns the body.</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 position, ForceMode2D mode = ForceMode2D.Force)
    {
        Finite(force, "AddForceAtPosition");
        Finite(position, "AddForceAtPosition");
        if (Live() is not { } b)
            return;
        var f = new AVec(force.x, force.y);
        var p = new AVec(position.x, position.y);
        if (mode == ForceMode2D.Impulse)
            b.ApplyLinearImpulse(ref f, ref p);
        else
            b.ApplyForce(ref f, ref p);
    }

    /// <summary>Adds a torque (or an angular impulse) that turns the body counter-clockwise for positive values.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        Finite(torque, "AddTorque");
        if (Live() is not { } b)
            return;
        if (mode == ForceMode2D.Impulse)
            b.ApplyAngularImpulse(torque);
        else
            b.ApplyTorque(torque);
    }

    /// <summary>Moves the body to a world position over the next physics step, pushing what is in the way (for kinematic bodies above all).</summary>
    public void MovePosition(Vector2 position)
    {
        Finite(position, "MovePosition");
        _moveTo = position;
    }

    /// <summary>Turns the body to a rotation about z (degrees) over the next physics step.</summary>
    public void MoveRotation(float angle)
    {
        Finite(angle, "MoveRotation");
        _turnTo = angle * (MathF.PI / 180f);
    }

    /// <summary>Returns whether the body is asleep (at rest, not simulated until something wakes it).</summary>
    public bool IsSleeping() => body is { } b && !b.Awake;

    /// <summary>Returns whether the body is awake.</summary>
    public bool IsAwake() => body is { Awake: true };

    /// <summary>Puts the body to sleep now.</summary>
    public void Sleep()
    {
        if (Live() is { } b)
            b.Awake = false;
    }

    /// <summary>Wakes the body.</summary>
    public void WakeUp()
    {
        if (Live() is { } b)
            b.Awake = true;
    }

    /// <summary>Returns the colliders that belong to the body (on its object and on children without a body of their own).</summary>
    public Collider2D[] GetAttachedColliders()
    {
        var found = new List<Collider2D>();
        foreach (var c in gameObject.GetComponentsInChildren<Collider2D>())
        {
            if (ReferenceEquals(c.attachedRigidbody, this))
                found.Add(c);
        }
        return found.ToArray();
    }

    protected internal override void OnEnable() => gameObject.engine.Bodies.Add(this);

    protected internal override void OnDisable() => gameObject.engine.Bodies.Remove(this);

    // The library's body with the settings as they are now (made when the world has none yet), so a force
    // given before the next step counts against the mass just set.
    private AetherBody? Live()
    {
        if (!isActiveAndEnabled || IsDestroyed)
            return body;
        if (body is null)
            gameObject.engine.Bodies.Ensure(this);
        if (body is { } b)
        {
            BodySettings.Apply(this, b);
            BodySettings.ApplyMass(this);
        }
        return body;
    }

    // Turns a pending MovePosition/MoveRotation into the velocity that arrives there in one step; the
    // velocity it had comes back after the step (RestoreMoves), so a move is not a push that goes on.
    internal void ApplyMoves(AetherBody b, float step)
    {
        if (!_moveTo.HasValue && !_turnTo.HasValue)
            return;
        _restore = true;
        _restoreVelocity = b.LinearVelocity;
        _restoreAngular = b.AngularVelocity;
        if (_moveTo is { } to)
            b.LinearVelocity = new AVec((to.x - b.Position.X) / step, (to.y - b.Position.Y) / step);
        if (_turnTo is { } angle)
            b.AngularVelocity = (angle - b.Rotation) / step;
        _moveTo = null;
        _turnTo = null;
    }

    internal void RestoreMoves(AetherBody b)
    {
        if (!_restore)
            return;
        _restore = false;
        b.LinearVelocity = _restoreVelocity;
        b.AngularVelocity = _restoreAngular;
    }

    private static void Finite(Vector2 v, string what)
    {
        if (!float.IsFinite(v.x) || !float.IsFinite(v.y))
            throw new ArgumentException($"Rigidbody2D.{what}: ({v.x}, {v.y}) is not a pair of finite numbers");
    }

    private static void Finite(float v, string what)
    {
        if (!float.IsFinite(v))
            throw new ArgumentException($"Rigidbody2D.{what}: {v} is not a finite number");
    }
}

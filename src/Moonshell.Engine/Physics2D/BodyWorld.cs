using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Quaternion = System.Numerics.Quaternion;

namespace Moonshell.Engine.Physics2D;

/// <summary>One engine's 2D bodies, their colliders and joints in the physics library's world, stepped once per physics step.</summary>
/// <remarks>
/// A step: the bodies take what scripts changed (settings, transforms set: teleports, moves), the colliders'
/// fixtures are built again where their shapes changed, the joints are made or changed; the world steps;
/// the moving bodies write their placement to their transforms; then the collision handlers run
/// (<see cref="CollisionEvents"/>). Nothing of a script runs inside the library's step, so a handler may
/// destroy anything, itself included. A world with no body, collider or joint costs nothing.
/// </remarks>
internal sealed class BodyWorld
{
    /// <summary>The most other fixtures a new fixture's box may overlap; beyond, it waits for room (a pile of bodies in one spot would make the contact search quadratic).</summary>
    public const int CrowdLimit = 128;

    // Waiting colliders tried again per step: enough to drain a burst soon, few enough to keep a step short.
    private const int RetriesPerStep = 256;

    private readonly AetherWorld _world = new(new AVec(0f, -9.81f));
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly List<Collider2D> _colliders = new();
    private readonly List<Joint2D> _joints = new();
    private readonly Queue<Collider2D> _waiting = new();
    private readonly LayerCollisions _layers;
    private readonly QueryReportFixtureDelegate _countCrowd;
    private Body? _crowdSelf;
    private int _crowdCount;
    private int _hierarchySeen = -1;
    private int _layersSeen;
    private Body? _anchor;
    private bool _warnedCrowd;

    public BodyWorld(LayerCollisions layers)
    {
        _layers = layers;
        _layersSeen = layers.Version;
        _countCrowd = CountCrowd;
        Events = new CollisionEvents(_world);
    }

    public CollisionEvents Events { get; }

    public AetherWorld World => _world;

    public int BodyCount => _bodies.Count;

    // The managed bytes the library allocated inside its steps (what the shell allocates itself is a step's less these).
    public long LibraryBytes { get; private set; }

    public Vector2 Gravity
    {
        get => new(_world.Gravity.X, _world.Gravity.Y);
        set
        {
            if (!float.IsFinite(value.x) || !float.IsFinite(value.y))
                throw new ArgumentException($"Physics2D.gravity: ({value.x}, {value.y}) is not a pair of finite numbers");
            _world.Gravity = new AVec(value.x, value.y);
            foreach (var rb in _bodies)
                rb.body?.Awake = true;
        }
    }

    // A static body at the origin that joints without a connected body hold on to.
    public Body Anchor => _anchor ??= _world.CreateBody(AVec.Zero, 0f, BodyType.Static);

    public void Add(Rigidbody2D rb)
    {
        _bodies.Add(rb);
        Ensure(rb);
    }

    public void Remove(Rigidbody2D rb)
    {
        _bodies.Remove(rb);
        if (rb.body is { World: not null } b)
            _world.Remove(b);
        rb.body = null;
    }

    // Makes the library's body of an enabled rigidbody where its transform is.
    public void Ensure(Rigidbody2D rb)
    {
        if (rb.body is not null)
            return;
        var t = rb.transform;
        var p = t.position;
        var q = t.rotation;
        var b = _world.CreateBody(new AVec(Safe(p.x), Safe(p.y)), Safe(ZAngle(q)), BodyType.Dynamic);
        b.Tag = rb;
        rb.body = b;
        rb.generation++;
        rb.lastX = p.x;
        rb.lastY = p.y;
        rb.lastRotation = q;
        rb.applied = default;
        rb.massDirty = true;
        b.Enabled = rb.waitingColliders == 0;
        BodySettings.Apply(rb, b);
    }

    public void Add(Collider2D c) => _colliders.Add(c);

    public void Remove(Collider2D c)
    {
        _colliders.Remove(c);
        if (c.binding is { } binding)
        {
            binding.Clear();
            c.binding = null;
        }
        Events.Gone(c);
    }

    public void Add(Joint2D j) => _joints.Add(j);

    public void Remove(Joint2D j)
    {
        _joints.Remove(j);
        j.Drop(_world);
    }

    /// <summary>Runs one physics step of a length in seconds.</summary>
    public void Step(float step)
    {
        if (_bodies.Count == 0 && _colliders.Count == 0 && _joints.Count == 0 && !Events.Pending)
            return;
        int hierarchy = HierarchyVersion.Value;
        bool moved = hierarchy != _hierarchySeen;
        _hierarchySeen = hierarchy;
        bool refilter = _layers.Version != _layersSeen;
        _layersSeen = _layers.Version;

        for (int i = 0; i < _bodies.Count; i++)
            SyncBody(_bodies[i], step);
        for (int i = 0; i < _colliders.Count; i++)
            SyncCollider(_colliders[i], moved, refilter);
        RetryWaiting();
        for (int i = 0; i < _bodies.Count; i++)
            BodySettings.ApplyMass(_bodies[i]);
        for (int i = 0; i < _joints.Count; i++)
            _joints[i].Sync(this);

        long before = GC.GetAllocatedBytesForCurrentThread();
        _world.Step(step);
        LibraryBytes += GC.GetAllocatedBytesForCurrentThread() - before;

        for (int i = 0; i < _bodies.Count; i++)
            WriteBack(_bodies[i]);
        Events.Collect();
        Events.Dispatch();
    }

    // Takes what a script changed since the last step: the settings, a transform set (a teleport), a move.
    private void SyncBody(Rigidbody2D rb, float step)
    {
        if (rb.body is not { } b)
            return;
        BodySettings.Apply(rb, b);
        var t = rb.transform;
        var p = t.position;
        var q = t.rotation;
        if (p.x != rb.lastX || p.y != rb.lastY || q != rb.lastRotation)
            Teleport(rb, b);
        if (b.BodyType == BodyType.Dynamic && b.Awake && rb.gravityScale != 1f && float.IsFinite(rb.gravityScale))
        {
            // The library's gravity is all or nothing: another scale is gravity off and this force on.
            var g = _world.Gravity * (rb.gravityScale * b.Mass);
            b.ApplyForce(ref g);
        }
        rb.ApplyMoves(b, step);
    }

    // Puts a body where a script set its transform (velocity kept, no sweep); a place that is not finite is logged and put back.
    public static void Teleport(Rigidbody2D rb, Body b)
    {
        var t = rb.transform;
        var p = t.position;
        var q = t.rotation;
        float angle = ZAngle(q);
        if (float.IsFinite(p.x) && float.IsFinite(p.y) && float.IsFinite(angle))
        {
            b.SetTransform(new AVec(p.x, p.y), angle);
            b.Awake = true;
            rb.lastX = p.x;
            rb.lastY = p.y;
            rb.lastRotation = q;
        }
        else
        {
            Log.Error($"Rigidbody2D '{rb.name}': its transform was set to ({p.x}, {p.y}) turned {angle * 180f / MathF.PI} degrees, which is not finite; the body stays at ({b.Position.X}, {b.Position.Y})");
            Write(rb, b, force: true);
        }
    }

    private void SyncCollider(Collider2D c, bool hierarchyMoved, bool refilter)
    {
        var binding = c.binding ??= new ColliderBinding();
        if (binding.waiting)
            return;
        if (hierarchyMoved || !binding.built || binding.owner is { } o && (!o.isActiveAndEnabled || o.generation != binding.ownerGeneration))
        {
            var owner = c.attachedRigidbody;
            if (!ReferenceEquals(owner, binding.owner))
            {
                binding.Clear();
                binding.owner = owner;
            }
        }
        if (binding.ownStatic && binding.body is { } own)
            FollowTransform(c, binding, own);
        var key = ColliderBinding.KeyOf(c, binding.owner);
        if (binding.built && key.Equals(binding.key))
        {
            if (refilter)
                binding.Filter(c, _layers);
            return;
        }
        Rebuild(c, binding, key);
    }

    private void Rebuild(Collider2D c, ColliderBinding binding, ColliderBinding.Key key)
    {
        var owner = binding.owner;
        binding.Clear();
        binding.ownerGeneration = owner?.generation ?? 0;
        binding.key = key;
        binding.built = true;
        if (c.isTrigger)
            return;
        Body target;
        if (owner?.body is { } ob)
            target = ob;
        else
        {
            var t = c.transform;
            var p = t.position;
            var q = t.rotation;
            target = _world.CreateBody(new AVec(Safe(p.x), Safe(p.y)), Safe(ZAngle(q)), BodyType.Static);
            target.Tag = c;
            binding.ownStatic = true;
            binding.lastX = p.x;
            binding.lastY = p.y;
            binding.lastRotation = q;
        }
        binding.body = target;
        if (Crowded(c, target))
        {
            binding.Wait(true);
            binding.built = false;
            _waiting.Enqueue(c);
            if (!_warnedCrowd)
            {
                _warnedCrowd = true;
                Log.Warning($"Physics2D: '{c.name}' lies where more than {CrowdLimit} other colliders overlap; it (and its body) waits until there is room, as do others like it");
            }
            return;
        }
        binding.Build(c, target, _layers);
        if (owner is not null)
            owner.massDirty = true;
    }

    // Tries some waiting colliders again; one that fits joins, and its body moves again once none of its colliders waits.
    private void RetryWaiting()
    {
        for (int n = Math.Min(_waiting.Count, RetriesPerStep); n > 0; n--)
        {
            var c = _waiting.Dequeue();
            if (c.binding is not { waiting: true } binding || c.IsDestroyed)
                continue;
            if (binding.body is { } target && Crowded(c, target))
            {
                _waiting.Enqueue(c);
                continue;
            }
            binding.Wait(false);
            SyncCollider(c, hierarchyMoved: false, refilter: false);
        }
        if (_waiting.Count == 0)
            _warnedCrowd = false;
    }

    private bool Crowded(Collider2D c, Body self)
    {
        var bounds = Physics2DWorld.ShapeOf(c).Bounds;
        var box = new AABB(new AVec(bounds.min.x, bounds.min.y), new AVec(bounds.max.x, bounds.max.y));
        if (!box.IsValid())
            return false;
        _crowdSelf = self;
        _crowdCount = 0;
        _world.QueryAABB(_countCrowd, ref box);
        _crowdSelf = null;
        return _crowdCount > CrowdLimit;
    }

    private bool CountCrowd(Fixture f)
    {
        if (!ReferenceEquals(f.Body, _crowdSelf))
            _crowdCount++;
        return _crowdCount <= CrowdLimit;
    }

    // A static obstacle follows its transform (a script moving it teleports it).
    private static void FollowTransform(Collider2D c, ColliderBinding binding, Body own)
    {
        var t = c.transform;
        var p = t.position;
        var q = t.rotation;
        if (p.x == binding.lastX && p.y == binding.lastY && q == binding.lastRotation)
            return;
        binding.lastX = p.x;
        binding.lastY = p.y;
        binding.lastRotation = q;
        float angle = ZAngle(q);
        if (float.IsFinite(p.x) && float.IsFinite(p.y) && float.IsFinite(angle))
            own.SetTransform(new AVec(p.x, p.y), angle);
    }

    // Writes a moving body's placement to its transform, keeping the transform's z.
    private static void WriteBack(Rigidbody2D rb)
    {
        if (rb.body is not { } b)
            return;
        rb.RestoreMoves(b);
        if (b.BodyType == BodyType.Static)
            return;
        Write(rb, b, force: false);
    }

    private static void Write(Rigidbody2D rb, Body b, bool force)
    {
        var t = rb.transform;
        var pos = b.Position;
        float angle = b.Rotation;
        // A body at rest (asleep above all) leaves its transform alone.
        if (!force && pos.X == rb.bodyX && pos.Y == rb.bodyY && angle == rb.bodyAngle)
            return;
        rb.bodyX = pos.X;
        rb.bodyY = pos.Y;
        rb.bodyAngle = angle;
        var p = t.position;
        t.SetPositionAndRotation(new Vector3(pos.X, pos.Y, p.z), ZRotation(angle));
        // What the transform reads back (through a parent, not always the very numbers written) is what the next step compares.
        var back = t.position;
        rb.lastX = back.x;
        rb.lastY = back.y;
        rb.lastRotation = t.rotation;
    }

    /// <summary>Returns the turn about z, in radians, of a rotation.</summary>
    public static float ZAngle(Quaternion q) => MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));

    /// <summary>Returns the rotation about z by an angle in radians.</summary>
    public static Quaternion ZRotation(float radians) => Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, radians);

    private static float Safe(float v) => float.IsFinite(v) ? v : 0f;
}

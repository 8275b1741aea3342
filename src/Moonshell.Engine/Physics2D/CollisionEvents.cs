using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Moonshell.Engine.Physics2D;

/// <summary>The contacts between colliders that push each other, turned into enter, stay and exit calls (<see cref="ICollisionHandler2D"/>).</summary>
/// <remarks>
/// After each step the library's touching contacts are read; a pair of colliders is followed only while one of
/// their objects (or their bodies' objects) has a collision handler, so a world nobody listens to costs one pass
/// over its contacts. A pair is entered at the step it first touches, stays while it does, and is exited once,
/// at the step it stops or the step after one side was disabled or destroyed. The handlers run after the pass,
/// so they may change anything. Each pair keeps one <see cref="Collision2D"/> per side, updated in place, and
/// pairs that ended serve contacts that begin later: contacts that come and go cost no allocation.
/// </remarks>
internal sealed class CollisionEvents
{
    private enum Phase
    {
        Enter,
        Stay,
        Exit,
    }

    private sealed class Pair
    {
        public readonly Collision2D ForA = new(), ForB = new();
        public int seen;

        public Pair Set(Collider2D a, Collider2D b)
        {
            ForA.Set(a, b);
            ForB.Set(b, a);
            return this;
        }
    }

    // Pairs whose exit was heard, kept for the next contacts that begin: a pile that keeps shifting allocates nothing.
    private const int KeptPairs = 1024;

    private readonly AetherWorld _world;
    private readonly Dictionary<(Collider2D, Collider2D), Pair> _pairs = new();
    private readonly List<(Pair Pair, Phase What)> _events = new();
    private readonly List<(Pair Pair, Phase What)> _running = new();
    private readonly List<(Collider2D, Collider2D)> _ended = new();
    private readonly Stack<Pair> _spare = new();
    // The relative velocity of contacts that began in this step, taken before the step's solver pushed them apart.
    private readonly Dictionary<Contact, AVec> _impacts = new();
    private int _step;

    public CollisionEvents(AetherWorld world)
    {
        _world = world;
        world.ContactManager.BeginContact = Began;
    }

    public bool Pending => _events.Count > 0 || _pairs.Count > 0;

    // Called by the library inside its step: reads velocities only.
    private bool Began(Contact contact)
    {
        if (contact.FixtureA.Tag is Collider2D && contact.FixtureB.Tag is Collider2D && !contact.FixtureA.IsSensor && !contact.FixtureB.IsSensor)
        {
            contact.GetWorldManifold(out _, out var points);
            _impacts[contact] = Relative(contact, points[0]);
        }
        return true;
    }

    // The velocity of B's body minus A's at a world point.
    private static AVec Relative(Contact c, AVec point) =>
        c.FixtureB.Body.GetLinearVelocityFromWorldPoint(ref point) - c.FixtureA.Body.GetLinearVelocityFromWorldPoint(ref point);

    /// <summary>Reads the step's touching contacts and queues the calls.</summary>
    public void Collect()
    {
        _step++;
        for (var c = _world.ContactList.Next; c != _world.ContactList; c = c.Next)
        {
            if (!c.IsTouching || !c.Enabled || c.FixtureA.Tag is not Collider2D ca || c.FixtureB.Tag is not Collider2D cb)
                continue;
            if (!Hears(ca) && !Hears(cb))
                continue;
            bool swap = cb.serial < ca.serial;
            var key = swap ? (cb, ca) : (ca, cb);
            if (!_pairs.TryGetValue(key, out var pair))
            {
                pair = (_spare.TryPop(out var kept) ? kept : new Pair()).Set(key.Item1, key.Item2);
                _pairs.Add(key, pair);
                _events.Add((pair, Phase.Enter));
            }
            else if (pair.seen == _step)
                continue; // a second piece of the same two shapes
            else
                _events.Add((pair, Phase.Stay));
            pair.seen = _step;
            Fill(pair, c, swap);
        }
        _impacts.Clear();
        foreach (var (key, pair) in _pairs)
        {
            if (pair.seen != _step)
                _ended.Add(key);
        }
        foreach (var key in _ended)
        {
            var pair = _pairs[key];
            _pairs.Remove(key);
            _events.Add((pair, Phase.Exit));
        }
        _ended.Clear();
    }

    // Writes the contact as each side sees it: the normal pointing into that side, the other's velocity minus its own.
    private void Fill(Pair pair, Contact c, bool swap)
    {
        c.GetWorldManifold(out var n, out var points);
        int count = Math.Clamp(c.Manifold.PointCount, 1, 2);
        var p0 = new Vector2(points[0].X, points[0].Y);
        var p1 = count > 1 ? new Vector2(points[1].X, points[1].Y) : p0;
        // The library's normal points from fixture A to fixture B.
        var intoA = new Vector2(-n.X, -n.Y);
        var ab = _impacts.TryGetValue(c, out var impact) ? impact : Relative(c, points[0]);
        var velOfBMinusA = new Vector2(ab.X, ab.Y);
        var (sideA, sideB) = swap ? (pair.ForB, pair.ForA) : (pair.ForA, pair.ForB);
        sideA.SetPoints(count, intoA, p0, p1);
        sideA.relativeVelocity = velOfBMinusA;
        sideB.SetPoints(count, -intoA, p0, p1);
        sideB.relativeVelocity = -velOfBMinusA;
    }

    /// <summary>Ends the contacts of a collider that was disabled or destroyed: exited at the next step.</summary>
    public void Gone(Collider2D c)
    {
        foreach (var (key, pair) in _pairs)
        {
            if (ReferenceEquals(key.Item1, c) || ReferenceEquals(key.Item2, c))
                _ended.Add(key);
        }
        foreach (var key in _ended)
        {
            _events.Add((_pairs[key], Phase.Exit));
            _pairs.Remove(key);
        }
        _ended.Clear();
    }

    /// <summary>Calls the queued handlers: the collider's object first, then its body's object when that is another.</summary>
    public void Dispatch()
    {
        if (_events.Count == 0)
            return;
        _running.AddRange(_events);
        _events.Clear();
        try
        {
            foreach (var (pair, what) in _running)
            {
                if (what == Phase.Exit)
                {
                    pair.ForA.Ended();
                    pair.ForB.Ended();
                }
                Tell(pair.ForA, what);
                Tell(pair.ForB, what);
            }
        }
        finally
        {
            foreach (var (pair, what) in _running)
            {
                if (what == Phase.Exit && _spare.Count < KeptPairs)
                    _spare.Push(pair);
            }
            _running.Clear();
        }
    }

    private static void Tell(Collision2D side, Phase what)
    {
        var own = side.otherCollider;
        if (own.IsDestroyed)
            return;
        var go = own.gameObject;
        Tell(go, side, what);
        if (own.attachedRigidbody is { } rb && !ReferenceEquals(rb.gameObject, go))
            Tell(rb.gameObject, side, what);
    }

    private static void Tell(GameObject go, Collision2D side, Phase what)
    {
        switch (what)
        {
            case Phase.Enter:
                HandlerCalls.Tell<ICollisionHandler2D, Collision2D>(go, side, static (h, c) => h.OnCollisionEnter2D(c));
                break;
            case Phase.Stay:
                if (HandlerCalls.HasOwn<ICollisionHandler2D>(go, nameof(ICollisionHandler2D.OnCollisionStay2D)))
                    HandlerCalls.Tell<ICollisionHandler2D, Collision2D>(go, side, static (h, c) => h.OnCollisionStay2D(c));
                break;
            default:
                HandlerCalls.Tell<ICollisionHandler2D, Collision2D>(go, side, static (h, c) => h.OnCollisionExit2D(c));
                break;
        }
    }

    // Whether anyone hears a collider's contacts: a handler on its object or on its body's object.
    private static bool Hears(Collider2D c)
    {
        if (c.IsDestroyed)
            return false;
        var go = c.gameObject;
        if (HandlerCalls.Has<ICollisionHandler2D>(go))
            return true;
        return c.attachedRigidbody is { } rb && !ReferenceEquals(rb.gameObject, go) && HandlerCalls.Has<ICollisionHandler2D>(rb.gameObject);
    }
}

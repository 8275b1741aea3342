namespace Moonshell.Engine.Physics2D;

/// <summary>One engine's enabled 2D colliders as world shapes: trigger contacts each physics step, and the queries (the pointer's presses are <see cref="ColliderSet"/>'s).</summary>
/// <remarks>
/// Shapes are rebuilt from the transforms whenever they are used, so a collider moved by a script is
/// seen where it is now. Contacts are kept as pairs: a pair is entered at the step its overlap begins,
/// stays at every later step while it lasts, and is exited once, at the step it ends. A pair whose
/// collider is disabled or destroyed ends too, and is exited at the next step (on the objects that still
/// run); enabling the collider again while it overlaps is a new contact.
/// </remarks>
internal sealed class Physics2DWorld
{
    private enum Contact
    {
        Enter,
        Stay,
        Exit,
    }

    private readonly List<Collider2D> _colliders = new();
    private readonly List<Collider2D> _sorted = new();
    private HashSet<(Collider2D, Collider2D)> _contacts = new();
    private HashSet<(Collider2D, Collider2D)> _next = new();
    private readonly List<(Collider2D A, Collider2D B, Contact What)> _events = new();
    private readonly LayerCollisions _layers;
    private int _serial;

    public IReadOnlyList<Collider2D> Colliders => _colliders;

    public Physics2DWorld(LayerCollisions layers) => _layers = layers;

    private bool AnyTrigger()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            if (_colliders[i].isTrigger)
                return true;
        }
        return false;
    }

    public void Add(Collider2D c)
    {
        c.serial = ++_serial;
        _colliders.Add(c);
    }

    public void Remove(Collider2D c)
    {
        _colliders.Remove(c);
        // Its contacts end now; they are exited at the next step, with the others, not in the middle of
        // the script or the scene change that removed the collider.
        foreach (var pair in _contacts)
        {
            if (ReferenceEquals(pair.Item1, c) || ReferenceEquals(pair.Item2, c))
                _events.Add((pair.Item1, pair.Item2, Contact.Exit));
        }
        _contacts.RemoveWhere(p => ReferenceEquals(p.Item1, c) || ReferenceEquals(p.Item2, c));
    }

    public static Shape2D ShapeOf(Collider2D c)
    {
        c.BuildShape(c.shape);
        return c.shape;
    }

    /// <summary>Finds the overlaps that began, lasted or ended since the last step and tells both objects.</summary>
    public void StepTriggers()
    {
        // Most steps of a game without triggers have nothing to find: the shapes are not even built.
        if (_contacts.Count == 0 && _events.Count == 0 && !AnyTrigger())
            return;
        _next.Clear();
        // Sweep along x: sorted by their left edges, a collider is tested only against those that start before it ends.
        _sorted.Clear();
        foreach (var c in _colliders)
        {
            ShapeOf(c);
            _sorted.Add(c);
        }
        _sorted.Sort(static (a, b) => a.shape.Min.x.CompareTo(b.shape.Min.x));
        int n = _sorted.Count;
        for (int i = 0; i < n; i++)
        {
            var a = _sorted[i];
            var sa = a.shape;
            for (int j = i + 1; j < n && _sorted[j].shape.Min.x <= sa.Max.x + 1e-6f; j++)
            {
                var b = _sorted[j];
                if (!(a.isTrigger || b.isTrigger) || ReferenceEquals(a.gameObject, b.gameObject) || !_layers.Collide(a.gameObject.layer, b.gameObject.layer))
                    continue;
                if (!sa.Overlaps(b.shape))
                    continue;
                var pair = a.serial < b.serial ? (a, b) : (b, a);
                _next.Add(pair);
                _events.Add((pair.Item1, pair.Item2, _contacts.Contains(pair) ? Contact.Stay : Contact.Enter));
            }
        }
        foreach (var pair in _contacts)
        {
            if (!_next.Contains(pair))
                _events.Add((pair.Item1, pair.Item2, Contact.Exit));
        }
        (_contacts, _next) = (_next, _contacts);
        // Handlers may move, disable or destroy colliders: they run after the pass. The exits of colliders
        // removed since the last step came first, so a collider enabled again is exited before it enters.
        var events = _events.ToArray();
        _events.Clear();
        foreach (var (a, b, what) in events)
        {
            switch (what)
            {
                case Contact.Enter:
                    Tell(a.gameObject, b, static (x, o) => x.OnTriggerEnter2D(o));
                    Tell(b.gameObject, a, static (x, o) => x.OnTriggerEnter2D(o));
                    break;
                case Contact.Stay:
                    // Every step of every contact: only behaviours that hear it are looked for.
                    if (HandlerCalls.HasOwn<ITriggerHandler2D>(a.gameObject, nameof(ITriggerHandler2D.OnTriggerStay2D)))
                        Tell(a.gameObject, b, static (x, o) => x.OnTriggerStay2D(o));
                    if (HandlerCalls.HasOwn<ITriggerHandler2D>(b.gameObject, nameof(ITriggerHandler2D.OnTriggerStay2D)))
                        Tell(b.gameObject, a, static (x, o) => x.OnTriggerStay2D(o));
                    break;
                default:
                    Tell(a.gameObject, b, static (x, o) => x.OnTriggerExit2D(o));
                    Tell(b.gameObject, a, static (x, o) => x.OnTriggerExit2D(o));
                    break;
            }
        }
    }

    public bool Matches(Collider2D c, int layerMask) => (layerMask & (1 << c.gameObject.layer)) != 0;

    private static void Tell(GameObject go, Collider2D other, Action<ITriggerHandler2D, Collider2D> call) =>
        HandlerCalls.Tell(go, other, call);
}

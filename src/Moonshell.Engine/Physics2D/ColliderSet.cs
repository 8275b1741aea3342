namespace Moonshell.Engine.Physics2D;

/// <summary>An engine's enabled 2D colliders, and the pointer's press, drag and release on them.</summary>
public sealed class ColliderSet
{
    private readonly List<Collider2D> _enabled = new();
    private readonly List<IColliderPointerHandler> _handlers = new();
    private GameObject? _pressed;

    /// <summary>Gets the number of enabled colliders.</summary>
    public int Count => _enabled.Count;

    /// <summary>Returns the topmost enabled collider under a screen point seen by a camera: the nearest to it, the latest enabled among equals.</summary>
    /// <remarks>Each collider is tested in the plane of its object's depth from the camera.</remarks>
    public Collider2D? HitTest(Camera camera, Vector2 screenPoint)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Collider2D? best = null;
        float bestDepth = float.PositiveInfinity;
        for (int i = 0; i < _enabled.Count; i++)
        {
            var c = _enabled[i];
            float depth = camera.WorldToScreenPoint(c.transform.position).z;
            if (depth > bestDepth)
                continue;
            var world = camera.ScreenToWorldPoint(new Vector3(screenPoint.x, screenPoint.y, depth));
            if (c.OverlapPoint(new Vector2(world.x, world.y)))
            {
                best = c;
                bestDepth = depth;
            }
        }
        return best;
    }

    /// <summary>Returns the enabled colliders that contain a world point, in the order they were enabled.</summary>
    public List<Collider2D> OverlapPoint(Vector2 worldPoint)
    {
        var hits = new List<Collider2D>();
        foreach (var c in _enabled)
        {
            if (c.OverlapPoint(worldPoint))
                hits.Add(c);
        }
        return hits;
    }

    internal void Add(Collider2D c) => _enabled.Add(c);

    internal void Remove(Collider2D c) => _enabled.Remove(c);

    // Tells the handlers of the pressed object about the primary pointer; the engine calls this once per frame before Update.
    internal void DispatchPointer(InputState input)
    {
        var pointer = PrimaryPointer.Read(input);
        if (_pressed is not null && _pressed.IsDestroyed)
            _pressed = null;
        if (_pressed is not null && !pointer.Down && pointer.Held)
            Send(_pressed, PointerAction.Drag);
        if (pointer.Down && _pressed is null && _enabled.Count > 0 && Camera.main is { } camera)
        {
            if (HitTest(camera, pointer.Position) is { } hit)
            {
                _pressed = hit.gameObject;
                Send(_pressed, PointerAction.Down);
            }
        }
        if (pointer.Up && _pressed is not null)
        {
            var released = _pressed;
            _pressed = null;
            Send(released, PointerAction.Up);
        }
    }

    private void Send(GameObject go, PointerAction action)
    {
        _handlers.Clear();
        go.GetComponents(_handlers);
        foreach (var h in _handlers)
        {
            if (h is Behaviour { isActiveAndEnabled: false })
                continue;
            try
            {
                switch (action)
                {
                    case PointerAction.Down: h.OnMouseDown(); break;
                    case PointerAction.Drag: h.OnMouseDrag(); break;
                    default: h.OnMouseUp(); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        _handlers.Clear();
    }

    // Which of a handler's pointer methods a dispatch calls.
    private enum PointerAction
    {
        Down,
        Drag,
        Up,
    }
}

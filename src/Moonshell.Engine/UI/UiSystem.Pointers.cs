namespace Moonshell.Engine.UI;

public sealed partial class UiSystem
{
    private const int MaxPointers = 16;
    private readonly Pointer[] _pointers = new Pointer[MaxPointers];
    private int _pointerCount;
    private Selectable? _hovered;

    // One finger or the mouse from the press that started it to its release.
    private struct Pointer
    {
        public int id;
        public Vector2 pressPosition;
        public Vector2 lastPosition;
        public Selectable? pressed;
        public ScrollArea? scroll;
        public bool dragging;
        public bool seen;
        public GameObject? over;
        public UiEventBinding? events;   // the element that hears this press's pointer events
        public PointerEventData? data;
        public bool eventDrag;
    }

    /// <summary>Gets or sets the pixels a press must move before its element hears a drag begin (10 by default).</summary>
    public float pointerDragThreshold { get; set; } = 10f;

    /// <summary>Returns the UI object under a pointer by finger id (<see cref="PrimaryPointer.MouseFingerId"/> for the mouse) this frame, or null.</summary>
    /// <remarks>A finger that is not down this frame is over nothing; the mouse is wherever it is.</remarks>
    public GameObject? ObjectUnderPointer(int fingerId)
    {
        var input = _engine.Input;
        if (fingerId == PrimaryPointer.MouseFingerId)
            return Raycast(new Vector2(input.mousePosition.x, input.mousePosition.y));
        for (int i = 0; i < input.touchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.fingerId == fingerId)
                return Raycast(t.position);
        }
        return null;
    }

    /// <summary>Returns whether the pointer with a finger id is over a UI element (see <see cref="ObjectUnderPointer"/>).</summary>
    public bool IsPointerOverGameObject(int fingerId) => ObjectUnderPointer(fingerId) is not null;

    /// <summary>Returns the topmost UI object whose graphic catches the pointer at a screen point (pixels, origin bottom left), or null.</summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        for (int i = Count - 1; i >= 0; i--)
        {
            if (Hits(in _items[i], screenPoint))
                return _items[i].graphic!.gameObject;
        }
        return null;
    }

    /// <summary>Fills <paramref name="results"/> with every UI object whose graphic catches the pointer at a screen point, topmost first.</summary>
    /// <remarks>Graphics with <see cref="Graphic.raycastTarget"/> off and parts clipped away by a scroll area are skipped.</remarks>
    public void RaycastAll(Vector2 screenPoint, List<GameObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        for (int i = Count - 1; i >= 0; i--)
        {
            if (Hits(in _items[i], screenPoint))
                results.Add(_items[i].graphic!.gameObject);
        }
    }

    private static bool Hits(in UiDrawItem item, Vector2 p)
    {
        if (item.kind == UiDrawKind.Caret || item.graphic is not { raycastTarget: true } g || g.IsDestroyed)
            return false;
        if (item.clipped && !item.clip.Contains(p))
            return false;
        Canvas c = item.canvas;
        Rect r = item.rect;
        if (c.renderMode == CanvasRenderMode.ScreenSpaceOverlay)
        {
            float s = c.pixelsPerUnit;
            return p.x >= r.xMin * s && p.x <= r.xMax * s && p.y >= r.yMin * s && p.y <= r.yMax * s;
        }
        if (!c.Visible)
            return false;
        // A world canvas's rectangle may be turned: test the point against the four projected edges.
        Vector2 a = c.CanvasToScreen(new Vector2(r.xMin, r.yMin)), b = c.CanvasToScreen(new Vector2(r.xMin, r.yMax));
        Vector2 d = c.CanvasToScreen(new Vector2(r.xMax, r.yMax)), e = c.CanvasToScreen(new Vector2(r.xMax, r.yMin));
        float s1 = Cross(a, b, p), s2 = Cross(b, d, p), s3 = Cross(d, e, p), s4 = Cross(e, a, p);
        return (s1 >= 0 && s2 >= 0 && s3 >= 0 && s4 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0 && s4 <= 0);
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.x - a.x) * (p.y - a.y) - (b.y - a.y) * (p.x - a.x);

    // Presses, moves and releases of this frame's pointers; the mouse wheel; what the mouse is over.
    private void ProcessPointers(InputState input)
    {
        for (int i = 0; i < _pointerCount; i++)
            _pointers[i].seen = false;
        var mouse = new Vector2(input.mousePosition.x, input.mousePosition.y);
        Vector2 wheel = input.mouseScrollDelta;
        bool wheelTurned = wheel.x != 0f || wheel.y != 0f;
        for (int i = 0, n = Pointers.Count(input); i < n; i++)
        {
            var p = Pointers.At(input, i);
            // NOTE: the window turns the wheel into a pinch as well; fingers that go down
            // while the wheel turns are that gesture, not presses on what lies under them.
            if (p.Down && !(wheelTurned && p.FingerId != PrimaryPointer.MouseFingerId))
                Press(p.FingerId, p.Position);
            else if (p.Held && !p.Down)
                Move(p.FingerId, p.Position);
            if (p.Up)
                Release(p.FingerId, p.Position, click: !Pointers.Canceled(input, i));
        }
        _hovered = SelectableOf(Raycast(mouse));
        if (wheelTurned)
            Wheel(mouse, wheel);
        // A pointer whose finger vanished without an end (or the other kind took over) is dropped without a click.
        for (int i = _pointerCount - 1; i >= 0; i--)
        {
            if (!_pointers[i].seen)
                RemovePointer(i);
        }
    }

    private void Press(int id, Vector2 at)
    {
        int i = IndexOf(id);
        if (i < 0)
        {
            if (_pointerCount == MaxPointers)
                return;
            i = _pointerCount++;
        }
        GameObject? hit = Raycast(at);
        Selectable? target = SelectableOf(hit);
        _pointers[i] = new Pointer
        {
            id = id,
            pressPosition = at,
            lastPosition = at,
            pressed = target,
            scroll = ScrollOf(hit),
            seen = true,
            over = hit,
        };
        // A press gives the selection to what it went down on, and takes it away when that is nothing.
        Select(target);
        if (UiEventBinding.Of(hit) is { } events)
        {
            var data = new PointerEventData { pointerId = id, position = at, pressPosition = at, pointerPress = events.gameObject, pointerEnter = hit };
            _pointers[i].events = events;
            _pointers[i].data = data;
            events.onPointerDown?.Invoke(data);
        }
    }

    private void Move(int id, Vector2 at)
    {
        int i = IndexOf(id);
        if (i < 0)
            return;
        ref Pointer p = ref _pointers[i];
        p.seen = true;
        if (p.scroll is { } area && !area.IsDestroyed)
        {
            if (!p.dragging && (at - p.pressPosition).magnitude > area.dragThreshold)
            {
                // The content follows the pointer from where it went down.
                p.dragging = true;
                p.pressed = null; // a drag is no click
                p.lastPosition = p.pressPosition;
            }
            if (p.dragging && at != p.lastPosition && area.content?.canvas is { } canvas)
                area.ScrollBy((at - p.lastPosition) / canvas.PixelsPerUnitAt(area.content.rect.center));
        }
        if (p.data is { } data)
        {
            data.delta = at - p.lastPosition;
            data.position = at;
            if (!p.eventDrag && (at - p.pressPosition).magnitude > pointerDragThreshold && p.events is { IsDestroyed: false } events)
            {
                p.eventDrag = true;
                data.dragging = true;
                data.pointerDrag = events.gameObject;
                events.onBeginDrag?.Invoke(data);
            }
        }
        p.lastPosition = at;
        p.over = Raycast(at);
        if (p.data is { } d)
            d.pointerEnter = p.over;
    }

    private void Release(int id, Vector2 at, bool click)
    {
        int i = IndexOf(id);
        if (i < 0)
            return;
        Move(id, at);
        Selectable? pressed = _pointers[i].pressed;
        var events = _pointers[i].events;
        var data = _pointers[i].data;
        bool dragged = _pointers[i].eventDrag;
        RemovePointer(i);
        if (events is { IsDestroyed: false } && data is not null)
        {
            events.onPointerUp?.Invoke(data);
            if (dragged)
                events.onEndDrag?.Invoke(data);
            else if (click && ReferenceEquals(UiEventBinding.Of(Raycast(at)), events))
                events.onClick?.Invoke(data);
        }
        if (click && pressed is { IsDestroyed: false, interactable: true, isActiveAndEnabled: true } && ReferenceEquals(SelectableOf(Raycast(at)), pressed))
            pressed.Click();
    }

    private void Wheel(Vector2 at, Vector2 delta)
    {
        if (ScrollOf(Raycast(at)) is { } area)
        {
            // Wheel up shows what lies above: the content moves down.
            area.ScrollBy(new Vector2(delta.x * area.scrollSensitivity, -delta.y * area.scrollSensitivity));
        }
    }

    private void ShowStates()
    {
        for (int s = 0; s < _selectables.Count; s++)
        {
            Selectable sel = _selectables[s];
            SelectionState state = SelectionState.Normal;
            bool heldElsewhere = false;
            for (int i = 0; i < _pointerCount; i++)
            {
                if (ReferenceEquals(_pointers[i].pressed, sel))
                {
                    if (ReferenceEquals(SelectableOf(_pointers[i].over), sel))
                        state = SelectionState.Pressed;
                }
                else
                {
                    heldElsewhere = true;
                }
            }
            if (state == SelectionState.Normal && !heldElsewhere && ReferenceEquals(_hovered, sel))
                state = SelectionState.Highlighted;
            sel.ShowState(state);
        }
    }

    private int IndexOf(int id)
    {
        for (int i = 0; i < _pointerCount; i++)
        {
            if (_pointers[i].id == id)
                return i;
        }
        return -1;
    }

    private void RemovePointer(int i)
    {
        _pointers[i] = _pointers[--_pointerCount];
        _pointers[_pointerCount] = default;
    }

    // The nearest enabled selectable on the object or above it.
    private static Selectable? SelectableOf(GameObject? go)
    {
        for (Transform? t = go?.transform; t is not null; t = t.parent)
        {
            GameObject o = t.gameObject;
            for (int i = 0; i < o.componentCount; i++)
            {
                if (o.ComponentAt(i) is Selectable { isActiveAndEnabled: true } s)
                    return s.interactable ? s : null;
            }
            if (o.GetComponent<Canvas>() is not null)
                return null;
        }
        return null;
    }

    private static ScrollArea? ScrollOf(GameObject? go)
    {
        for (Transform? t = go?.transform; t is not null; t = t.parent)
        {
            GameObject o = t.gameObject;
            for (int i = 0; i < o.componentCount; i++)
            {
                if (o.ComponentAt(i) is ScrollArea { isActiveAndEnabled: true } s)
                    return s;
            }
        }
        return null;
    }
}

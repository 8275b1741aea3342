using Moonshell.Engine.Skeletons;

namespace Moonshell.Engine.UI;

/// <summary>One engine's UI: lays out the canvases, works the pointer and keyboard on their elements, and answers which element is under a point.</summary>
/// <remarks>
/// <para>It runs every frame after LateUpdate (the first after-update hook), before rendering: layout,
/// then the pointer (presses, clicks, drags, wheel), then the keyboard for the focused text field,
/// then layout again when something scrolled, then the selectables' states. What it built is drawn
/// by the renderer from <see cref="Items"/>: world canvases first, then screen canvases by sorting
/// order, each in hierarchy order (parents behind children, earlier siblings behind later ones).</para>
/// <para>Pointers are the touches of the frame, except those that go down while the mouse wheel turns
/// (the window's pinch for the wheel); when there are none, the mouse's primary button and position
/// are the pointer. The mouse highlights what it is over and its wheel scrolls the scroll area under
/// it. Text lines are broken again only when something they depend on changed (see <see cref="Text"/>).</para>
/// </remarks>
public sealed partial class UiSystem
{
    private readonly GameEngine _engine;
    private UiDrawItem[] _items = new UiDrawItem[64];
    private Canvas[] _canvases = new Canvas[4];
    private int _canvasCount;
    private readonly List<Canvas> _enabledCanvases = new();
    private readonly List<Selectable> _selectables = new();
    private readonly List<ScrollArea> _scrollAreas = new();
    private readonly List<TextField> _fields = new();
    private Selectable? _selected;

    internal UiSystem(GameEngine engine)
    {
        _engine = engine;
    }

    /// <summary>Gets or sets the glyph metrics text layout uses; the window sets its fonts', headless runs use <see cref="ApproximateTextMeasurer"/>.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Shared;

    /// <summary>Gets the number of items to draw.</summary>
    public int Count { get; private set; }

    /// <summary>Gets this frame's draw items in drawing order, back to front.</summary>
    public ReadOnlySpan<UiDrawItem> Items => _items.AsSpan(0, Count);

    /// <summary>Gets the object holding the UI selection (the last selectable pressed), or null.</summary>
    public GameObject? selectedObject => _selected is { IsDestroyed: false } s ? s.gameObject : null;

    /// <summary>Gives the selection to a selectable (null clears it); a text field that loses it ends its edit.</summary>
    public void Select(Selectable? selectable)
    {
        if (selectable is { IsDestroyed: true })
            selectable = null;
        if (ReferenceEquals(selectable, _selected))
            return;
        Selectable? old = _selected;
        _selected = selectable;
        old?.Select(false);
        selectable?.Select(true);
    }

    /// <summary>Lays out every canvas now (the frame does it before rendering); for tests and tools that change the UI between frames.</summary>
    public void Layout()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
        _selectables.Clear();
        _scrollAreas.Clear();
        _fields.Clear();
        CollectCanvases();
        int w = _engine.Screen.width, h = _engine.Screen.height;
        for (int i = 0; i < _canvasCount; i++)
        {
            Canvas canvas = _canvases[i];
            if (!canvas.Prepare(w, h))
                continue;
            var root = canvas.GetComponent<RectTransform>();
            Rect rect = canvas.rect;
            if (root is not null)
            {
                root.rect = rect;
                root.canvas = canvas;
            }
            Visit(canvas.transform, rect, canvas, default, false, null, isRoot: true);
        }
        for (int i = 0; i < _scrollAreas.Count; i++)
            _scrollAreas[i].ApplyPending();
    }

    // The frame's UI pass, before rendering.
    internal void Update()
    {
        Layout();
        if (_selected is { } s && (s.IsDestroyed || !s.isActiveAndEnabled))
            Select(null);
        ProcessPointers(_engine.Input);
        // While a field is being edited its caret moves: lay out again so the caret is drawn where it is now.
        bool relayout = _selected is TextField { isFocused: true };
        if (_selected is TextField field && field.isFocused && field.TakeInput(_engine.Input))
            Select(null);
        for (int i = 0; i < _fields.Count; i++)
        {
            string before = _fields[i].textComponent?.text ?? string.Empty;
            _fields[i].Sync();
            relayout |= !ReferenceEquals(before, _fields[i].textComponent?.text ?? string.Empty);
        }
        List<ScrollArea>? scrolled = null;
        for (int i = 0; i < _scrollAreas.Count; i++)
        {
            if (!_scrollAreas[i].Moved)
                continue;
            relayout = true;
            _scrollAreas[i].Moved = false;
            (scrolled ??= new()).Add(_scrollAreas[i]);
        }
        if (relayout)
            Layout();
        if (scrolled is not null)
        {
            foreach (var area in scrolled)
                area.onValueChanged.Invoke(area.normalizedPosition);
        }
        ShowStates();
    }

    // Takes the enabled canvases (not those below another canvas) and orders them for drawing.
    private void CollectCanvases()
    {
        Array.Clear(_canvases, 0, _canvasCount);
        _canvasCount = 0;
        for (int i = 0; i < _enabledCanvases.Count; i++)
        {
            Canvas c = _enabledCanvases[i];
            if (c.IsDestroyed || IsNested(c))
                continue;
            if (_canvasCount == _canvases.Length)
                Array.Resize(ref _canvases, _canvases.Length * 2);
            _canvases[_canvasCount++] = c;
        }
        // Insertion sort, stable: world canvases first, then screen canvases by sorting order.
        for (int i = 1; i < _canvasCount; i++)
        {
            Canvas c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && DrawKey(_canvases[j]) > DrawKey(c))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    internal void SetEnabled(Canvas canvas, bool enabled)
    {
        if (enabled)
            _enabledCanvases.Add(canvas);
        else
            _enabledCanvases.Remove(canvas);
    }

    private static long DrawKey(Canvas c) => c.renderMode == CanvasRenderMode.WorldSpace ? long.MinValue : c.sortingOrder;

    private static bool IsNested(Canvas c)
    {
        for (Transform? t = c.transform.parent; t is not null; t = t.parent)
        {
            GameObject o = t.gameObject;
            for (int i = 0; i < o.componentCount; i++)
            {
                if (o.ComponentAt(i) is Canvas { isActiveAndEnabled: true })
                    return true;
            }
        }
        return false;
    }

    // Lays out one object below a canvas and everything below it.
    private void Visit(Transform t, Rect rect, Canvas canvas, Rect clip, bool clipped, RectTransform? clipAt, bool isRoot = false)
    {
        GameObject go = t.gameObject;
        GridLayout? grid = null;
        RectTransform? own = null;
        TextField? focusedHere = null;
        ScrollArea? scroll = null;
        for (int i = 0; i < go.componentCount; i++)
        {
            switch (go.ComponentAt(i))
            {
                case RectTransform rt:
                    own = rt;
                    break;
                case GridLayout g when g.isActiveAndEnabled:
                    grid = g;
                    break;
                case ScrollArea s when s.isActiveAndEnabled:
                    scroll = s;
                    break;
            }
        }
        if (grid is not null && !isRoot && grid.fitContent && grid.Usable())
        {
            // The grid's rectangle holds all its cells along the open axis; its pivot stays put.
            int count = ActiveChildCount(t);
            Vector2 need = grid.ContentSize(count, grid.Columns(count, rect.width));
            if (grid.constraint == GridConstraint.FixedRowCount)
                rect = new Rect(rect.x + (rect.width - need.x) * (own?.pivot.x ?? 0.5f), rect.y, need.x, rect.height);
            else
                rect = new Rect(rect.x, rect.y + (rect.height - need.y) * (own?.pivot.y ?? 0.5f), rect.width, need.y);
            if (own is not null)
                own.rect = rect;
        }

        for (int i = 0; i < go.componentCount; i++)
        {
            switch (go.ComponentAt(i))
            {
                case Image image when image.isActiveAndEnabled:
                    Add(new UiDrawItem(UiDrawKind.Image, image, null, canvas, rect, clip, clipped));
                    break;
                case Text text when text.isActiveAndEnabled:
                    text.Layout(rect, canvas.PixelsPerUnitAt(rect.center), TextMeasurer);
                    Add(new UiDrawItem(UiDrawKind.Text, text, null, canvas, rect, clip, clipped));
                    break;
                case UISkeleton skeleton when skeleton.isActiveAndEnabled && skeleton.valid:
                    Add(new UiDrawItem(UiDrawKind.Skeleton, null, null, canvas, skeleton.PlaceOnCanvas(rect, own?.pivot ?? new Vector2(0.5f, 0.5f)), clip, clipped, skeleton));
                    break;
                case Selectable sel when sel.isActiveAndEnabled:
                    _selectables.Add(sel);
                    if (sel is TextField field)
                    {
                        _fields.Add(field);
                        if (field.isFocused)
                            focusedHere = field;
                    }
                    break;
                case ScrollArea s when s.isActiveAndEnabled:
                    _scrollAreas.Add(s);
                    break;
            }
        }

        // Below a scroll area's viewport everything is clipped to it.
        if (scroll is not null)
        {
            RectTransform? view = scroll.viewRect;
            if (view is null || ReferenceEquals(view, own))
                (clip, clipped) = ClipTo(canvas, rect, clip, clipped);
            else
                clipAt = view;
        }
        else if (clipAt is not null && ReferenceEquals(clipAt, own))
        {
            (clip, clipped) = ClipTo(canvas, rect, clip, clipped);
            clipAt = null;
        }

        bool useGrid = grid is not null && grid.Usable();
        int columns = 0;
        if (useGrid)
            columns = grid!.Columns(ActiveChildCount(t), rect.width);
        List<Transform> children = t.children;
        int cell = 0;
        for (int i = 0; i < children.Count; i++)
        {
            Transform child = children[i];
            GameObject cgo = child.gameObject;
            if (!cgo.activeSelf || cgo.IsDestroyed)
                continue;
            RectTransform? crt = cgo.GetComponent<RectTransform>();
            Rect childRect = useGrid ? grid!.Cell(cell++, columns, rect) : crt is not null ? crt.Place(rect) : rect;
            if (crt is not null)
            {
                crt.rect = childRect;
                crt.canvas = canvas;
            }
            Visit(child, childRect, canvas, clip, clipped, clipAt);
        }

        // A focused field's caret draws over its text.
        if (focusedHere is not null)
            AddCaret(focusedHere, canvas, clip, clipped);
    }

    private void AddCaret(TextField field, Canvas canvas, Rect clip, bool clipped)
    {
        if (field.textComponent is not { IsDestroyed: false } text)
            return;
        Rect tr = text.laidOutIn;
        float size = text.fontSize, x, top;
        string value = field.text ?? string.Empty;
        if (text.lineCount == 0)
        {
            // No text: the caret stands where a first line would begin.
            float half = size * 0.5f;
            x = text.alignment switch
            {
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => tr.center.x,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => tr.xMax,
                _ => tr.xMin,
            };
            top = text.alignment switch
            {
                TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => tr.center.y + half,
                TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => tr.yMin + size,
                _ => tr.yMax,
            };
        }
        else if (text.lineCount == 1)
        {
            Vector2 tl = text.GetLineTopLeft(0);
            float ppu = canvas.PixelsPerUnitAt(tr.center);
            int caret = Math.Min(field.caretPosition, value.Length);
            x = tl.x + TextLines.Measure(TextMeasurer, value, 0, caret, size * ppu, text.font ?? FontNames.Default) / ppu;
            top = tl.y;
        }
        else
        {
            int last = text.lineCount - 1;
            Vector2 tl = text.GetLineTopLeft(last);
            x = tl.x + text.GetLineWidth(last);
            top = tl.y;
        }
        var rect = new Rect(x, top - size, field.caretWidth, size);
        field.caretRect = rect;
        if (field.caretVisible)
            Add(new UiDrawItem(UiDrawKind.Caret, null, field, canvas, rect, clip, clipped));
    }

    private static (Rect, bool) ClipTo(Canvas canvas, Rect rect, Rect clip, bool clipped)
    {
        Vector2 a = canvas.CanvasToScreen(new Vector2(rect.xMin, rect.yMin)), b = canvas.CanvasToScreen(new Vector2(rect.xMax, rect.yMax));
        Vector2 c = canvas.CanvasToScreen(new Vector2(rect.xMin, rect.yMax)), d = canvas.CanvasToScreen(new Vector2(rect.xMax, rect.yMin));
        float x0 = MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x)), x1 = MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x));
        float y0 = MathF.Min(MathF.Min(a.y, b.y), MathF.Min(c.y, d.y)), y1 = MathF.Max(MathF.Max(a.y, b.y), MathF.Max(c.y, d.y));
        var screen = new Rect(x0, y0, x1 - x0, y1 - y0);
        return (clipped ? Rect.Intersect(clip, screen) : screen, true);
    }

    private static int ActiveChildCount(Transform t)
    {
        int n = 0;
        List<Transform> children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].gameObject.activeSelf && !children[i].gameObject.IsDestroyed)
                n++;
        }
        return n;
    }

    private void Add(in UiDrawItem item)
    {
        if (Count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = item;
    }
}

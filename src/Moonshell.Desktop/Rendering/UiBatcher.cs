using Moonshell.Engine;
using UiImage = Moonshell.Engine.Image;
using UiText = Moonshell.Engine.Text;

namespace Moonshell.Desktop.Rendering;

/// <summary>Orders a frame's UI items so items of one texture and clip draw together, keeping every overlap as the list has it.</summary>
/// <remarks>
/// Each texture change ends a GPU draw call, and a grid of icons with labels switches texture at
/// every cell. An item joins the earliest run of its own texture and clip that comes at or after the
/// last run it overlaps on screen, so whatever it covers is still drawn before it and whatever covers
/// it after it; items that do not overlap may change places. Text counts as one texture per pixel
/// size (its glyph atlas). The arrays only grow, so a steady UI orders itself without allocating.
/// </remarks>
internal sealed class UiBatcher
{
    private int[] _order = new int[64];
    private Rect[] _boxes = new Rect[64];
    private int[] _next = new int[64];
    private Run[] _runs = new Run[16];
    private int _runCount;
    private int _count;

    private struct Run
    {
        public object? texture;
        public int textSize;
        public Rect clip;
        public bool clipped;
        public Rect box;   // the union of its items' boxes
        public int head;
        public int tail;
    }

    /// <summary>Gets the indices of the items to draw, in drawing order.</summary>
    /// <remarks>An image or caret a scroll area has clipped out of view entirely is left out: it would draw nothing.</remarks>
    public ReadOnlySpan<int> Order => new(_order, 0, _count);

    /// <summary>Works out the drawing order of <paramref name="items"/>.</summary>
    public void Build(ReadOnlySpan<UiDrawItem> items)
    {
        int n = items.Length;
        if (_order.Length < n)
        {
            int size = Math.Max(n, _order.Length * 2);
            Array.Resize(ref _order, size);
            Array.Resize(ref _boxes, size);
            Array.Resize(ref _next, size);
        }
        _runCount = 0;
        for (int i = 0; i < n; i++)
        {
            ref readonly UiDrawItem item = ref items[i];
            _boxes[i] = ScreenBox(item);
            if (item.clipped && item.kind is (UiDrawKind.Image or UiDrawKind.Caret) && !Overlap(_boxes[i], Grown(item.clip)))
                continue;
            (object? texture, int textSize) = Key(item);
            int last = LastOverlapping(i);
            int run = -1;
            for (int r = Math.Max(last, 0); r < _runCount; r++)
            {
                ref Run c = ref _runs[r];
                if (ReferenceEquals(c.texture, texture) && c.textSize == textSize && c.clipped == item.clipped && (!item.clipped || c.clip == item.clip))
                {
                    run = r;
                    break;
                }
            }
            if (run < 0)
                run = NewRun(texture, textSize, item);
            ref Run target = ref _runs[run];
            _next[i] = -1;
            if (target.head < 0)
            {
                target.head = i;
                target.box = _boxes[i];
            }
            else
            {
                _next[target.tail] = i;
                target.box = Union(target.box, _boxes[i]);
            }
            target.tail = i;
        }
        int k = 0;
        for (int r = 0; r < _runCount; r++)
        {
            for (int i = _runs[r].head; i >= 0; i = _next[i])
                _order[k++] = i;
            _runs[r].texture = null;
        }
        _count = k;
    }

    // The clip grown by a pixel each way: its drawn box has whole-pixel edges around it.
    private static Rect Grown(Rect clip) => new(clip.x - 1f, clip.y - 1f, clip.width + 2f, clip.height + 2f);

    // The last run holding an item that overlaps item i on screen, or -1.
    private int LastOverlapping(int i)
    {
        Rect box = _boxes[i];
        for (int r = _runCount - 1; r >= 0; r--)
        {
            if (!Overlap(_runs[r].box, box))
                continue;
            for (int j = _runs[r].head; j >= 0; j = _next[j])
            {
                if (Overlap(_boxes[j], box))
                    return r;
            }
        }
        return -1;
    }

    private int NewRun(object? texture, int textSize, in UiDrawItem item)
    {
        if (_runCount == _runs.Length)
            Array.Resize(ref _runs, _runs.Length * 2);
        _runs[_runCount] = new Run { texture = texture, textSize = textSize, clip = item.clip, clipped = item.clipped, head = -1, tail = -1 };
        return _runCount++;
    }

    private static (object?, int) Key(in UiDrawItem item) => item.skeleton is { } skeleton ? (skeleton.mesh.texture, 0) : item.graphic switch
    {
        UiImage { sprite: { } sprite } => (sprite.texture, 0),
        UiText text => (null, 1 + (int)MathF.Round(text.fontSize * item.canvas.PixelsPerUnitAt(item.rect.center))),
        _ => (null, 0),
    };

    // The item's box on screen; text may run past its rectangle, so its box is widened by its overflow.
    private static Rect ScreenBox(in UiDrawItem item)
    {
        Rect r = item.rect;
        if (item.graphic is UiText t && t.lineCount > 0)
        {
            Vector2 size = t.preferredSize;
            // Glyphs may overhang their advance a little; two units cover that.
            float grow = MathF.Max(0f, size.x - r.width) + 2f, growY = MathF.Max(0f, size.y - r.height) + 2f;
            r = new Rect(r.x - grow, r.y - growY, r.width + 2 * grow, r.height + 2 * growY);
        }
        Canvas c = item.canvas;
        Vector2 a = c.CanvasToScreen(new Vector2(r.xMin, r.yMin)), b = c.CanvasToScreen(new Vector2(r.xMax, r.yMax));
        Vector2 d = c.CanvasToScreen(new Vector2(r.xMin, r.yMax)), e = c.CanvasToScreen(new Vector2(r.xMax, r.yMin));
        float x0 = MathF.Min(MathF.Min(a.x, b.x), MathF.Min(d.x, e.x)), x1 = MathF.Max(MathF.Max(a.x, b.x), MathF.Max(d.x, e.x));
        float y0 = MathF.Min(MathF.Min(a.y, b.y), MathF.Min(d.y, e.y)), y1 = MathF.Max(MathF.Max(a.y, b.y), MathF.Max(d.y, e.y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    // Strict: rectangles that only touch at an edge do not overlap.
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    private static Rect Union(Rect a, Rect b)
    {
        float x0 = MathF.Min(a.xMin, b.xMin), y0 = MathF.Min(a.yMin, b.yMin);
        return new Rect(x0, y0, MathF.Max(a.xMax, b.xMax) - x0, MathF.Max(a.yMax, b.yMax) - y0);
    }
}

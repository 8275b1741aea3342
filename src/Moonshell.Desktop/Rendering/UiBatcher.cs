using Moonshell.Engine;
using Moonshell.Engine.UI;
using UiImage = Moonshell.Engine.UI.Image;
using UiText = Moonshell.Engine.UI.Text;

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
    private int[] _runOf = new int[64];
    private bool[] _drawn = new bool[64];
    private Run[] _runs = new Run[16];
    private int _runCount;
    private int _count;

    // A grid over the items' boxes: per cell, a list of the items placed so far whose boxes reach into it.
    private const int GridSide = 32;
    private const float MinCellSize = 32f;
    private readonly int[] _cellHead = new int[GridSide * GridSide];
    private int[] _entryItem = new int[256];
    private int[] _entryNext = new int[256];
    private int _entryCount;
    private int _gridColumns, _gridRows;
    private Vector2 _gridOrigin;
    private float _cellSize;

    private struct Run
    {
        public object? texture;
        public int textSize;
        public Rect clip;
        public bool clipped;
        public int head;
        public int tail;
    }

    /// <summary>Gets the indices of the items to draw, in drawing order.</summary>
    /// <remarks>An image, text or caret a scroll area has clipped out of view entirely is left out: it would draw nothing.</remarks>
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
            Array.Resize(ref _runOf, size);
            Array.Resize(ref _drawn, size);
        }
        _runCount = 0;
        for (int i = 0; i < n; i++)
        {
            ref readonly UiDrawItem item = ref items[i];
            _boxes[i] = ScreenBox(item);
            _drawn[i] = !(item.clipped && item.kind is (UiDrawKind.Image or UiDrawKind.Text or UiDrawKind.Caret) && !Overlap(_boxes[i], Grown(item.clip)));
        }
        ClearGrid(n);
        for (int i = 0; i < n; i++)
        {
            if (!_drawn[i])
                continue;
            ref readonly UiDrawItem item = ref items[i];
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
            _runOf[i] = run;
            if (target.head < 0)
                target.head = i;
            else
                _next[target.tail] = i;
            target.tail = i;
            AddToGrid(i);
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

    // The last run holding an item that overlaps item i on screen, or -1. The items placed so far are
    // found through the grid cells item i's box covers, so a long list is not compared pair by pair.
    private int LastOverlapping(int i)
    {
        Rect box = _boxes[i];
        if (!Cells(box, out int x0, out int y0, out int x1, out int y1))
            return -1;
        int last = -1;
        for (int cy = y0; cy <= y1; cy++)
        {
            for (int cx = x0; cx <= x1; cx++)
            {
                for (int e = _cellHead[cy * _gridColumns + cx]; e >= 0; e = _entryNext[e])
                {
                    int j = _entryItem[e];
                    if (_runOf[j] > last && Overlap(_boxes[j], box))
                        last = _runOf[j];
                }
            }
        }
        return last;
    }

    // Sizes the grid to the boxes of the drawn items (at most GridSide cells a side) and empties it.
    private void ClearGrid(int n)
    {
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            Rect b = _boxes[i];
            if (!_drawn[i] || !Finite(b))
                continue;
            x0 = MathF.Min(x0, b.xMin);
            y0 = MathF.Min(y0, b.yMin);
            x1 = MathF.Max(x1, b.xMax);
            y1 = MathF.Max(y1, b.yMax);
        }
        if (!(x0 <= x1))
            (x0, y0, x1, y1) = (0f, 0f, 1f, 1f);
        _gridOrigin = new Vector2(x0, y0);
        _cellSize = MathF.Max(MinCellSize, MathF.Max(x1 - x0, y1 - y0) / GridSide);
        _gridColumns = Math.Min(GridSide, (int)((x1 - x0) / _cellSize) + 1);
        _gridRows = Math.Min(GridSide, (int)((y1 - y0) / _cellSize) + 1);
        Array.Fill(_cellHead, -1, 0, _gridColumns * _gridRows);
        _entryCount = 0;
    }

    private void AddToGrid(int i)
    {
        if (!Cells(_boxes[i], out int x0, out int y0, out int x1, out int y1))
            return;
        for (int cy = y0; cy <= y1; cy++)
        {
            for (int cx = x0; cx <= x1; cx++)
            {
                if (_entryCount == _entryItem.Length)
                {
                    Array.Resize(ref _entryItem, _entryCount * 2);
                    Array.Resize(ref _entryNext, _entryCount * 2);
                }
                int cell = cy * _gridColumns + cx;
                _entryItem[_entryCount] = i;
                _entryNext[_entryCount] = _cellHead[cell];
                _cellHead[cell] = _entryCount++;
            }
        }
    }

    // The grid cells a box covers; false for a box with no place (NaN), which overlaps nothing.
    private bool Cells(Rect box, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = y0 = x1 = y1 = 0;
        if (!Finite(box))
            return false;
        x0 = CellOf(box.xMin - _gridOrigin.x, _gridColumns);
        x1 = CellOf(box.xMax - _gridOrigin.x, _gridColumns);
        y0 = CellOf(box.yMin - _gridOrigin.y, _gridRows);
        y1 = CellOf(box.yMax - _gridOrigin.y, _gridRows);
        return true;
    }

    private int CellOf(float offset, int cells) => (int)Math.Clamp(offset / _cellSize, 0f, cells - 1);

    private static bool Finite(Rect b) => float.IsFinite(b.xMin) && float.IsFinite(b.yMin) && float.IsFinite(b.xMax) && float.IsFinite(b.yMax);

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
}

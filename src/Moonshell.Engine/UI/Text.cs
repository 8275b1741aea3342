namespace Moonshell.Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>What happens to a line longer than its rectangle is wide.</summary>
public enum HorizontalWrapMode
{
    /// <summary>It breaks onto the next line, at a space when there is one.</summary>
    Wrap,

    /// <summary>It runs past the rectangle's edge.</summary>
    Overflow,
}

/// <summary>What happens to lines below the rectangle's bottom.</summary>
public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit whole are not drawn.</summary>
    Truncate,

    /// <summary>They are drawn past the rectangle's edge.</summary>
    Overflow,
}

/// <summary>Draws text in its rectangle: size in canvas units, colour, alignment, wrapping and overflow.</summary>
/// <remarks>
/// "\n" starts a new line. Lines are broken to the rectangle's width at spaces (a word longer than a
/// line is broken between characters); the broken lines are kept and only worked out again when the
/// text, its size, wrapping, the rectangle's width or the canvas scale change.
/// </remarks>
public sealed class Text : Graphic
{
    /// <summary>The text shown.</summary>
    public string text = string.Empty;

    /// <summary>The font size in canvas units.</summary>
    public float fontSize = 24f;

    /// <summary>Where the block of lines sits in the rectangle, and how each line is aligned.</summary>
    public TextAnchor alignment = TextAnchor.UpperLeft;

    /// <summary>Whether long lines wrap.</summary>
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;

    /// <summary>Whether lines below the rectangle are drawn.</summary>
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;

    /// <summary>The distance between lines as a multiple of the font's own.</summary>
    public float lineSpacing = 1f;

    /// <summary>The font by name: "" the default fonts, "mono" a monospace font (see <see cref="FontNames"/>).</summary>
    public string font = FontNames.Default;

    internal readonly TextLines lines = new();

    // The rectangle of the last layout: the object's own RectTransform's, or its parent's when it has none.
    internal Rect laidOutIn { get; private set; }

    /// <summary>Gets the number of lines drawn at the last layout (after truncation).</summary>
    public int lineCount { get; private set; }

    /// <summary>Gets how many times the lines were broken anew (they are kept while nothing they depend on changes).</summary>
    [HostOnly]
    public int layoutCount => lines.Builds;

    /// <summary>Gets the width of the widest line and the height of all lines at the last layout, in canvas units.</summary>
    public Vector2 preferredSize => new(lines.Widest, lines.Height);

    /// <summary>Returns line i as laid out last.</summary>
    public string GetLine(int index) => lines.Line(Check(index)).text;

    /// <summary>Returns the top-left corner of line i in canvas units, as laid out last (in the rectangle the layout gave the text).</summary>
    public Vector2 GetLineTopLeft(int index)
    {
        float width = lines.Line(Check(index)).width;
        Rect r = laidOutIn;
        float x = alignment switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => r.center.x - width * 0.5f,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.xMax - width,
            _ => r.xMin,
        };
        float block = lineCount == 0 ? 0f : (lineCount - 1) * lines.LineHeight + lines.FontSize;
        float top = alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => r.center.y + block * 0.5f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.yMin + block,
            _ => r.yMax,
        };
        return new Vector2(x, top - index * lines.LineHeight);
    }

    /// <summary>Returns the width of line i in canvas units.</summary>
    public float GetLineWidth(int index) => lines.Line(Check(index)).width;

    // Breaks the lines for the rectangle and counts those drawn.
    internal void Layout(Rect r, float pixelsPerUnit, ITextMeasurer measurer)
    {
        laidOutIn = r;
        lines.Update(text ?? string.Empty, fontSize, pixelsPerUnit, r.width, horizontalOverflow, lineSpacing, font ?? FontNames.Default, measurer);
        int n = lines.Count;
        if (verticalOverflow == VerticalWrapMode.Truncate && n > 0)
        {
            // A line is drawn when it fits whole (a small tolerance for rounding).
            float room = r.height + 0.01f;
            n = room < lines.FontSize ? 0 : Math.Min(n, 1 + (int)MathF.Floor((room - lines.FontSize) / MathF.Max(lines.LineHeight, 1e-6f)));
        }
        lineCount = n;
    }

    private int Check(int index) => (uint)index < (uint)lineCount
        ? index
        : throw new ArgumentOutOfRangeException(nameof(index), index, $"the text shows {lineCount} lines");
}

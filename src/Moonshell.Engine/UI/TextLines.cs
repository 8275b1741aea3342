using System.Text;

namespace Moonshell.Engine.UI;

/// <summary>A text's lines as broken for its rectangle, kept until something they depend on changes.</summary>
internal sealed class TextLines
{
    private readonly List<(string text, float width)> _lines = new();
    private string? _text;
    private float _pixelSize, _width, _spacing;
    private string _font = FontNames.Default;
    private HorizontalWrapMode _wrap;
    private ITextMeasurer? _measurer;

    /// <summary>Gets the number of lines kept.</summary>
    public int Count => _lines.Count;

    /// <summary>Gets the width of the widest line, in canvas units.</summary>
    public float Widest { get; private set; }

    /// <summary>Gets the distance between line tops, in canvas units.</summary>
    public float LineHeight { get; private set; }

    /// <summary>Gets the height of all lines (before truncation), in canvas units.</summary>
    public float Height => _lines.Count == 0 ? 0f : (_lines.Count - 1) * LineHeight + FontSize;

    /// <summary>Gets the font size the lines were broken at, in canvas units.</summary>
    public float FontSize { get; private set; }

    /// <summary>Gets how many times the lines were worked out (for checking that unchanged text is not).</summary>
    public int Builds { get; private set; }

    /// <summary>Returns line i.</summary>
    public (string text, float width) Line(int index) => _lines[index];

    /// <summary>Breaks the text again when the text, size, width, wrapping, spacing, font or measurer changed since last time.</summary>
    /// <param name="text">The text.</param>
    /// <param name="fontSize">The size in canvas units.</param>
    /// <param name="pixelsPerUnit">The pixels per canvas unit it is drawn at.</param>
    /// <param name="width">The rectangle's width in canvas units.</param>
    /// <param name="font">The font name (<see cref="FontNames"/>).</param>
    public void Update(string text, float fontSize, float pixelsPerUnit, float width, HorizontalWrapMode wrap, float spacing, string font, ITextMeasurer measurer)
    {
        float pixelSize = fontSize * pixelsPerUnit;
        if (ReferenceEquals(measurer, _measurer) && pixelSize == _pixelSize && width == _width && wrap == _wrap
            && spacing == _spacing && string.Equals(font, _font, StringComparison.Ordinal) && string.Equals(text, _text, StringComparison.Ordinal))
            return;
        _font = font;
        _text = text;
        _pixelSize = pixelSize;
        _width = width;
        _wrap = wrap;
        _spacing = spacing;
        _measurer = measurer;
        Builds++;
        _lines.Clear();
        Widest = 0f;
        FontSize = fontSize;
        if (!(pixelSize > 0f) || !float.IsFinite(pixelSize) || string.IsNullOrEmpty(text))
        {
            LineHeight = 0f;
            return;
        }
        LineHeight = measurer.LineHeight(pixelSize) * (float.IsFinite(spacing) ? spacing : 1f) / pixelsPerUnit;
        float maxPixels = wrap == HorizontalWrapMode.Wrap ? width * pixelsPerUnit : float.PositiveInfinity;
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == '\n')
            {
                BreakParagraph(text, start, i, maxPixels, pixelSize, pixelsPerUnit);
                start = i + 1;
            }
        }
    }

    /// <summary>Returns the width of text at a pixel size in a font with a measurer, in pixels.</summary>
    public static float Measure(ITextMeasurer measurer, string text, int start, int end, float pixelSize, string font)
    {
        float w = 0f;
        for (int i = start; i < end;)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i, end - i), out Rune r, out int used);
            w += measurer.Advance(r.Value, pixelSize, font);
            i += Math.Max(used, 1);
        }
        return w;
    }

    // Breaks text[start, end) (no "\n" inside) into lines no wider than maxPixels, at spaces when it can.
    private void BreakParagraph(string text, int start, int end, float maxPixels, float pixelSize, float pixelsPerUnit)
    {
        int lineStart = start, breakAt = -1;
        float width = 0f, widthAtBreak = 0f;
        for (int i = start; i < end;)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i, end - i), out Rune r, out int used);
            used = Math.Max(used, 1);
            float advance = _measurer!.Advance(r.Value, pixelSize, _font);
            bool space = r.Value == ' ';
            if (!space && width + advance > maxPixels && i > lineStart)
            {
                if (breakAt > lineStart)
                {
                    Emit(text, lineStart, breakAt, pixelSize, pixelsPerUnit);
                    lineStart = breakAt;
                    width -= widthAtBreak;
                }
                else
                {
                    Emit(text, lineStart, i, pixelSize, pixelsPerUnit);
                    lineStart = i;
                    width = 0f;
                }
                breakAt = -1;
            }
            width += advance;
            i += used;
            if (space)
            {
                breakAt = i;
                widthAtBreak = width;
            }
        }
        Emit(text, lineStart, end, pixelSize, pixelsPerUnit);
    }

    private void Emit(string text, int start, int end, float pixelSize, float pixelsPerUnit)
    {
        int stop = end;
        while (stop > start && (text[stop - 1] == ' ' || text[stop - 1] == '\r'))
            stop--;
        string line = text.Substring(start, stop - start);
        float width = Measure(_measurer!, text, start, stop, pixelSize, _font) / pixelsPerUnit;
        _lines.Add((line, width));
        Widest = MathF.Max(Widest, width);
    }
}

using Moonshell.Engine;
using Moonshell.Engine.UI;

namespace Moonshell.Desktop.Text;

/// <summary>Gives the engine's text layout the advances of the window's fonts, the same the text renderer draws with.</summary>
/// <remarks>
/// Advances are taken once per character and whole pixel size from <see cref="TextRenderer.Measure"/>
/// and kept; sizes between whole pixels scale them as the renderer does. Window thread only.
/// </remarks>
public sealed class FontTextMeasurer : ITextMeasurer
{
    private const int MaxPixelSize = 512;
    private readonly TextRenderer _text;
    private readonly Dictionary<long, float> _advances = new();

    /// <summary>Makes a measurer over the renderer's fonts.</summary>
    public FontTextMeasurer(TextRenderer text) => _text = text ?? throw new ArgumentNullException(nameof(text));

    /// <inheritdoc/>
    public float Advance(int codepoint, float size) => Advance(codepoint, size, FontNames.Default);

    /// <inheritdoc/>
    public float Advance(int codepoint, float size, string font)
    {
        if (!(size > 0f) || !float.IsFinite(size))
            return 0f;
        int pixelSize = Math.Clamp((int)MathF.Round(size), 1, MaxPixelSize);
        long list = _text.Fonts.ListFor(font);
        long key = (list << 40) | ((long)codepoint << 16) | (uint)pixelSize;
        if (!_advances.TryGetValue(key, out float advance))
        {
            string s = System.Text.Rune.IsValid(codepoint) ? char.ConvertFromUtf32(codepoint) : "\uFFFD";
            advance = _text.Measure(s, pixelSize, font).X;
            _advances[key] = advance;
        }
        return advance * size / pixelSize;
    }

    /// <inheritdoc/>
    public float LineHeight(float size) => size * _text.LineSpacing;
}

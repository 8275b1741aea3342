using System.Buffers.Binary;
using SkiaSharp;

namespace Moonshell.Desktop.Text;

/// <summary>One font file of the fallback chain: its bytes, which characters it has, and where its baseline lies.</summary>
public sealed class FontFace : IDisposable
{
    private const uint HheaTag = ('h' << 24) | ('h' << 16) | ('e' << 8) | 'a';
    private readonly SKTypeface _typeface;
    private readonly SKFont _font;

    private FontFace(string path, byte[] data, SKTypeface typeface, float baselineRatio)
    {
        Path = path;
        Data = data;
        _typeface = typeface;
        _font = new SKFont(typeface);
        BaselineRatio = baselineRatio;
    }

    /// <summary>Gets the font file's path.</summary>
    public string Path { get; }

    /// <summary>Gets the file's bytes, handed to the window when glyphs are rasterised.</summary>
    public byte[] Data { get; }

    /// <summary>Gets the family name the file declares.</summary>
    public string FamilyName => _typeface.FamilyName;

    /// <summary>Gets the file extension raylib needs to pick its loader (".ttf" or ".otf").</summary>
    public string FileType => System.IO.Path.GetExtension(Path).ToLowerInvariant() == ".otf" ? ".otf" : ".ttf";

    /// <summary>Gets the baseline's distance from the top of a line as a fraction of the pixel size.</summary>
    /// <remarks>Glyphs are rasterised so that ascender minus descender spans the pixel size; the baseline sits at the ascender.</remarks>
    public float BaselineRatio { get; }

    /// <summary>Loads a font file; throws <see cref="InvalidDataException"/> naming the file when it is not a readable font.</summary>
    public static FontFace Load(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"font file '{path}' cannot be read: {e.Message}", e);
        }
        using var skData = SKData.CreateCopy(data);
        SKTypeface? typeface = SKTypeface.FromData(skData, 0);
        if (typeface is null || typeface.GlyphCount == 0)
        {
            typeface?.Dispose();
            throw new InvalidDataException($"'{path}' is not a font file that can be read");
        }
        return new FontFace(path, data, typeface, ReadBaselineRatio(typeface));
    }

    /// <summary>Returns whether the font has a glyph for the Unicode code point.</summary>
    public bool HasGlyph(int codepoint) => codepoint >= 0 && _font.ContainsGlyph(codepoint);

    /// <summary>Returns the baseline's distance in whole pixels from the top of a line of <paramref name="pixelSize"/>.</summary>
    public int BaselinePixels(int pixelSize) => (int)(BaselineRatio * pixelSize);

    /// <summary>Releases the font's description.</summary>
    public void Dispose()
    {
        _font.Dispose();
        _typeface.Dispose();
    }

    // The rasteriser scales by pixel size / (ascender - descender) from the 'hhea' table and puts
    // the line top at the ascender; reading the same table keeps fallback glyphs on one baseline.
    private static float ReadBaselineRatio(SKTypeface typeface)
    {
        if (typeface.TryGetTableData(HheaTag, out byte[]? hhea) && hhea is { Length: >= 8 })
        {
            int ascender = BinaryPrimitives.ReadInt16BigEndian(hhea.AsSpan(4));
            int descender = BinaryPrimitives.ReadInt16BigEndian(hhea.AsSpan(6));
            if (ascender - descender > 0)
                return (float)ascender / (ascender - descender);
        }
        using var font = new SKFont(typeface, 100f);
        SKFontMetrics m = font.Metrics;
        float span = m.Descent - m.Ascent;
        return span > 0 ? -m.Ascent / span : 0.8f;
    }
}

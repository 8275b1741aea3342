using System.Numerics;
using System.Text;
using Moonshell.Desktop.Window;
using Raylib_cs;

namespace Moonshell.Desktop.Text;

/// <summary>Draws and measures text in the window, taking each character from the first font of the chain that has it.</summary>
/// <remarks>
/// Glyphs are rasterised lazily per font and pixel size (see <see cref="GlyphAtlas"/>). Every call
/// must come from the window's thread; the window releases the renderer's textures when it closes.
/// </remarks>
public sealed class TextRenderer : IDisposable
{
    private const int MaxPixelSize = 512;
    private readonly DesktopWindow _window;
    private readonly Dictionary<int, GlyphAtlas> _atlases = new();
    private bool _disposed;

    /// <summary>Creates a renderer over <paramref name="fonts"/>, which it owns from now on.</summary>
    public TextRenderer(DesktopWindow window, FontFallbackChain fonts)
    {
        _window = window ?? throw new ArgumentNullException(nameof(window));
        Fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));
        window.Own(this);
    }

    /// <summary>Creates a renderer with the fonts <see cref="FontLocator"/> resolves; problems with them go to <paramref name="problems"/>.</summary>
    public static TextRenderer Create(DesktopWindow window, IReadOnlyList<string>? fontFiles = null, ICollection<string>? problems = null)
    {
        IReadOnlyList<string> files = FontLocator.Resolve(fontFiles, problems);
        var chain = new FontFallbackChain(files, problems);
        if (chain.Faces.Count == 0 && files.Count > 0)
        {
            // Every file given passed for a font by its name but none could be read: take the system
            // fonts, as for files that do not exist, rather than drawing no text at all.
            chain.Dispose();
            problems?.Add("no font file given could be read; searching the system fonts instead");
            files = FontLocator.Resolve(null, null, FontLocator.DefaultSearchFolders(), problems);
            chain = new FontFallbackChain(files, problems);
        }
        return new TextRenderer(window, chain);
    }

    /// <summary>Gets the fonts in fallback order.</summary>
    public FontFallbackChain Fonts { get; }

    /// <summary>Gets or sets the distance between line tops as a multiple of the size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>Returns the size of the box <paramref name="text"/> fills when drawn at <paramref name="size"/> pixels.</summary>
    public Vector2 Measure(string text, float size) => Layout(text, Vector2.Zero, size, default, draw: false);

    /// <summary>Draws <paramref name="text"/> with its box's top-left corner at <paramref name="topLeft"/> (window pixels, y down); returns the box size.</summary>
    public Vector2 Draw(string text, Vector2 topLeft, float size, Color color) => Layout(text, topLeft, size, color, draw: true);

    /// <summary>Returns how many glyphs are rasterised for font <paramref name="faceIndex"/> over all sizes.</summary>
    public int LoadedGlyphCount(int faceIndex)
    {
        int count = 0;
        foreach (KeyValuePair<int, GlyphAtlas> entry in _atlases)
        {
            if (entry.Key >> 16 == faceIndex)
                count += entry.Value.Count;
        }
        return count;
    }

    /// <summary>Returns, over all sizes of font <paramref name="faceIndex"/>, the glyphs rasterised, the pages held and the pages emptied for room.</summary>
    public (int Rasterised, int Pages, int Evictions) AtlasStats(int faceIndex)
    {
        (int r, int p, int e) = (0, 0, 0);
        foreach (KeyValuePair<int, GlyphAtlas> entry in _atlases)
        {
            if (entry.Key >> 16 == faceIndex)
                (r, p, e) = (r + entry.Value.Rasterised, p + entry.Value.PageCount, e + entry.Value.Evictions);
        }
        return (r, p, e);
    }

    /// <summary>Releases every glyph texture.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (GlyphAtlas atlas in _atlases.Values)
            atlas.Dispose();
        _atlases.Clear();
        Fonts.Dispose();
    }

    private Vector2 Layout(string text, Vector2 topLeft, float size, Color color, bool draw)
    {
        ArgumentNullException.ThrowIfNull(text);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!(size > 0) || Fonts.Faces.Count == 0 || text.Length == 0)
            return Vector2.Zero;
        int pixelSize = Math.Clamp((int)MathF.Round(size), 1, MaxPixelSize);
        float scale = size / pixelSize;

        // First pass: ask each font's atlas for the characters it will draw, so every atlas is
        // rebuilt at most once for this string.
        foreach (Rune rune in text.EnumerateRunes())
        {
            int face = ResolveFace(rune.Value, out int codepoint);
            if (face >= 0)
                GetAtlas(face, pixelSize).Request(codepoint);
        }

        int baseline = GetAtlas(0, pixelSize).Baseline;
        float lineHeight = size * LineSpacing;
        float x = 0, y = 0, widest = 0;
        int lines = 1;
        foreach (Rune rune in text.EnumerateRunes())
        {
            int value = rune.Value;
            if (value == '\n')
            {
                widest = Math.Max(widest, x);
                x = 0;
                y += lineHeight;
                lines++;
                continue;
            }
            if (value == '\r')
                continue;
            if (value == '\t')
            {
                x += 4 * Advance(' ', pixelSize, scale);
                continue;
            }
            int face = ResolveFace(value, out int codepoint);
            if (face < 0 || !GetAtlas(face, pixelSize).TryGetGlyph(codepoint, out GlyphQuad glyph))
            {
                x += size * 0.5f;
                continue;
            }
            if (draw && glyph.Visible)
            {
                GlyphAtlas atlas = GetAtlas(face, pixelSize);
                // Glyphs of a fallback font are shifted so that its baseline meets the first font's.
                float shift = baseline - atlas.Baseline;
                var dest = new Rectangle(
                    topLeft.X + x + glyph.Offset.X * scale,
                    topLeft.Y + y + (glyph.Offset.Y + shift) * scale,
                    glyph.Source.Width * scale,
                    glyph.Source.Height * scale);
                Raylib.DrawTexturePro(glyph.Texture, glyph.Source, dest, Vector2.Zero, 0f, color);
            }
            x += glyph.Advance * scale;
        }
        widest = Math.Max(widest, x);
        return new Vector2(widest, (lines - 1) * lineHeight + size);
    }

    private float Advance(int codepoint, int pixelSize, float scale)
    {
        int face = ResolveFace(codepoint, out int cp);
        if (face < 0)
            return pixelSize * scale * 0.5f;
        GlyphAtlas atlas = GetAtlas(face, pixelSize);
        atlas.Request(cp);
        return atlas.TryGetGlyph(cp, out GlyphQuad glyph) ? glyph.Advance * scale : pixelSize * scale * 0.5f;
    }

    // Picks the font for a character; one no font has is drawn as the replacement character.
    private int ResolveFace(int value, out int codepoint)
    {
        codepoint = value;
        int face = Fonts.FaceFor(value);
        if (face >= 0 || value is '\n' or '\r' or '\t')
            return face;
        codepoint = 0xFFFD;
        face = Fonts.FaceFor(codepoint);
        if (face >= 0)
            return face;
        codepoint = '?';
        return Fonts.FaceFor(codepoint);
    }

    private GlyphAtlas GetAtlas(int face, int pixelSize)
    {
        int key = (face << 16) | pixelSize;
        if (!_atlases.TryGetValue(key, out GlyphAtlas? atlas))
        {
            _window.CheckUsable();
            atlas = new GlyphAtlas(Fonts.Faces[face], pixelSize);
            if (face == 0)
            {
                // Most text is Latin: rasterise printable ASCII with the first build.
                for (int c = 32; c < 127; c++)
                    if (Fonts.Faces[0].HasGlyph(c))
                        atlas.Request(c);
            }
            _atlases[key] = atlas;
        }
        return atlas;
    }
}

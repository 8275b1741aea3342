using System.Numerics;
using System.Text;
using Moonshell.Desktop.Window;
using Raylib_cs;

namespace Moonshell.Desktop.Text;

/// <summary>Draws and measures text in the window, taking each character from the first font of the chain that has it.</summary>
/// <remarks>
/// Glyphs are rasterised lazily per font and pixel size (see <see cref="GlyphAtlas"/>). At most
/// <see cref="MaxAtlases"/> atlases (font and size pairs) are kept, and a new one first lets go of the
/// least recently used while the kept ones hold <see cref="MaxAtlasPages"/> pages or more: a label whose
/// size changes every frame would otherwise keep an atlas for every size it ever had. Every call must
/// come from the window's thread; the window releases the renderer's textures when it closes.
/// </remarks>
public sealed partial class TextRenderer : IDisposable
{
    /// <summary>The most atlases (font and pixel size pairs) kept at once.</summary>
    public const int MaxAtlases = 24;

    /// <summary>The pages (4 MiB each) past which a new atlas lets go of the least recently used ones first.</summary>
    public const int MaxAtlasPages = 16;

    private const int MaxPixelSize = 512;
    private readonly DesktopWindow _window;
    private readonly Dictionary<int, GlyphAtlas> _atlases = new();
    private readonly Dictionary<int, long> _atlasUse = new();
    private long _atlasClock;
    private bool _disposed;
    private int _list; // the font list of the call in progress (FontFallbackChain.ListFor), set by each public call

    /// <summary>Creates a renderer over <paramref name="fonts"/>, which it owns from now on.</summary>
    public TextRenderer(DesktopWindow window, FontFallbackChain fonts)
    {
        _window = window ?? throw new ArgumentNullException(nameof(window));
        Fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));
        window.Own(this);
    }

    /// <summary>Creates a renderer with the fonts <see cref="FontLocator"/> resolves; problems with them go to <paramref name="problems"/>.</summary>
    public static TextRenderer Create(DesktopWindow window, IReadOnlyList<string>? fontFiles = null, ICollection<string>? problems = null) =>
        new(window, LoadFonts(fontFiles, problems));

    /// <summary>Loads the fonts <see cref="FontLocator"/> resolves (needs no window, so it can run while one opens).</summary>
    public static FontFallbackChain LoadFonts(IReadOnlyList<string>? fontFiles = null, ICollection<string>? problems = null)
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
        foreach (var (name, file) in FontLocator.ResolveNamed(problems))
            chain.AddNamed(name, file, problems);
        return chain;
    }

    /// <summary>Gets the fonts in fallback order.</summary>
    public FontFallbackChain Fonts { get; }

    /// <summary>Gets or sets the distance between line tops as a multiple of the size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>Returns the size of the box <paramref name="text"/> fills when drawn at <paramref name="size"/> pixels in the named font (<see cref="Engine.FontNames"/>).</summary>
    public Vector2 Measure(string text, float size, string? font = null) => MeasureBlock(text, size, 0f, font);

    /// <summary>Draws <paramref name="text"/> with its box's top-left corner at <paramref name="topLeft"/> (window pixels, y down) in the named font; returns the box size.</summary>
    public Vector2 Draw(string text, Vector2 topLeft, float size, Color color, string? font = null) =>
        DrawBlock(text, size, 0f, Engine.LabelAlignment.Left, new Engine.Vector2(0f, 1f), color, new FromTopLeft(topLeft), font);

    /// <summary>Draws <paramref name="text"/> as <see cref="Draw(string, Vector2, float, Color, string?)"/> does, each glyph cut to <paramref name="clip"/>.</summary>
    internal Vector2 Draw(string text, Vector2 topLeft, float size, Color color, in Rendering.ClipBox clip, string? font = null) =>
        DrawBlock(text, size, 0f, Engine.LabelAlignment.Left, new Engine.Vector2(0f, 1f), color, new FromTopLeft(topLeft), font, cut: true, clip);

    /// <summary>Draws <paramref name="text"/> from its top-left corner, wrapped past <paramref name="wrapWidth"/> pixels in the named font, each glyph cut to <paramref name="clip"/>; returns the block size.</summary>
    internal Vector2 DrawWrapped(string text, Vector2 topLeft, float size, float wrapWidth, Color color, in Rendering.ClipBox clip, string? font = null) =>
        DrawBlock(text, size, wrapWidth, Engine.LabelAlignment.Left, new Engine.Vector2(0f, 1f), color, new FromTopLeft(topLeft), font, cut: true, clip);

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

    /// <summary>Returns how many atlases are kept and how many pages they hold, over all fonts and sizes.</summary>
    public (int Atlases, int Pages) AtlasCacheSize()
    {
        int pages = 0;
        foreach (GlyphAtlas atlas in _atlases.Values)
            pages += atlas.PageCount;
        return (_atlases.Count, pages);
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

    // Places a block drawn from its top-left corner in the window, unturned and unscaled.
    private readonly struct FromTopLeft(Vector2 topLeft) : ITextPlacement
    {
        public Vector2 Map(Vector2 blockPoint) => new(topLeft.X + blockPoint.X, topLeft.Y - blockPoint.Y);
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
        int face = Fonts.FaceFor(value, _list);
        if (face >= 0 || value is '\n' or '\r' or '\t')
            return face;
        codepoint = 0xFFFD;
        face = Fonts.FaceFor(codepoint, _list);
        if (face >= 0)
            return face;
        codepoint = '?';
        return Fonts.FaceFor(codepoint, _list);
    }

    private GlyphAtlas GetAtlas(int face, int pixelSize)
    {
        int key = (face << 16) | pixelSize;
        _atlasUse[key] = ++_atlasClock;
        if (!_atlases.TryGetValue(key, out GlyphAtlas? atlas))
        {
            _window.CheckUsable();
            MakeRoomForAtlas();
            atlas = new GlyphAtlas(Fonts.Faces[face], pixelSize);
            if (face == Fonts.FirstFace(_list))
            {
                // Most text is Latin: rasterise printable ASCII with the first build.
                for (int c = 32; c < 127; c++)
                    if (Fonts.Faces[face].HasGlyph(c))
                        atlas.Request(c);
            }
            _atlases[key] = atlas;
        }
        return atlas;
    }

    // Lets go of the least recently used atlases while the cache is full.
    private void MakeRoomForAtlas()
    {
        while (_atlases.Count > 0 && (_atlases.Count >= MaxAtlases || AtlasCacheSize().Pages >= MaxAtlasPages))
        {
            int oldest = -1;
            long oldestUse = long.MaxValue;
            foreach (int key in _atlases.Keys)
            {
                long use = _atlasUse.GetValueOrDefault(key);
                if (use < oldestUse)
                    (oldest, oldestUse) = (key, use);
            }
            // Glyphs of the atlas may still wait in the draw batch: draw them before their pages go.
            Rlgl.DrawRenderBatchActive();
            _atlases.Remove(oldest, out GlyphAtlas? gone);
            _atlasUse.Remove(oldest);
            gone!.Dispose();
        }
    }
}

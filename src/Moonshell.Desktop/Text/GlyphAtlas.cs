using System.Numerics;
using Raylib_cs;

namespace Moonshell.Desktop.Text;

/// <summary>The glyphs of one font at one pixel size, rasterised into GPU texture pages as characters are asked for.</summary>
/// <remarks>
/// <para>Only the characters drawn so far are rasterised, so a few Chinese lines cost a few dozen glyphs
/// rather than the font's tens of thousands. Requests are collected and rasterised together when a glyph
/// is next read; each new glyph is rasterised once and copied into free room of a page, the glyphs
/// already there stay as they are.</para>
/// <para>An atlas holds at most <see cref="MaxPages"/> pages of <see cref="PageSize"/> pixels square.
/// When they are full, the page used least recently is emptied for the new glyphs; its glyphs are
/// rasterised again when next drawn.</para>
/// </remarks>
internal sealed class GlyphAtlas : IDisposable
{
    /// <summary>The width and height of one page, in pixels.</summary>
    public const int PageSize = 1024;

    /// <summary>The most pages one atlas holds (4 MiB each).</summary>
    public const int MaxPages = 4;

    // Transparent pixels around each glyph, so filtering at its edges never reaches a neighbour.
    private const int Pad = 2;

    private readonly FontFace _face;
    private readonly HashSet<int> _pending = new();
    private readonly Dictionary<int, Slot> _glyphs = new();
    private readonly List<Page> _pages = new();
    private Page? _current;
    private long _clock;

    public GlyphAtlas(FontFace face, int pixelSize)
    {
        _face = face;
        PixelSize = pixelSize;
        Baseline = face.BaselinePixels(pixelSize);
    }

    /// <summary>Gets the pixel size the glyphs are rasterised at.</summary>
    public int PixelSize { get; }

    /// <summary>Gets the baseline's distance in pixels from the top of a line.</summary>
    public int Baseline { get; }

    /// <summary>Gets how many glyphs were rasterised in all (a glyph rasterised again after its page was emptied counts again).</summary>
    public int Rasterised { get; private set; }

    /// <summary>Gets how many pages were emptied to make room.</summary>
    public int Evictions { get; private set; }

    /// <summary>Gets the number of pages in use.</summary>
    public int PageCount => _pages.Count;

    /// <summary>Gets the number of characters held or asked for.</summary>
    public int Count => _glyphs.Count + _pending.Count;

    /// <summary>Asks for a character to be rasterised at the next read.</summary>
    public void Request(int codepoint)
    {
        if (!_glyphs.ContainsKey(codepoint))
            _pending.Add(codepoint);
    }

    /// <summary>Returns the glyph of a requested character, rasterising the characters asked for first.</summary>
    public bool TryGetGlyph(int codepoint, out GlyphQuad glyph)
    {
        if (_pending.Count > 0)
            RasterisePending();
        if (!_glyphs.TryGetValue(codepoint, out Slot slot))
        {
            glyph = default;
            return false;
        }
        slot.Page.LastUse = ++_clock;
        glyph = slot.Quad;
        return true;
    }

    public void Dispose()
    {
        foreach (Page page in _pages)
            Raylib.UnloadTexture(page.Texture);
        _pages.Clear();
        _glyphs.Clear();
        _pending.Clear();
        _current = null;
    }

    private unsafe void RasterisePending()
    {
        // unsafe: raylib hands the rasterised glyphs back as a C array of GlyphInfo with their bitmaps.
        int[] codepoints = _pending.Order().ToArray();
        _pending.Clear();
        GlyphInfo* infos;
        fixed (byte* data = _face.Data)
        fixed (int* cps = codepoints)
            infos = Raylib.LoadFontData(data, _face.Data.Length, PixelSize, cps, codepoints.Length, FontType.Default);
        if (infos == null)
        {
            // The characters asked for stay unavailable and draw as gaps.
            Moonshell.Engine.Log.Warning($"could not rasterise {codepoints.Length} glyphs of '{_face.Path}' at {PixelSize} px");
            return;
        }
        try
        {
            for (int i = 0; i < codepoints.Length; i++)
                Add(infos[i]);
        }
        finally
        {
            Raylib.UnloadFontData(infos, codepoints.Length);
        }
    }

    private unsafe void Add(GlyphInfo info)
    {
        Rasterised++;
        Image image = info.Image;
        int w = image.Data == null ? 0 : image.Width, h = image.Data == null ? 0 : image.Height;
        float advance = info.AdvanceX != 0 ? info.AdvanceX : w;
        if (w == 0 || h == 0)
        {
            _glyphs[info.Value] = new Slot(new GlyphQuad(default, default, advance, false, default), _current ?? NewPage());
            return;
        }
        int cellW = w + 2 * Pad, cellH = h + 2 * Pad;
        if (cellW > PageSize || cellH > PageSize)
        {
            Moonshell.Engine.Log.Warning($"the glyph U+{info.Value:X4} of '{_face.Path}' at {PixelSize} px is larger than a glyph page; it is not drawn");
            return;
        }
        Page page = Place(cellW, cellH, out int x, out int y);

        // The bitmap is 8-bit coverage; the page is white with that coverage as alpha.
        var cell = new byte[cellW * cellH * 4];
        byte* src = (byte*)image.Data;
        for (int row = 0; row < cellH; row++)
        {
            for (int col = 0; col < cellW; col++)
            {
                int o = (row * cellW + col) * 4;
                cell[o] = cell[o + 1] = cell[o + 2] = 255;
                int gx = col - Pad, gy = row - Pad;
                cell[o + 3] = gx >= 0 && gy >= 0 && gx < w && gy < h ? src[gy * w + gx] : (byte)0;
            }
        }
        Raylib.UpdateTextureRec(page.Texture, new Rectangle(x, y, cellW, cellH), cell);
        var source = new Rectangle(x, y, cellW, cellH);
        var offset = new Vector2(info.OffsetX - Pad, info.OffsetY - Pad);
        _glyphs[info.Value] = new Slot(new GlyphQuad(source, offset, advance, true, page.Texture), page);
    }

    // Finds room for a cell: on the current page, else on a new page, else on the least recently used page emptied.
    private Page Place(int w, int h, out int x, out int y)
    {
        if (_current is { } current && current.TryPlace(w, h, out x, out y))
            return current;
        Page page;
        if (_pages.Count < MaxPages)
        {
            page = NewPage();
        }
        else
        {
            page = _pages.MinBy(p => p.LastUse)!;
            // Glyphs drawn from this page earlier in the frame are still queued in the draw batch;
            // draw them before their pixels are overwritten.
            Rlgl.DrawRenderBatchActive();
            foreach (int codepoint in _glyphs.Where(g => ReferenceEquals(g.Value.Page, page)).Select(g => g.Key).ToList())
                _glyphs.Remove(codepoint);
            page.Clear();
            Evictions++;
        }
        _current = page;
        page.LastUse = ++_clock;
        page.TryPlace(w, h, out x, out y);
        return page;
    }

    private Page NewPage()
    {
        Image blank = Raylib.GenImageColor(PageSize, PageSize, new Color(255, 255, 255, 0));
        Texture2D texture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var page = new Page(texture);
        _pages.Add(page);
        _current ??= page;
        return page;
    }

    private readonly record struct Slot(GlyphQuad Quad, Page Page);

    // One texture of glyph cells, filled shelf by shelf from the top left.
    private sealed class Page(Texture2D texture)
    {
        private int _x, _y, _shelf;

        public Texture2D Texture { get; } = texture;

        public long LastUse { get; set; }

        public bool TryPlace(int w, int h, out int x, out int y)
        {
            if (_x + w > PageSize)
            {
                _y += _shelf;
                _x = 0;
                _shelf = 0;
            }
            if (_y + h > PageSize)
            {
                x = y = 0;
                return false;
            }
            x = _x;
            y = _y;
            _x += w;
            _shelf = Math.Max(_shelf, h);
            return true;
        }

        // Forgets every cell; the old pixels stay until overwritten, and nothing samples them any more.
        public void Clear() => _x = _y = _shelf = 0;
    }
}

/// <summary>Where a glyph lies in its atlas page and how it sits on the line, in pixels at the atlas size.</summary>
internal readonly record struct GlyphQuad(Rectangle Source, Vector2 Offset, float Advance, bool Visible, Texture2D Texture);

using System.Numerics;
using Raylib_cs;

namespace Moonshell.Desktop.Text;

/// <summary>The glyphs of one font at one pixel size, rasterised into a GPU texture; grows when new characters are asked for.</summary>
/// <remarks>
/// Only the characters drawn so far are rasterised, so a few Chinese lines cost a few dozen glyphs
/// rather than the font's tens of thousands. Requests are collected and the atlas is rebuilt once
/// when a glyph is next read, so one string costs at most one rebuild per font.
/// </remarks>
internal sealed class GlyphAtlas : IDisposable
{
    private readonly FontFace _face;
    private readonly HashSet<int> _codepoints = new();
    private readonly Dictionary<int, GlyphQuad> _glyphs = new();
    private bool _dirty;
    private Font _font;
    private bool _hasFont;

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

    /// <summary>Gets the atlas texture (valid after a glyph was read).</summary>
    public Texture2D Texture => _font.Texture;

    /// <summary>Gets how many rebuilds the atlas has done (each rasterises every requested glyph).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Gets the number of characters rasterised or asked for.</summary>
    public int Count => _codepoints.Count;

    /// <summary>Asks for a character to be rasterised at the next read.</summary>
    public void Request(int codepoint)
    {
        if (_codepoints.Add(codepoint))
            _dirty = true;
    }

    /// <summary>Returns the glyph of a requested character, rebuilding the atlas first when requests are pending.</summary>
    public bool TryGetGlyph(int codepoint, out GlyphQuad glyph)
    {
        if (_dirty)
            Rebuild();
        return _glyphs.TryGetValue(codepoint, out glyph);
    }

    public void Dispose()
    {
        if (_hasFont)
            Raylib.UnloadFont(_font);
        _hasFont = false;
        _glyphs.Clear();
    }

    private unsafe void Rebuild()
    {
        // unsafe: raylib returns the glyph table as C arrays (Font.Glyphs, Font.Recs) that we copy out.
        _dirty = false;
        Rebuilds++;
        int[] codepoints = _codepoints.Order().ToArray();
        Font font = Raylib.LoadFontFromMemory(_face.FileType, _face.Data, PixelSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id || font.Glyphs == null)
        {
            // Keep the previous atlas; the characters asked for stay unavailable and draw as gaps.
            Moonshell.Engine.Log.Warning($"could not rasterise {codepoints.Length} glyphs of '{_face.Path}' at {PixelSize} px");
            return;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (_hasFont)
        {
            // Glyphs drawn from the old atlas earlier in this frame are still queued in the draw batch;
            // draw them before their texture goes, or they sample a deleted (or reused) texture.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadFont(_font);
        }
        _font = font;
        _hasFont = true;
        _glyphs.Clear();
        int pad = font.GlyphPadding;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            GlyphInfo info = font.Glyphs[i];
            Rectangle rec = font.Recs[i];
            float advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width;
            var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
            var offset = new Vector2(info.OffsetX - pad, info.OffsetY - pad);
            _glyphs[info.Value] = new GlyphQuad(source, offset, advance, rec.Width > 0 && rec.Height > 0);
        }
    }
}

/// <summary>Where a glyph lies in its atlas and how it sits on the line, in pixels at the atlas size.</summary>
internal readonly record struct GlyphQuad(Rectangle Source, Vector2 Offset, float Advance, bool Visible);

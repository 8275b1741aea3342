using System.Numerics;
using System.Text;
using Moonshell.Desktop.Native;
using LabelAlignment = Moonshell.Engine.LabelAlignment;
using Vector2 = System.Numerics.Vector2;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Moonshell.Desktop.Text;

/// <summary>Maps a point of a text block (pixels at the drawing size, x right, y up, from the block's pivot) to window pixels (y down).</summary>
public interface ITextPlacement
{
    /// <summary>Returns the window position of a point of the block.</summary>
    Vector2 Map(Vector2 blockPoint);
}

/// <summary>Text laid out as a block: wrapped at a width, lines aligned, glyph corners placed through a mapping (rotation, scale, perspective).</summary>
public sealed partial class TextRenderer
{
    private readonly List<(int Start, int End, float Width)> _lines = new();

    /// <summary>Returns the size of the block <paramref name="text"/> fills at <paramref name="size"/> pixels in the named font, wrapping past <paramref name="wrapWidth"/> (0: never).</summary>
    public Vector2 MeasureBlock(string text, float size, float wrapWidth, string? font = null)
    {
        _list = Fonts.ListFor(font);
        if (!Prepare(text, size, out int pixelSize, out float scale))
            return Vector2.Zero;
        return BreakLines(text, size, pixelSize, scale, wrapWidth);
    }

    /// <summary>Draws <paramref name="text"/> in the named font as a block with its pivot point placed by <paramref name="placement"/>; returns the block size.</summary>
    /// <remarks>The block is laid out at <paramref name="size"/> pixels; the placement may scale, turn or skew it.</remarks>
    public Vector2 DrawBlock<TPlacement>(string text, float size, float wrapWidth, LabelAlignment alignment, Engine.Vector2 pivot, Color color, in TPlacement placement,
        string? font = null)
        where TPlacement : struct, ITextPlacement =>
        DrawBlock(text, size, wrapWidth, alignment, pivot, color, placement, font, cut: false, default);

    // With cut, each glyph is cut to clip; only for a placement that keeps glyphs upright (a shift and the window's y flip).
    private Vector2 DrawBlock<TPlacement>(string text, float size, float wrapWidth, LabelAlignment alignment, Engine.Vector2 pivot, Color color, in TPlacement placement,
        string? font, bool cut, in Rendering.ClipBox clip)
        where TPlacement : struct, ITextPlacement
    {
        _list = Fonts.ListFor(font);
        if (!Prepare(text, size, out int pixelSize, out float scale))
            return Vector2.Zero;
        Vector2 box = BreakLines(text, size, pixelSize, scale, wrapWidth);
        // The list's first font sets the baseline; glyphs from its fallbacks shift onto it.
        int baseline = GetAtlas(Fonts.FirstFace(_list), pixelSize).Baseline;
        float lineHeight = size * LineSpacing;
        // Block points from its top-left corner (y down) to the pivot's frame (y up).
        float originX = pivot.x * box.X, originY = (1f - pivot.y) * box.Y;
        for (int l = 0; l < _lines.Count; l++)
        {
            (int start, int end, float width) = _lines[l];
            float x = alignment switch
            {
                LabelAlignment.Center => (box.X - width) * 0.5f,
                LabelAlignment.Right => box.X - width,
                _ => 0f,
            };
            float y = l * lineHeight;
            for (int i = start; i < end;)
            {
                Rune.DecodeFromUtf16(text.AsSpan(i), out Rune rune, out int used);
                i += used;
                int value = rune.Value;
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
                if (glyph.Visible)
                {
                    GlyphAtlas atlas = GetAtlas(face, pixelSize);
                    float shift = baseline - atlas.Baseline;
                    float left = x + glyph.Offset.X * scale - originX, top = y + (glyph.Offset.Y + shift) * scale - originY;
                    float right = left + glyph.Source.Width * scale, bottom = top + glyph.Source.Height * scale;
                    Texture2D tex = glyph.Texture;
                    float u0 = glyph.Source.X / tex.Width, u1 = (glyph.Source.X + glyph.Source.Width) / tex.Width;
                    float v0 = glyph.Source.Y / tex.Height, v1 = (glyph.Source.Y + glyph.Source.Height) / tex.Height;
                    Vector2 tl = placement.Map(new Vector2(left, -top)), br = placement.Map(new Vector2(right, -bottom));
                    if (!cut)
                        Glyph(tl, placement.Map(new Vector2(left, -bottom)), br, placement.Map(new Vector2(right, -top)), u0, v0, u1, v1, color, tex.Id);
                    else if (clip.Cut(ref tl.X, ref tl.Y, ref br.X, ref br.Y, ref u0, ref v0, ref u1, ref v1))
                        Glyph(tl, new Vector2(tl.X, br.Y), br, new Vector2(br.X, tl.Y), u0, v0, u1, v1, color, tex.Id);
                }
                x += glyph.Advance * scale;
            }
        }
        return box;
    }

    // One glyph quad by its window corners (top-left, bottom-left, bottom-right, top-right); (u0, v0) is
    // the texture point at the top-left corner, (u1, v1) at the bottom-right.
    private static void Glyph(Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float v0, float u1, float v1, Color color, uint texture)
    {
        RlglImmediate.rlSetTexture(texture);
        RlglImmediate.rlBegin(RlglImmediate.RL_QUADS);
        RlglImmediate.rlColor4ub(color.R, color.G, color.B, color.A);
        RlglImmediate.rlNormal3f(0, 0, 1);
        Corner(tl, u0, v0);
        Corner(bl, u0, v1);
        Corner(br, u1, v1);
        Corner(tr, u1, v0);
        RlglImmediate.rlEnd();
        RlglImmediate.rlSetTexture(0);
    }

    private static void Corner(Vector2 window, float u, float v)
    {
        RlglImmediate.rlTexCoord2f(u, v);
        RlglImmediate.rlVertex2f(window.X, window.Y);
    }

    // Checks the arguments and asks the atlases for every character, so each is rebuilt at most once.
    private bool Prepare(string text, float size, out int pixelSize, out float scale)
    {
        ArgumentNullException.ThrowIfNull(text);
        ObjectDisposedException.ThrowIf(_disposed, this);
        pixelSize = Math.Clamp((int)MathF.Round(size), 1, MaxPixelSize);
        scale = size / pixelSize;
        if (!(size > 0) || Fonts.Faces.Count == 0 || text.Length == 0)
            return false;
        foreach (Rune rune in text.EnumerateRunes())
        {
            int face = ResolveFace(rune.Value, out int codepoint);
            if (face >= 0)
                GetAtlas(face, pixelSize).Request(codepoint);
        }
        return true;
    }

    // Splits the text into lines at "\n" and, past the wrap width, after the last space or before a
    // character of a script written without spaces; a word longer than a line breaks between characters.
    private Vector2 BreakLines(string text, float size, int pixelSize, float scale, float wrapWidth)
    {
        _lines.Clear();
        bool wraps = wrapWidth > 0 && float.IsFinite(wrapWidth);
        int lineStart = 0, breakAt = -1, breakEnd = 0;
        float x = 0, widthAtBreak = 0, xAtBreak = 0, widest = 0;
        bool afterSpace = false;
        for (int i = 0; i < text.Length;)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i), out Rune rune, out int used);
            int value = rune.Value;
            if (value == '\n')
            {
                AddLine(lineStart, i, x, ref widest);
                i += used;
                lineStart = i;
                x = 0;
                breakAt = -1;
                afterSpace = false;
                continue;
            }
            float advance = value switch
            {
                '\r' => 0f,
                '\t' => 4 * Advance(' ', pixelSize, scale),
                _ => Advance(value, pixelSize, scale),
            };
            if (wraps && value >= 0x2E80 && i > lineStart)
            {
                breakAt = i;
                breakEnd = i;
                widthAtBreak = x;
                xAtBreak = x;
            }
            while (wraps && value != ' ' && x > 0 && x + advance > wrapWidth)
            {
                if (breakAt > lineStart)
                {
                    AddLine(lineStart, breakEnd, widthAtBreak, ref widest);
                    lineStart = breakAt;
                    x -= xAtBreak;
                }
                else
                {
                    AddLine(lineStart, i, x, ref widest);
                    lineStart = i;
                    x = 0;
                }
                breakAt = -1;
            }
            if (wraps && value == ' ' && !afterSpace)
            {
                // A run of spaces: the line ends before its first one, the next starts after its last.
                breakEnd = i;
                widthAtBreak = x;
            }
            x += advance;
            i += used;
            afterSpace = value == ' ';
            if (wraps && afterSpace)
            {
                breakAt = i;
                xAtBreak = x;
            }
        }
        AddLine(lineStart, text.Length, x, ref widest);
        return new Vector2(widest, (_lines.Count - 1) * size * LineSpacing + size);
    }

    private void AddLine(int start, int end, float width, ref float widest)
    {
        _lines.Add((start, end, width));
        widest = Math.Max(widest, width);
    }
}

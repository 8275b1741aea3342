using Moonshell.Desktop.Native;
using Moonshell.Desktop.Text;
using Moonshell.Engine;
using Raylib_cs;
using EngineColor = Moonshell.Engine.Color;
using EngineVector2 = Moonshell.Engine.Vector2;
using UiImage = Moonshell.Engine.UI.Image;
using UiText = Moonshell.Engine.UI.Text;
using Vector2 = System.Numerics.Vector2;
using Moonshell.Engine.Skeletons;
using Moonshell.Engine.UI;

namespace Moonshell.Desktop.Rendering;

/// <summary>Draws the engine's UI over the world: each item of the frame's UI list in order, clipped by scroll areas.</summary>
/// <remarks>
/// Images are quads whose corners go through their canvas's mapping to the screen (so world canvases
/// turn and scale with their object); sliced images are nine quads. Text lines are drawn at their
/// laid-out places at the font size times the canvas's pixels per unit. Clipping keeps the screen
/// box of the scroll area's viewport: upright quads and glyphs are cut to it as they are queued
/// (<see cref="ClipBox"/>), anything else is drawn under a scissor rectangle of that box. Items are drawn in the order
/// <see cref="UiBatcher"/> gives, which groups items of one texture without changing how overlapping ones cover each other.
/// </remarks>
internal sealed class UiRenderer
{
    private readonly TextureCache _textures;
    private readonly TextRenderer _text;
    private readonly UiBatcher _batcher = new();
    private int _screenHeight;
    private bool _cutting;   // the current item is clipped to _cut
    private ClipBox _cut;
    private bool _scissor;   // the scissor is on at _scissorBox
    private ClipBox _scissorBox;

    public UiRenderer(TextureCache textures, TextRenderer text)
    {
        _textures = textures;
        _text = text;
    }

    /// <summary>Gets the number of UI items drawn in the last frame.</summary>
    public int ItemsDrawn { get; private set; }

    /// <summary>Draws the UI items of the frame into a window of the given height.</summary>
    public void Draw(UiSystem ui, int screenHeight)
    {
        ItemsDrawn = 0;
        ReadOnlySpan<UiDrawItem> items = ui.Items;
        if (items.Length == 0)
            return;
        _batcher.Build(items);
        _screenHeight = screenHeight;
        try
        {
            ReadOnlySpan<int> order = _batcher.Order;
            for (int n = 0; n < order.Length; n++)
            {
                ref readonly UiDrawItem item = ref items[order[n]];
                if (item.graphic is { IsDestroyed: true })
                    continue; // destroyed by a call made after the layout
                BeginClip(item);
                switch (item.kind)
                {
                    case UiDrawKind.Image when item.graphic is UiImage image:
                        DrawImage(image, item);
                        break;
                    case UiDrawKind.Text when item.graphic is UiText text:
                        DrawText(text, item.canvas);
                        break;
                    case UiDrawKind.Skeleton when item.skeleton is { } skeleton:
                        DrawSkeleton(skeleton, item.canvas);
                        break;
                    case UiDrawKind.Caret when item.field is { } field:
                        Quad(item.canvas, item.rect, 0f, 0f, 1f, 1f, RaylibRenderer.ToRay(field.caretColor), RlglImmediate.rlGetTextureIdDefault());
                        break;
                }
                ItemsDrawn++;
            }
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            EndScissor();
            _cutting = false;
        }
    }

    // Upright quads of a clipped item are cut to its clip box as they are queued; only what cannot be
    // cut (a skeleton's mesh, a quad a turned canvas tilts) turns on the scissor, which ends the batch.
    private void BeginClip(in UiDrawItem item)
    {
        if (!item.clipped)
        {
            _cutting = false;
            EndScissor();
            return;
        }
        _cutting = true;
        _cut = ClipBox.FromScreen(item.clip, _screenHeight);
        if (item.kind == UiDrawKind.Skeleton)
            UseScissor();
        else if (_scissor && _scissorBox != _cut)
            EndScissor();
    }

    // Turns the scissor on at the current item's clip box.
    private void UseScissor()
    {
        if (_scissor && _scissorBox == _cut)
            return;
        EndScissor();
        Rlgl.DrawRenderBatchActive();
        (int x, int y, int w, int h) = _cut.Scissor;
        Raylib.BeginScissorMode(x, y, w, h);
        _scissor = true;
        _scissorBox = _cut;
    }

    private void EndScissor()
    {
        if (!_scissor)
            return;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        _scissor = false;
    }

    private void DrawImage(UiImage image, in UiDrawItem item)
    {
        EngineColor tint = image.drawnColor;
        if (tint.a <= 0f)
            return;
        Raylib_cs.Color color = RaylibRenderer.ToRay(tint);
        var sprite = image.sprite;
        if (sprite is null)
        {
            Quad(item.canvas, item.rect, 0f, 0f, 1f, 1f, color, RlglImmediate.rlGetTextureIdDefault());
            return;
        }
        if (sprite.IsDestroyed || !_textures.TryGet(sprite.texture, out Texture2D gpu))
            return;
        var sr = sprite.rect;
        float u0 = (float)sr.x / gpu.Width, u1 = (float)(sr.x + sr.width) / gpu.Width;
        float v0 = (float)sr.y / gpu.Height, v1 = (float)(sr.y + sr.height) / gpu.Height;
        if (image.type != ImageType.Sliced || image.border is null)
        {
            Quad(item.canvas, item.rect, u0, v0, u1, v1, color, gpu.Id);
            return;
        }

        // Borders in sprite pixels, at most the sprite's size; they shrink together when the rectangle is smaller than both.
        Rect r = item.rect;
        float l = Math.Clamp(image.border.left, 0f, sr.width), rt = Math.Clamp(image.border.right, 0f, sr.width - l);
        float b = Math.Clamp(image.border.bottom, 0f, sr.height), t = Math.Clamp(image.border.top, 0f, sr.height - b);
        float fx = l + rt > r.width && l + rt > 0f ? r.width / (l + rt) : 1f;
        float fy = b + t > r.height && b + t > 0f ? r.height / (b + t) : 1f;
        Span<float> xs = [r.xMin, r.xMin + l * fx, r.xMax - rt * fx, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + b * fy, r.yMax - t * fy, r.yMax];
        Span<float> us = [u0, u0 + l / gpu.Width, u1 - rt / gpu.Width, u1];
        // Texture rows run from the top: the bottom of the rectangle samples v1.
        Span<float> vs = [v1, v1 - b / gpu.Height, v0 + t / gpu.Height, v0];
        // Half a texel in from each slice line, so a stretched piece does not blend in its neighbour's pixels.
        float hu = 0.5f / gpu.Width, hv = 0.5f / gpu.Height;
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0f || ys[j + 1] - ys[j] <= 0f)
                    continue;
                var cell = new Rect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]);
                float left = us[i] + (i > 0 ? hu : 0f), right = us[i + 1] - (i < 2 ? hu : 0f);
                float bottom = vs[j] - (j > 0 ? hv : 0f), top = vs[j + 1] + (j < 2 ? hv : 0f);
                Quad(item.canvas, cell, left, top, right, bottom, color, gpu.Id);
            }
        }
    }

    // A UI skeleton's mesh through its placement on the canvas and the canvas's mapping to the screen.
    private void DrawSkeleton(UISkeleton skeleton, Canvas canvas)
    {
        if (skeleton.mesh.texture is not { IsDestroyed: false } texture || !_textures.TryGet(texture, out Texture2D gpu))
            return;
        MeshDrawer.Draw(skeleton, canvas, gpu.Id, _screenHeight);
    }

    private void DrawText(UiText text, Canvas canvas)
    {
        EngineColor c = text.drawnColor;
        if (c.a <= 0f || string.IsNullOrEmpty(text.text))
            return;
        Raylib_cs.Color color = RaylibRenderer.ToRay(c);
        for (int i = 0; i < text.lineCount; i++)
        {
            string line = text.GetLine(i);
            if (line.Length == 0)
                continue;
            EngineVector2 topLeft = text.GetLineTopLeft(i);
            EngineVector2 screen = canvas.CanvasToScreen(topLeft);
            float size = text.fontSize * canvas.PixelsPerUnitAt(topLeft);
            var topLeftOnScreen = new Vector2(screen.x, _screenHeight - screen.y);
            // Glyphs stand upright on the screen, so a clipped line is always cut.
            if (_cutting)
                _text.Draw(line, topLeftOnScreen, size, color, _cut, text.font);
            else
                _text.Draw(line, topLeftOnScreen, size, color, text.font);
        }
    }

    // One textured quad over a canvas rectangle; (ut, vt) is the texture point at its top-left corner, (ub, vb) at its bottom-right.
    private void Quad(Canvas canvas, Rect r, float ut, float vt, float ub, float vb, Raylib_cs.Color color, uint texture)
    {
        int h = _screenHeight;
        EngineVector2 tl = canvas.CanvasToScreen(new EngineVector2(r.xMin, r.yMax));
        EngineVector2 bl = canvas.CanvasToScreen(new EngineVector2(r.xMin, r.yMin));
        EngineVector2 br = canvas.CanvasToScreen(new EngineVector2(r.xMax, r.yMin));
        EngineVector2 tr = canvas.CanvasToScreen(new EngineVector2(r.xMax, r.yMax));
        if (_cutting)
        {
            if (tl.x == bl.x && tr.x == br.x && tl.y == tr.y && bl.y == br.y)
            {
                // Upright on the screen: the quad is its top-left and bottom-right corners.
                float x0 = tl.x, y0 = h - tl.y, x1 = br.x, y1 = h - br.y;
                if (!_cut.Cut(ref x0, ref y0, ref x1, ref y1, ref ut, ref vt, ref ub, ref vb))
                    return;
                tl = new EngineVector2(x0, h - y0);
                bl = new EngineVector2(x0, h - y1);
                br = new EngineVector2(x1, h - y1);
                tr = new EngineVector2(x1, h - y0);
            }
            else
            {
                UseScissor();
            }
        }
        RlglImmediate.rlSetTexture(texture);
        RlglImmediate.rlBegin(RlglImmediate.RL_QUADS);
        RlglImmediate.rlColor4ub(color.R, color.G, color.B, color.A);
        RlglImmediate.rlNormal3f(0, 0, 1);
        RlglImmediate.rlTexCoord2f(ut, vt);
        RlglImmediate.rlVertex2f(tl.x, h - tl.y);
        RlglImmediate.rlTexCoord2f(ut, vb);
        RlglImmediate.rlVertex2f(bl.x, h - bl.y);
        RlglImmediate.rlTexCoord2f(ub, vb);
        RlglImmediate.rlVertex2f(br.x, h - br.y);
        RlglImmediate.rlTexCoord2f(ub, vt);
        RlglImmediate.rlVertex2f(tr.x, h - tr.y);
        RlglImmediate.rlEnd();
        RlglImmediate.rlSetTexture(0);
    }
}

using Moonshell.Desktop.Text;
using Moonshell.Engine;
using Raylib_cs;
using EngineColor = Moonshell.Engine.Color;
using EngineVector2 = Moonshell.Engine.Vector2;
using UiImage = Moonshell.Engine.Image;
using UiText = Moonshell.Engine.Text;
using Vector2 = System.Numerics.Vector2;

namespace Moonshell.Desktop.Rendering;

/// <summary>Draws the engine's UI over the world: each item of the frame's UI list in order, clipped by scroll areas.</summary>
/// <remarks>
/// Images are quads whose corners go through their canvas's mapping to the screen (so world canvases
/// turn and scale with their object); sliced images are nine quads. Text lines are drawn at their
/// laid-out places at the font size times the canvas's pixels per unit. Clipping is a scissor
/// rectangle, the screen box of the scroll area's viewport. Items are drawn in the order
/// <see cref="UiBatcher"/> gives, which groups items of one texture without changing how overlapping ones cover each other.
/// </remarks>
internal sealed class UiRenderer
{
    private readonly TextureCache _textures;
    private readonly TextRenderer _text;
    private readonly UiBatcher _batcher = new();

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
        bool scissor = false;
        Rect current = default;
        try
        {
            for (int n = 0; n < items.Length; n++)
            {
                ref readonly UiDrawItem item = ref items[_batcher.Order[n]];
                if (item.graphic is { IsDestroyed: true })
                    continue; // destroyed by a call made after the layout
                if (item.clipped != scissor || (item.clipped && item.clip != current))
                {
                    Rlgl.DrawRenderBatchActive();
                    if (scissor)
                        Raylib.EndScissorMode();
                    scissor = item.clipped;
                    current = item.clip;
                    if (scissor)
                    {
                        Rect c = item.clip;
                        int x = (int)MathF.Floor(c.xMin), top = (int)MathF.Floor(screenHeight - c.yMax);
                        int w = (int)MathF.Ceiling(c.xMax) - x, h = (int)MathF.Ceiling(screenHeight - c.yMin) - top;
                        Raylib.BeginScissorMode(x, top, Math.Max(0, w), Math.Max(0, h));
                    }
                }
                switch (item.kind)
                {
                    case UiDrawKind.Image when item.graphic is UiImage image:
                        DrawImage(image, item, screenHeight);
                        break;
                    case UiDrawKind.Text when item.graphic is UiText text:
                        DrawText(text, item.canvas, screenHeight);
                        break;
                    case UiDrawKind.Skeleton when item.skeleton is { } skeleton:
                        DrawSkeleton(skeleton, item.canvas, screenHeight);
                        break;
                    case UiDrawKind.Caret when item.field is { } field:
                        Quad(item.canvas, item.rect, 0f, 0f, 1f, 1f, RaylibRenderer.ToRay(field.caretColor), Rlgl.GetTextureIdDefault(), screenHeight);
                        break;
                }
                ItemsDrawn++;
            }
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            if (scissor)
                Raylib.EndScissorMode();
        }
    }

    private void DrawImage(UiImage image, in UiDrawItem item, int screenHeight)
    {
        EngineColor tint = image.drawnColor;
        if (tint.a <= 0f)
            return;
        Raylib_cs.Color color = RaylibRenderer.ToRay(tint);
        var sprite = image.sprite;
        if (sprite is null)
        {
            Quad(item.canvas, item.rect, 0f, 0f, 1f, 1f, color, Rlgl.GetTextureIdDefault(), screenHeight);
            return;
        }
        if (sprite.IsDestroyed || !_textures.TryGet(sprite.texture, out Texture2D gpu))
            return;
        var sr = sprite.rect;
        float u0 = (float)sr.x / gpu.Width, u1 = (float)(sr.x + sr.width) / gpu.Width;
        float v0 = (float)sr.y / gpu.Height, v1 = (float)(sr.y + sr.height) / gpu.Height;
        if (image.type != ImageType.Sliced || image.border is null)
        {
            Quad(item.canvas, item.rect, u0, v0, u1, v1, color, gpu.Id, screenHeight);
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
                Quad(item.canvas, cell, left, top, right, bottom, color, gpu.Id, screenHeight);
            }
        }
    }

    // A UI skeleton's mesh through its placement on the canvas and the canvas's mapping to the screen.
    private void DrawSkeleton(UISkeleton skeleton, Canvas canvas, int screenHeight)
    {
        if (skeleton.mesh.texture is not { IsDestroyed: false } texture || !_textures.TryGet(texture, out Texture2D gpu))
            return;
        MeshDrawer.Draw(skeleton, canvas, gpu.Id, screenHeight);
    }

    private void DrawText(UiText text, Canvas canvas, int screenHeight)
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
            _text.Draw(line, new Vector2(screen.x, screenHeight - screen.y), size, color);
        }
    }

    // One textured quad over a canvas rectangle; (ut, vt) is the texture point at its top-left corner, (ub, vb) at its bottom-right.
    private static void Quad(Canvas canvas, Rect r, float ut, float vt, float ub, float vb, Raylib_cs.Color color, uint texture, int screenHeight)
    {
        EngineVector2 tl = canvas.CanvasToScreen(new EngineVector2(r.xMin, r.yMax));
        EngineVector2 bl = canvas.CanvasToScreen(new EngineVector2(r.xMin, r.yMin));
        EngineVector2 br = canvas.CanvasToScreen(new EngineVector2(r.xMax, r.yMin));
        EngineVector2 tr = canvas.CanvasToScreen(new EngineVector2(r.xMax, r.yMax));
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(ut, vt);
        Rlgl.Vertex2f(tl.x, screenHeight - tl.y);
        Rlgl.TexCoord2f(ut, vb);
        Rlgl.Vertex2f(bl.x, screenHeight - bl.y);
        Rlgl.TexCoord2f(ub, vb);
        Rlgl.Vertex2f(br.x, screenHeight - br.y);
        Rlgl.TexCoord2f(ub, vt);
        Rlgl.Vertex2f(tr.x, screenHeight - tr.y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}

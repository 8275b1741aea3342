using System.Numerics;
using Moonshell.Desktop.Text;
using Moonshell.Desktop.Window;
using Moonshell.Engine;
using Raylib_cs;
using EngineColor = Moonshell.Engine.Color;
using EngineTexture = Moonshell.Engine.Content.Texture2D;
using RayColor = Raylib_cs.Color;
using CameraProjection = Moonshell.Engine.CameraProjection;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Moonshell.Desktop.Rendering;

/// <summary>Draws the engine's render list into the window: each camera in depth order, its renderers back to front.</summary>
/// <remarks>
/// Sprites are drawn as textured quads whose corners go through the object's transform and the
/// camera's projection, so position, rotation, scale, flips and perspective come out of one path.
/// Text labels keep their pixel size and are placed at their projected position.
/// </remarks>
public sealed class RaylibRenderer : IRenderer, IScreenCapture, IDisposable
{
    private readonly DesktopWindow _window;
    private readonly TextRenderer _text;
    private readonly TextureCache _textures = new();
    private readonly UiRenderer _ui;
    private SpriteShader? _shader;

    /// <summary>Creates a renderer for the window, drawing text with <paramref name="text"/>.</summary>
    public RaylibRenderer(DesktopWindow window, TextRenderer text)
    {
        _window = window ?? throw new ArgumentNullException(nameof(window));
        _text = text ?? throw new ArgumentNullException(nameof(text));
        _ui = new UiRenderer(_textures, text);
        window.Own(this);
    }

    /// <summary>Gets the render list of the current frame.</summary>
    public RenderList List { get; } = new();

    /// <summary>Gets the number of textures held on the GPU.</summary>
    public int TextureCount => _textures.Count;

    /// <summary>Gets the number of UI items drawn in the last frame.</summary>
    public int UiItemsDrawn => _ui.ItemsDrawn;

    /// <summary>Gets the number of sprites drawn in the last frame.</summary>
    public int SpritesDrawn { get; private set; }

    /// <inheritdoc/>
    public void Render(GameEngine engine)
    {
        List.Build(engine);
        int w = _window.Width, h = _window.Height;
        SpritesDrawn = 0;
        if (List.CameraCount == 0)
        {
            Raylib.ClearBackground(new RayColor(0, 0, 0, 255));
            _ui.Draw(engine.UI, h);
            _textures.EndFrame();
            return;
        }
        // Quads may face either way after flips and negative scales; draw both sides.
        Rlgl.DisableBackfaceCulling();
        try
        {
            foreach (Camera camera in List.Cameras)
            {
                if (camera.clearFlags == CameraClearFlags.SolidColor)
                {
                    Rlgl.DrawRenderBatchActive();
                    Raylib.ClearBackground(ToRay(camera.backgroundColor));
                }
                var projection = camera.GetProjection(w, h);
                foreach (RenderItem item in List.Items)
                {
                    Renderer r = item.renderer;
                    if (!camera.DrawsLayer(r.gameObject.layer))
                        continue;
                    switch (r)
                    {
                        case SpriteRenderer sprite:
                            DrawSprite(sprite, projection, w, h);
                            break;
                        case TextLabel label:
                            DrawLabel(label, projection, h);
                            break;
                    }
                }
            }
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            Rlgl.EnableBackfaceCulling();
        }
        // The UI pass, over the world.
        _ui.Draw(engine.UI, h);
        _textures.EndFrame();
    }

    /// <summary>Returns the window's pixels as drawn so far in this frame, rows from the top.</summary>
    public EngineTexture CaptureScreen()
    {
        var image = _window.ReadPixels();
        return new EngineTexture(image.Width, image.Height, image.Pixels, "Screen");
    }

    /// <summary>Releases the GPU textures.</summary>
    public void Dispose()
    {
        _textures.Dispose();
        _shader?.Dispose();
    }

    private void DrawSprite(SpriteRenderer renderer, in CameraProjection projection, int screenWidth, int screenHeight)
    {
        Moonshell.Engine.Content.Sprite? sprite = renderer.sprite;
        if (sprite is null || sprite.IsDestroyed || !_textures.TryGet(sprite.texture, out Texture2D gpu))
            return;
        EngineColor tint = renderer.color;
        if (tint.a <= 0f)
            return;

        // Corners in the object's space: the pivot at the origin, one unit per pixelsPerUnit pixels.
        var rect = sprite.rect;
        float ppu = sprite.pixelsPerUnit;
        float left = -sprite.pivot.x * rect.width / ppu, right = left + rect.width / ppu;
        float bottom = -sprite.pivot.y * rect.height / ppu, top = bottom + rect.height / ppu;
        if (renderer.flipX)
            (left, right) = (-left, -right);
        if (renderer.flipY)
            (bottom, top) = (-bottom, -top);

        Matrix4x4 world = renderer.transform.localToWorldMatrix;
        Vector3 tl = projection.WorldToScreen(Vector3.Transform(new Vector3(left, top, 0), world));
        Vector3 bl = projection.WorldToScreen(Vector3.Transform(new Vector3(left, bottom, 0), world));
        Vector3 br = projection.WorldToScreen(Vector3.Transform(new Vector3(right, bottom, 0), world));
        Vector3 tr = projection.WorldToScreen(Vector3.Transform(new Vector3(right, top, 0), world));
        if (!InDepth(tl, projection) || !InDepth(bl, projection) || !InDepth(br, projection) || !InDepth(tr, projection))
            return;
        float minX = MathF.Min(MathF.Min(tl.X, bl.X), MathF.Min(br.X, tr.X)), maxX = MathF.Max(MathF.Max(tl.X, bl.X), MathF.Max(br.X, tr.X));
        float minY = MathF.Min(MathF.Min(tl.Y, bl.Y), MathF.Min(br.Y, tr.Y)), maxY = MathF.Max(MathF.Max(tl.Y, bl.Y), MathF.Max(br.Y, tr.Y));
        if (maxX < 0 || minX > screenWidth || maxY < 0 || minY > screenHeight)
            return;

        // Texture rows run from the top, as the sprite's rectangle does.
        float u0 = (float)rect.x / gpu.Width, u1 = (float)(rect.x + rect.width) / gpu.Width;
        float v0 = (float)rect.y / gpu.Height, v1 = (float)(rect.y + rect.height) / gpu.Height;
        RayColor c = ToRay(tint);
        bool shaded = false;
        if (renderer.sharedMaterial is not null || renderer.HasPropertyBlock())
        {
            if (SpriteShader.TryGetValues(renderer, out float brightness, out float saturation, out float hue))
            {
                _shader ??= new SpriteShader();
                if (_shader.Valid)
                {
                    _shader.Begin(brightness, saturation, hue);
                    shaded = true;
                }
            }
        }
        Rlgl.SetTexture(gpu.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        Vertex(tl, u0, v0, screenHeight);
        Vertex(bl, u0, v1, screenHeight);
        Vertex(br, u1, v1, screenHeight);
        Vertex(tr, u1, v0, screenHeight);
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (shaded)
            _shader!.End();
        SpritesDrawn++;
    }

    private void DrawLabel(TextLabel label, in CameraProjection projection, int screenHeight)
    {
        string text = label.text;
        if (string.IsNullOrEmpty(text) || !(label.fontSize > 0) || label.color.a <= 0f)
            return;
        Moonshell.Engine.Vector3 p = label.transform.position;
        Vector3 s = projection.WorldToScreen(new Vector3(p.x, p.y, p.z));
        if (!InDepth(s, projection))
            return;
        Vector2 size = _text.Measure(text, label.fontSize);
        float x = s.X - label.pivot.x * size.X;
        float topFromBottom = s.Y + (1f - label.pivot.y) * size.Y;
        _text.Draw(text, new Vector2(x, screenHeight - topFromBottom), label.fontSize, ToRay(label.color));
    }

    // Screen positions count from the bottom; the window's vertices count from the top.
    private static void Vertex(Vector3 screen, float u, float v, int screenHeight)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(screen.X, screenHeight - screen.Y);
    }

    private static bool InDepth(Vector3 screen, in CameraProjection projection) =>
        screen.Z >= projection.Near && screen.Z <= projection.Far;

    internal static RayColor ToRay(EngineColor c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}

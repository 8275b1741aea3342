using System.Numerics;
using Moonshell.Desktop.Native;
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
using Moonshell.Engine.UI;

namespace Moonshell.Desktop.Rendering;

/// <summary>Draws the engine's render list into the window: each camera in depth order, its renderers back to front.</summary>
/// <remarks>
/// Sprites are drawn as textured quads whose corners go through the object's transform and the
/// camera's projection, so position, rotation, scale, flips and perspective come out of one path.
/// Text labels are laid out in their object's space and go through the same path glyph by glyph.
/// A camera with a target texture draws into that target instead of the window.
/// </remarks>
public sealed class RaylibRenderer : IRenderer, IScreenCapture, IOffscreenRenderer, IGuiRenderer, IDisposable
{
    private readonly DesktopWindow _window;
    private readonly TextRenderer _text;
    private readonly TextureCache _textures = new();
    private readonly UiRenderer _ui;
    private readonly RenderTargetCache _targets = new();
    private readonly HashSet<RenderTexture> _failedTargets = new(ReferenceEqualityComparer.Instance);
    private SpriteShader? _shader;
    private uint _boundTexture; // the texture rlgl draws sprites with now (0: none bound by the sprite path)
    // The sprite quads Prepare worked out for the window's cameras, by camera and render list place,
    // for the size of window they were made for; Render takes them once.
    private SpriteQuad[][] _prepared = [];
    private bool _hasPrepared;
    private int _preparedWidth, _preparedHeight, _preparedFrame;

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

    /// <summary>Gets the stopwatch ticks the cameras of the last frame spent handing their queued quads to GL.</summary>
    /// <remarks>
    /// With a software rasteriser that hand-over is where the driver transforms and bins the
    /// vertices, on this thread; a GPU would do that work on its own. rlgl also hands quads over by
    /// itself whenever its buffer fills, which is not counted here.
    /// </remarks>
    public long FlushTicks { get; private set; }

    /// <summary>Works out the frame's render list and the sprite quads of the cameras that draw into the window, ahead of <see cref="Render"/>.</summary>
    /// <remarks>
    /// Called once the logic half has stepped the frame and before the frame before it is shown, this
    /// does the renderer's own per-sprite work while the driver is still drawing that frame, so the
    /// frame's drawing only hands the quads over. Nothing may change the scene between this and
    /// <see cref="Render"/>; a Render without it works everything out itself.
    /// </remarks>
    public void Prepare(GameEngine engine)
    {
        _hasPrepared = false;
        List.Build(engine);
        int w = _window.Width, h = _window.Height;
        ReadOnlySpan<Camera> cameras = List.Cameras;
        if (_prepared.Length < cameras.Length)
            Array.Resize(ref _prepared, cameras.Length);
        ReadOnlySpan<RenderItem> items = List.Items;
        for (int c = 0; c < cameras.Length; c++)
        {
            Camera camera = cameras[c];
            if (camera.targetTexture is { IsDestroyed: false })
                continue;
            SpriteQuad[]? quads = _prepared[c];
            if (quads is null || quads.Length < items.Length)
                quads = _prepared[c] = new SpriteQuad[Math.Max(items.Length, (quads?.Length ?? 0) * 2)];
            var projection = camera.GetProjection(w, h);
            bool allLayers = camera.cullingMask == -1;
            for (int k = 0; k < items.Length; k++)
            {
                quads[k].drawn = false;
                if (items[k].renderer is not SpriteRenderer sprite || (!allLayers && !camera.DrawsLayer(sprite.gameObject.layer)))
                    continue;
                quads[k].drawn = MakeQuad(sprite, projection, w, h, ref quads[k]);
            }
        }
        _preparedWidth = w;
        _preparedHeight = h;
        _preparedFrame = engine.Time.frameCount;
        _hasPrepared = true;
    }

    /// <inheritdoc/>
    public void Render(GameEngine engine)
    {
        int w = _window.Width, h = _window.Height;
        bool prepared = _hasPrepared && w == _preparedWidth && h == _preparedHeight && engine.Time.frameCount == _preparedFrame;
        _hasPrepared = false;
        if (!prepared)
            List.Build(engine);
        SpritesDrawn = 0;
        FlushTicks = 0;
        _targets.Sweep();
        if (List.CameraCount == 0)
        {
            Raylib.ClearBackground(new RayColor(0, 0, 0, 255));
            _ui.Draw(engine.UI, h);
            _textures.EndFrame();
            return;
        }
        ReadOnlySpan<Camera> cameras = List.Cameras;
        for (int c = 0; c < cameras.Length; c++)
        {
            Camera camera = cameras[c];
            if (camera.targetTexture is not { IsDestroyed: false } target)
            {
                DrawCamera(camera, w, h, prepared ? _prepared[c] : null);
                continue;
            }
            try
            {
                DrawIntoTarget(camera, target);
            }
            catch (InvalidOperationException e)
            {
                // A target the GPU cannot make is reported once; the other cameras still draw.
                if (_failedTargets.Add(target))
                    Log.Error($"camera '{camera.gameObject.name}' cannot draw into its {target.width}x{target.height} target: {e.Message}");
            }
        }
        // The UI pass, over the world in the window.
        _ui.Draw(engine.UI, h);
        _textures.EndFrame();
    }

    /// <summary>Gets or sets what is drawn over the whole frame after the engine's drawing, the UI and the GUI pass (the error panel): given the text renderer and the window's size.</summary>
    internal Action<TextRenderer, int, int>? Overlay { get; set; }

    /// <summary>Draws the <see cref="Overlay"/>, if any; call once the engine has drawn its frame.</summary>
    public void DrawOverlay()
    {
        if (Overlay is not { } overlay)
            return;
        try
        {
            overlay(_text, _window.Width, _window.Height);
        }
        catch (Exception e)
        {
            // What is drawn over the game must never take the frame down with it.
            Log.Exception(e);
            Overlay = null;
        }
    }

    /// <inheritdoc/>
    public void RenderCamera(GameEngine engine, Camera camera, RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(target);
        ObjectDisposedException.ThrowIf(target.IsDestroyed, target);
        _window.CheckUsable();
        List.Build(engine);
        DrawIntoTarget(camera, target);
    }

    /// <inheritdoc/>
    public EngineTexture ReadTarget(RenderTexture target)
    {
        _window.CheckUsable();
        return _targets.Read(target);
    }

    /// <inheritdoc/>
    public void ReleaseTarget(RenderTexture target)
    {
        _failedTargets.Remove(target);
        try
        {
            _window.CheckUsable();
        }
        catch (ObjectDisposedException)
        {
            return; // the window freed every target when it closed
        }
        _targets.Release(target);
    }

    /// <inheritdoc/>
    public void DrawGuiLabel(Rect position, string text, float fontSize, EngineColor color)
    {
        if (color.a > 0f)
            _text.Draw(text, new Vector2(position.x, position.y), fontSize, ToRay(color));
    }

    private void DrawIntoTarget(Camera camera, RenderTexture target)
    {
        RenderTexture2D gpu = _targets.Get(target);
        Flush();
        Raylib.BeginTextureMode(gpu);
        try
        {
            DrawCamera(camera, target.width, target.height, null);
        }
        finally
        {
            Raylib.EndTextureMode();
        }
    }

    // Draws the frame's renderers through one camera onto what is bound: the window or a target of w x h
    // pixels; with the camera's prepared quads (by render list place) its sprites take those.
    private void DrawCamera(Camera camera, int w, int h, SpriteQuad[]? prepared)
    {
        // Quads may face either way after flips and negative scales; draw both sides.
        Rlgl.DisableBackfaceCulling();
        try
        {
            if (camera.clearFlags == CameraClearFlags.SolidColor)
            {
                Flush();
                Raylib.ClearBackground(ToRay(camera.backgroundColor));
            }
            var projection = camera.GetProjection(w, h);
            // A camera that draws every layer need not look at each object's layer.
            bool allLayers = camera.cullingMask == -1;
            ReadOnlySpan<RenderItem> items = List.Items;
            for (int k = 0; k < items.Length; k++)
            {
                Renderer r = items[k].renderer;
                if (prepared is not null && r is SpriteRenderer)
                {
                    if (prepared[k].drawn)
                        DrawQuad(prepared[k]);
                    continue;
                }
                if (!allLayers && !camera.DrawsLayer(r.gameObject.layer))
                    continue;
                switch (r)
                {
                    case SpriteRenderer sprite:
                        var quad = new SpriteQuad();
                        if (MakeQuad(sprite, projection, w, h, ref quad))
                            DrawQuad(quad);
                        break;
                    case TextLabel label:
                        UnbindSpriteTexture();
                        DrawLabel(label, projection, h);
                        break;
                    case MeshRenderer mesh:
                        // The mesh binds textures of its own: the next sprite must bind its texture again.
                        UnbindSpriteTexture();
                        MeshDrawer.Draw(mesh, projection, h, _textures);
                        break;
                }
            }
            UnbindSpriteTexture();
            Flush();
        }
        finally
        {
            UnbindSpriteTexture();
            Rlgl.EnableBackfaceCulling();
        }
    }

    // Draws what rlgl has queued, counting the time in FlushTicks.
    private void Flush()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive();
        FlushTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
    }

    private void UnbindSpriteTexture()
    {
        if (_boundTexture == 0)
            return;
        RlglImmediate.rlSetTexture(0);
        _boundTexture = 0;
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
        _targets.Dispose();
        _textures.Dispose();
        _shader?.Dispose();
    }

    // A sprite's quad as the window draws it: corners in window pixels (y down), the texture's part, tint and material values.
    private struct SpriteQuad
    {
        public bool drawn;
        public Vector2 tl, bl, br, tr;
        public float u0, v0, u1, v1;
        public RayColor color;
        public uint texture;
        public bool shaded;
        public float brightness, saturation, hue;
    }

    // Works out a sprite's quad through the camera; false when it draws nothing (no texture, clear, out of view).
    private bool MakeQuad(SpriteRenderer renderer, in CameraProjection projection, int screenWidth, int screenHeight, ref SpriteQuad quad)
    {
        Moonshell.Engine.Content.Sprite? sprite = renderer.sprite;
        if (sprite is null || sprite.IsDestroyed || !_textures.TryGet(sprite.texture, out Texture2D gpu))
            return false;
        EngineColor tint = renderer.color;
        if (tint.a <= 0f)
            return false;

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
            return false;
        float minX = MathF.Min(MathF.Min(tl.X, bl.X), MathF.Min(br.X, tr.X)), maxX = MathF.Max(MathF.Max(tl.X, bl.X), MathF.Max(br.X, tr.X));
        float minY = MathF.Min(MathF.Min(tl.Y, bl.Y), MathF.Min(br.Y, tr.Y)), maxY = MathF.Max(MathF.Max(tl.Y, bl.Y), MathF.Max(br.Y, tr.Y));
        if (maxX < 0 || minX > screenWidth || maxY < 0 || minY > screenHeight)
            return false;

        // Screen positions count from the bottom; the window's vertices count from the top.
        quad.tl = new Vector2(tl.X, screenHeight - tl.Y);
        quad.bl = new Vector2(bl.X, screenHeight - bl.Y);
        quad.br = new Vector2(br.X, screenHeight - br.Y);
        quad.tr = new Vector2(tr.X, screenHeight - tr.Y);
        // Texture rows run from the top, as the sprite's rectangle does.
        quad.u0 = (float)rect.x / gpu.Width;
        quad.u1 = (float)(rect.x + rect.width) / gpu.Width;
        quad.v0 = (float)rect.y / gpu.Height;
        quad.v1 = (float)(rect.y + rect.height) / gpu.Height;
        quad.color = ToRay(tint);
        quad.texture = gpu.Id;
        quad.shaded = (renderer.sharedMaterial is not null || renderer.HasPropertyBlock())
            && SpriteShader.TryGetValues(renderer, out quad.brightness, out quad.saturation, out quad.hue);
        return true;
    }

    private void DrawQuad(in SpriteQuad quad)
    {
        bool shaded = false;
        if (quad.shaded)
        {
            _shader ??= new SpriteShader();
            if (_shader.Valid)
            {
                _shader.Begin(quad.brightness, quad.saturation, quad.hue);
                shaded = true;
            }
        }
        // Sprites of one texture run on in one rlgl draw: the texture is only bound anew when it changes.
        if (_boundTexture != quad.texture || shaded)
        {
            RlglImmediate.rlSetTexture(quad.texture);
            _boundTexture = quad.texture;
        }
        RayColor c = quad.color;
        RlglImmediate.rlBegin(RlglImmediate.RL_QUADS);
        RlglImmediate.rlColor4ub(c.R, c.G, c.B, c.A);
        RlglImmediate.rlNormal3f(0, 0, 1);
        Vertex(quad.tl, quad.u0, quad.v0);
        Vertex(quad.bl, quad.u0, quad.v1);
        Vertex(quad.br, quad.u1, quad.v1);
        Vertex(quad.tr, quad.u1, quad.v0);
        RlglImmediate.rlEnd();
        if (shaded)
        {
            RlglImmediate.rlSetTexture(0);
            _boundTexture = 0;
            _shader!.End();
        }
        SpritesDrawn++;
    }

    private void DrawLabel(TextLabel label, in CameraProjection projection, int screenHeight)
    {
        string text = label.text;
        if (string.IsNullOrEmpty(text) || !(label.fontSize > 0) || !float.IsFinite(label.fontSize) || label.color.a <= 0f)
            return;
        Matrix4x4 world = label.transform.localToWorldMatrix;
        Vector3 origin = Vector3.Transform(Vector3.Zero, world);
        Vector3 s = projection.WorldToScreen(origin);
        if (!InDepth(s, projection))
            return;
        // Rasterise at the size a line covers on screen, so glyphs are neither blurred nor blocky.
        Vector3 up = Vector3.Transform(new Vector3(0, label.fontSize, 0), world) - origin;
        float pixels = up.Length() * projection.PixelsPerUnitAt(s.Z);
        if (!(pixels >= 0.5f) || !float.IsFinite(pixels))
            return;
        float size = MathF.Min(pixels, 512f);
        float unitsPerPixel = label.fontSize / size;
        float wrap = label.wrapWidth > 0 ? label.wrapWidth / unitsPerPixel : 0f;
        var placement = new LabelPlacement(world, projection, unitsPerPixel, screenHeight);
        _text.DrawBlock(text, size, wrap, label.alignment, label.pivot, ToRay(label.color), placement, label.font);
    }

    // Takes a point of a label's text block (pixels at the drawing size, from the pivot, y up) through
    // the label's object and the camera to window pixels.
    private readonly struct LabelPlacement(Matrix4x4 world, CameraProjection projection, float unitsPerPixel, int screenHeight) : ITextPlacement
    {
        public Vector2 Map(Vector2 blockPoint)
        {
            Vector3 p = Vector3.Transform(new Vector3(blockPoint.X * unitsPerPixel, blockPoint.Y * unitsPerPixel, 0), world);
            Vector3 screen = projection.WorldToScreen(p);
            return new Vector2(screen.X, screenHeight - screen.Y);
        }
    }

    private static void Vertex(Vector2 window, float u, float v)
    {
        RlglImmediate.rlTexCoord2f(u, v);
        RlglImmediate.rlVertex2f(window.X, window.Y);
    }

    private static bool InDepth(Vector3 screen, in CameraProjection projection) =>
        screen.Z >= projection.Near && screen.Z <= projection.Far;

    internal static RayColor ToRay(EngineColor c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}

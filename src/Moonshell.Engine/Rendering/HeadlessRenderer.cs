using Moonshell.Engine.Content;

namespace Moonshell.Engine;

/// <summary>A renderer that draws nothing: it builds the frame's render list, counts frames and captures a plain screen.</summary>
/// <remarks>
/// Render targets are filled with their camera's background colour; the GUI pass's labels are kept
/// (from one rendering stage to the next) so tests can read what would have been shown.
/// </remarks>
public sealed class HeadlessRenderer : IRenderer, IScreenCapture, IOffscreenRenderer, IGuiRenderer
{
    private readonly Dictionary<RenderTexture, Texture2D> _targets = new();
    private readonly List<(Rect Position, string Text, float FontSize, Color Color)> _guiLabels = new();

    /// <summary>Gets the GUI-pass labels drawn since the last rendering stage.</summary>
    public IReadOnlyList<(Rect Position, string Text, float FontSize, Color Color)> GuiLabels => _guiLabels;

    /// <summary>Gets the number of frames rendered.</summary>
    public int FramesRendered { get; private set; }

    /// <summary>Gets the render list of the last frame: what a window would have drawn, in order.</summary>
    public RenderList List { get; } = new();

    /// <summary>Gets or sets why screen and render-target read-backs are refused; null reads back plain images (tests that need only sizes).</summary>
    /// <remarks>A run of the program sets it: this renderer draws nothing, and a capture that wrote a blank image would pass for a real one.</remarks>
    public string? CaptureRefusal { get; set; }

    /// <summary>Gets or sets a callback run at every rendering stage (for tests that check the order).</summary>
    public Action<GameEngine>? OnRender { get; set; }

    /// <inheritdoc/>
    public void Render(GameEngine engine)
    {
        FramesRendered++;
        _guiLabels.Clear();
        List.Build(engine);
        foreach (Camera camera in List.Cameras)
        {
            if (camera.targetTexture is { IsDestroyed: false } target)
                RenderCamera(engine, camera, target);
        }
        OnRender?.Invoke(engine);
    }

    /// <summary>Returns a screen-sized image filled with the first camera's background colour (black without a camera), or throws <see cref="CaptureRefusal"/>.</summary>
    public Texture2D CaptureScreen()
    {
        RefuseCapture();
        GameEngine engine = GameEngine.RequireCurrent();
        Color c = Color.black;
        foreach (Camera camera in List.Cameras)
        {
            if (camera.targetTexture is null)
            {
                c = camera.backgroundColor;
                break;
            }
        }
        return Filled(engine.Screen.width, engine.Screen.height, c, "Screen");
    }

    /// <inheritdoc/>
    public void RenderCamera(GameEngine engine, Camera camera, RenderTexture target) =>
        _targets[target] = Filled(target.width, target.height, camera.backgroundColor, target.name);

    /// <inheritdoc/>
    public Texture2D ReadTarget(RenderTexture target)
    {
        RefuseCapture();
        Texture2D copy = new(target.width, target.height);
        if (_targets.TryGetValue(target, out Texture2D? drawn))
            copy.SetPixels(drawn.pixels);
        return copy;
    }

    /// <inheritdoc/>
    public void ReleaseTarget(RenderTexture target) => _targets.Remove(target);

    /// <inheritdoc/>
    public void DrawGuiLabel(Rect position, string text, float fontSize, Color color) =>
        _guiLabels.Add((position, text, fontSize, color));

    private void RefuseCapture()
    {
        if (CaptureRefusal is string why)
            throw new InvalidOperationException(why);
    }

    private static Texture2D Filled(int w, int h, Color c, string name)
    {
        byte r = ToByte(c.r), g = ToByte(c.g), b = ToByte(c.b);
        var pixels = new byte[(long)w * h * 4];
        for (long i = 0; i < pixels.LongLength; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = 255;
        }
        return new Texture2D(w, h, pixels, name);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}

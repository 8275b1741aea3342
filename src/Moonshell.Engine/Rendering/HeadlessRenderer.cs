using Moonshell.Engine.Content;

namespace Moonshell.Engine;

/// <summary>A renderer that draws nothing: it builds the frame's render list, counts frames and captures a plain screen.</summary>
public sealed class HeadlessRenderer : IRenderer, IScreenCapture
{
    /// <summary>Gets the number of frames rendered.</summary>
    public int FramesRendered { get; private set; }

    /// <summary>Gets the render list of the last frame: what a window would have drawn, in order.</summary>
    public RenderList List { get; } = new();

    /// <summary>Gets or sets a callback run at every rendering stage (for tests that check the order).</summary>
    public Action<GameEngine>? OnRender { get; set; }

    /// <inheritdoc/>
    public void Render(GameEngine engine)
    {
        FramesRendered++;
        List.Build(engine);
        OnRender?.Invoke(engine);
    }

    /// <summary>Returns a screen-sized image filled with the first camera's background colour (black without a camera).</summary>
    public Texture2D CaptureScreen()
    {
        GameEngine engine = GameEngine.RequireCurrent();
        int w = engine.Screen.width, h = engine.Screen.height;
        Color c = List.CameraCount > 0 ? List.Cameras[0].backgroundColor : Color.black;
        byte r = ToByte(c.r), g = ToByte(c.g), b = ToByte(c.b);
        var pixels = new byte[(long)w * h * 4];
        for (long i = 0; i < pixels.LongLength; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = 255;
        }
        return new Texture2D(w, h, pixels, "Screen");
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}

using Moonshell.Desktop.Hosting;
using Moonshell.Desktop.Text;
using Moonshell.Desktop.Window;
using Raylib_cs;

namespace Moonshell.Desktop.Launch;

/// <summary>A window run that drives an engine: the scene is built in code by <paramref name="build"/> once the engine exists.</summary>
/// <remarks><paramref name="fixedFrameSeconds"/> and <paramref name="wrapInput"/> go to the host (<see cref="DesktopHost(DesktopWindow, TextRenderer, Moonshell.Engine.IInputSource?, double?, Func{Moonshell.Engine.IInputSource, Moonshell.Engine.IInputSource}?)"/>).</remarks>
internal sealed class EngineView(IReadOnlyList<string>? fonts, Action<DesktopHost> build, Action<DesktopHost>? lastFrame = null, Moonshell.Engine.IInputSource? input = null,
    double? fixedFrameSeconds = null, Func<Moonshell.Engine.IInputSource, Moonshell.Engine.IInputSource>? wrapInput = null) : IWindowView
{
    // The fonts load on a worker while the window opens (they need no window): start-up waits for
    // the slower of the two, not for both one after the other.
    private readonly Task<(FontFallbackChain Chain, List<string> Problems)> _fonts = Task.Run(() =>
    {
        var problems = new List<string>();
        return (TextRenderer.LoadFonts(fonts, problems), problems);
    });
    private DesktopHost? _host;

    /// <summary>Gets the host once the window is open.</summary>
    public DesktopHost Host => _host ?? throw new InvalidOperationException("the view has not started");

    public Color Background => new(0, 0, 0, 255);

    public void Start(DesktopWindow window)
    {
        var (chain, problems) = _fonts.GetAwaiter().GetResult();
        TextRenderer text = new(window, chain);
        foreach (string problem in problems)
            Moonshell.Engine.Log.Warning(problem);
        _host = new DesktopHost(window, text, input, fixedFrameSeconds, wrapInput);
        build(_host);
    }

    // While the launch brings the game up, frames keep their plain order: there is no game logic yet
    // to overlap with the drawing, and each of those frames waits for the launch's transfers instead.
    // A fixed-step run's frames all wait so.
    public bool Settled => Host.Settled;

    // The frame's sprites are worked out while the frame before is still being drawn.
    public void Advance(DesktopWindow window)
    {
        Host.StepLogic();
        Host.PrepareRender();
    }

    public void Frame(DesktopWindow window) => Host.StepRender();

    public void LastFrame(DesktopWindow window) => lastFrame?.Invoke(Host);

    public void Stop(DesktopWindow window) => _host?.Quit();
}

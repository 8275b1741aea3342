using Moonshell.Desktop.Rendering;
using Moonshell.Desktop.Text;
using Moonshell.Desktop.Window;
using Moonshell.Engine;
using Moonshell.Engine.Web;
using Moonshell.Engine.UI;

namespace Moonshell.Desktop.Hosting;

/// <summary>An engine running in the desktop window: the window's clock, input and renderer, its focus and minimise events, the player settings applied.</summary>
/// <remarks>
/// Making a host makes a new engine, which resets all process-wide engine state. The window's frame
/// loop calls <see cref="StepLogic"/> and <see cref="PrepareRender"/> while the previous frame is drawn,
/// then <see cref="StepRender"/> inside the frame (<c>EngineView</c>).
/// </remarks>
public sealed class DesktopHost
{
    private bool _quitRaised;
    private bool _prepareFailed; // a failed preparation was reported

    /// <summary>Makes an engine over the window, drawing text with <paramref name="text"/>; <paramref name="input"/> replaces the window's input (self-tests script it, an input file replays).</summary>
    /// <param name="window">The open window.</param>
    /// <param name="text">The text renderer.</param>
    /// <param name="input">The input source used instead of the window's; null reads the window.</param>
    /// <param name="fixedFrameSeconds">The game time every frame advances by, as in a headless run; null measures each frame (<see cref="FixedFrameSeconds"/>).</param>
    /// <param name="wrapInput">Wraps the input source the engine reads (a recorder); null uses it as it is.</param>
    public DesktopHost(DesktopWindow window, TextRenderer text, IInputSource? input = null, double? fixedFrameSeconds = null,
        Func<IInputSource, IInputSource>? wrapInput = null)
    {
        Window = window ?? throw new ArgumentNullException(nameof(window));
        FixedFrameSeconds = fixedFrameSeconds;
        Clock = fixedFrameSeconds is double seconds ? new ManualClock(seconds) : new WindowFrameClock(window);
        Input = new WindowInputSource();
        window.Own(Input);
        Renderer = new RaylibRenderer(window, text);
        // The recorder hears what the game heard: nothing of what the error panel held back.
        Gate = new HeldInput(input ?? Input);
        Engine = new GameEngine(Clock, wrapInput?.Invoke(Gate) ?? Gate, Renderer);
        Engine.UI.TextMeasurer = new FontTextMeasurer(text);
        UpdateScreenSize();
        window.State.FocusChanged += Engine.RaiseApplicationFocus;
        window.State.MinimisedChanged += Engine.RaiseApplicationPause;
    }

    /// <summary>Gets the engine.</summary>
    public GameEngine Engine { get; }

    /// <summary>Gets the window.</summary>
    public DesktopWindow Window { get; }

    /// <summary>Gets the renderer.</summary>
    public RaylibRenderer Renderer { get; }

    /// <summary>Gets the window's input source (the engine reads another one when the host was given one).</summary>
    public WindowInputSource Input { get; }

    /// <summary>Gets what passes the input to the game, or holds it back while the error panel shows.</summary>
    internal HeldInput Gate { get; }

    /// <summary>Gets the clock: the window's measured frames, or a fixed frame time.</summary>
    public IFrameClock Clock { get; }

    /// <summary>Gets the game time of every frame when the run has a fixed step; null when frames last what the window measures.</summary>
    /// <remarks>
    /// With a fixed step every frame is also settled as a headless frame is (it waits for the transfers in
    /// flight, as long as a headless frame would), so a load takes the same frames as headless and frame N
    /// is the same moment in every run. The window then shows frames at the fixed step's rate, unpaced
    /// while the game is launching, whatever the game's frame-rate settings say.
    /// </remarks>
    public double? FixedFrameSeconds { get; }

    /// <summary>Gets or sets what says the game is still being brought up: its frames go unpaced until then.</summary>
    /// <remarks>Frames before the game starts show nothing of it; waiting for the display there only delays the start. Each of them waits (at most <see cref="LaunchTransferWait"/>) for the background transfers in flight instead.</remarks>
    public Func<bool>? Launching { get; set; }

    // A fixed step's frames wait for the transfers as headless frames do, a hanging one included.
    private readonly TransferSettle _fixedStepTransfers = new(BackgroundTransfers.WaitUntilSettled);

    /// <summary>The longest a launch frame waits for the transfers in flight.</summary>
    public static readonly TimeSpan LaunchTransferWait = TimeSpan.FromMilliseconds(250);

    /// <summary>Gets whether <see cref="Launching"/> said so at the start of the last frame.</summary>
    public bool IsLaunching { get; private set; }

    /// <summary>Gets whether the last frame waited for the transfers in flight: a launch frame, or any frame of a fixed-step run.</summary>
    public bool Settled => IsLaunching || FixedFrameSeconds is not null;

    /// <summary>Applies the screen size and player settings, then runs the logic half of an engine frame (<see cref="GameEngine.StepLogic"/>); asks the window to close when the game quit.</summary>
    public void StepLogic()
    {
        UpdateScreenSize();
        IsLaunching = Launching?.Invoke() == true;
        if (FixedFrameSeconds is double seconds)
        {
            if (IsLaunching)
                Window.LiftFrameCap();
            else
                Window.ApplyFrameRate((int)Math.Round(1.0 / seconds), 0);
            _fixedStepTransfers.Wait(seconds);
        }
        else if (IsLaunching)
        {
            Window.LiftFrameCap();
            // The launch's reads and downloads land before the frame that looks for them, as in a
            // headless run, so the game starts after the same frames however busy the machine is.
            // The wait is bounded so that a slow download still lets the window answer.
            BackgroundTransfers.WaitUntilSettled(LaunchTransferWait);
        }
        else
            Window.ApplyFrameRate(Engine.Settings.targetFrameRate, Engine.Settings.vSyncCount);
        Engine.StepLogic();
        CloseIfQuit();
    }

    /// <summary>Works out the frame's drawing ahead (<see cref="RaylibRenderer.Prepare"/>): call right after <see cref="StepLogic"/>, before the frame before is shown.</summary>
    public void PrepareRender()
    {
        try
        {
            Renderer.Prepare(Engine);
        }
        catch (Exception e)
        {
            // The frame's drawing then works everything out itself and reports what goes wrong there
            // each frame; here it is told once.
            if (!_prepareFailed)
                Log.Exception(e);
            _prepareFailed = true;
        }
    }

    /// <summary>Renders the frame the logic half began (<see cref="GameEngine.StepRender"/>); call between the window's BeginFrame and its end.</summary>
    public void StepRender()
    {
        Engine.StepRender();
        Renderer.DrawOverlay();
        CloseIfQuit();
    }

    private void CloseIfQuit()
    {
        if (Engine.Settings.quitRequested)
            Window.RequestClose();
    }

    /// <summary>Tells the game the application quits; runs once however often it is called.</summary>
    public void Quit()
    {
        if (_quitRaised)
            return;
        _quitRaised = true;
        Engine.RaiseApplicationQuit();
    }

    private void UpdateScreenSize()
    {
        // A minimised window may report no size; keep the last one then.
        int w = Window.Width, h = Window.Height;
        if (w > 0 && h > 0 && (w != Engine.Screen.width || h != Engine.Screen.height))
            Engine.Screen.SetSize(w, h);
    }
}

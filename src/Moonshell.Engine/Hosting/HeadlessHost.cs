namespace Moonshell.Engine;

/// <summary>An engine without a window: a manual clock, a scripted input source and a renderer that draws nothing.</summary>
/// <remarks>
/// Making one resets all process-wide state and makes its engine the current one. Headless frames take no
/// real time, so a run steps them settled (<see cref="StepSettled"/>): background transfers finish between
/// frames, and a load takes the same number of frames in every run, however busy the machine is; a
/// transfer that hangs holds back one frame by at most 5 s, and the frames after it by their length
/// (<see cref="TransferSettle"/>).
/// A headless run of the program goes through the frame loop (<see cref="Run"/>), whose frames are settled too.
/// </remarks>
public sealed class HeadlessHost : IFrameTarget
{
    /// <summary>Makes a host whose frames last the given real seconds (1/60 by default); <paramref name="input"/> replaces the scripted source as the engine's input (an input file's replay).</summary>
    public HeadlessHost(double frameSeconds = 1.0 / 60.0, IInputSource? input = null)
    {
        Clock = new ManualClock(frameSeconds);
        Input = new ScriptedInputSource();
        Renderer = new HeadlessRenderer();
        Engine = new GameEngine(Clock, input ?? Input, Renderer);
    }

    /// <summary>Gets the engine.</summary>
    public GameEngine Engine { get; }

    /// <summary>Gets the clock; set its frame length or add a stall.</summary>
    public ManualClock Clock { get; }

    /// <summary>Gets the scripted input source; what is queued on it is reported at the next frame (unless another source replaced it).</summary>
    public ScriptedInputSource Input { get; }

    /// <summary>Gets the renderer.</summary>
    public HeadlessRenderer Renderer { get; }

    /// <summary>Runs a number of frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Engine.Step();
    }

    /// <summary>The longest a settled frame waits for transfers; a slower one finishes in a later frame.</summary>
    public static readonly TimeSpan TransferWaitLimit = TransferSettle.DefaultLimit;

    /// <summary>Gets how settled frames wait for the transfers in flight (once a wait runs out, at most a frame's length until they are done).</summary>
    public TransferSettle Transfers { get; } = new();

    /// <summary>Runs a number of frames, each once the background transfers in flight (bundle files, web requests) have finished.</summary>
    public void StepSettled(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            WaitForTransfers();
            Engine.Step();
        }
    }

    /// <summary>Runs settled frames through the frame loop until the game quits or <paramref name="frames"/> have run; <paramref name="pacer"/> keeps them to real time when it has a rate.</summary>
    /// <returns>The number of frames run.</returns>
    public long Run(int frames, FramePacer? pacer = null) => FrameLoop.Run(this, pacer ?? new FramePacer(), frames);

    bool IFrameTarget.Closing => Engine.Settings.quitRequested;

    bool IFrameTarget.Settled => true;

    // The scripted input is reported by the engine's own step.
    void IFrameTarget.ReadInput()
    {
    }

    void IFrameTarget.Advance()
    {
        WaitForTransfers();
        Engine.StepLogic();
    }

    void IFrameTarget.Draw(bool last) => Engine.StepRender();

    void IFrameTarget.Show()
    {
    }

    // Blocks until the modules' last transfer in flight has finished (it wakes this thread), so a slow
    // transfer neither burns a core nor costs a sleep's worth of time after it finishes.
    private void WaitForTransfers() => Transfers.Wait(Clock.FrameSeconds);

    /// <summary>Runs a number of frames of a given real length (the clock keeps that length afterwards).</summary>
    public void Step(int frames, double frameSeconds)
    {
        Clock.FrameSeconds = frameSeconds;
        Step(frames);
    }

    /// <summary>Registers a component class for scene and template files.</summary>
    public HeadlessHost Register<T>()
        where T : Component
    {
        Engine.Components.Register<T>();
        return this;
    }

    /// <summary>Raises the application pause event.</summary>
    public void RaisePause(bool paused) => Engine.RaiseApplicationPause(paused);

    /// <summary>Raises the application focus event.</summary>
    public void RaiseFocus(bool focused) => Engine.RaiseApplicationFocus(focused);

    /// <summary>Raises the application quit event.</summary>
    public void RaiseQuit() => Engine.RaiseApplicationQuit();
}

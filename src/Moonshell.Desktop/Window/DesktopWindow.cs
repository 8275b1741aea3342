using Moonshell.Desktop.Capture;
using Raylib_cs;

namespace Moonshell.Desktop.Window;

/// <summary>Owns the one desktop window of the process: opening, frames, close and focus detection, frame rate.</summary>
/// <remarks>
/// raylib keeps a single window per process and its GL context belongs to the thread that opened
/// it, so every member must be called on that thread; a call from another thread throws.
/// </remarks>
public sealed class DesktopWindow : IDisposable
{
    // The frame cap used when the game asks for the backend's default and vertical sync is off.
    internal const int DefaultFrameRate = 60;

    [Moonshell.Engine.KeptAcrossResets("counts the native windows open in this process")]
    private static int s_openCount;
    private readonly int _ownerThread;
    private bool _closeRequested;
    private bool _disposed;
    private bool _inFrame;
    private bool _submitted;
    private readonly List<IDisposable> _owned = new();

    private DesktopWindow(WindowSettings settings)
    {
        Settings = settings;
        _ownerThread = Environment.CurrentManagedThreadId;
    }

    /// <summary>Gets the settings the window was opened with.</summary>
    public WindowSettings Settings { get; }

    /// <summary>Gets the focus and minimised state, updated at the start of every frame, with its change events.</summary>
    public WindowStateTracker State { get; } = new();

    /// <summary>Gets the client width in screen pixels.</summary>
    public int Width { get { Check(); return Raylib.GetScreenWidth(); } }

    /// <summary>Gets the client height in screen pixels.</summary>
    public int Height { get { Check(); return Raylib.GetScreenHeight(); } }

    /// <summary>Gets the framebuffer width in pixels (differs from <see cref="Width"/> on high-density screens).</summary>
    public int RenderWidth { get { Check(); return Raylib.GetRenderWidth(); } }

    /// <summary>Gets the framebuffer height in pixels.</summary>
    public int RenderHeight { get { Check(); return Raylib.GetRenderHeight(); } }

    /// <summary>Gets the real seconds the previous frame took, including the wait for the frame cap.</summary>
    public float FrameTime { get { Check(); return (float)Pacer.FrameSeconds; } }

    /// <summary>Gets the real seconds since the window opened.</summary>
    public double Time { get { Check(); return Raylib.GetTime(); } }

    /// <summary>Gets the number of frames shown so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Gets the pacer that keeps the window's frames to its frame cap (<see cref="ApplyFrameRate"/>); the frame loop ends each frame shown with it.</summary>
    public Moonshell.Engine.FramePacer Pacer { get; } = new();

    /// <summary>Gets whether vertical sync is on.</summary>
    public bool VSync { get; private set; }

    /// <summary>Gets whether the user closed the window or <see cref="RequestClose"/> was called.</summary>
    public bool CloseRequested
    {
        get
        {
            Check();
            return _closeRequested || Raylib.WindowShouldClose();
        }
    }

    /// <summary>Opens the window; throws when one is already open in this process or no display can be reached.</summary>
    public static DesktopWindow Open(WindowSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        if (Interlocked.Exchange(ref s_openCount, 1) != 0)
            throw new InvalidOperationException("a window is already open in this process; raylib holds one window per process");
        // raylib carries on after a failed display connection and crashes; refuse before that. The probe's
        // connection is held until raylib has its own, so the server never sees its last client go.
        if (Native.X11Display.Problem(out IntPtr probe) is string problem)
        {
            Volatile.Write(ref s_openCount, 0);
            throw new InvalidOperationException(problem);
        }

        Native.RaylibLog.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(settings.Resizable ? ConfigFlags.ResizableWindow : 0);
        try
        {
            Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        }
        finally
        {
            Native.X11Display.Release(probe);
        }
        if (!Raylib.IsWindowReady())
        {
            Volatile.Write(ref s_openCount, 0);
            string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
            throw new InvalidOperationException(display.Length == 0
                ? "could not open a window: DISPLAY is not set (run under a desktop session or xvfb-run)"
                : $"could not open a window on display '{display}'");
        }

        if (settings.IconFile is string icon && File.Exists(icon))
            SetIcon(icon);
        // Escape belongs to the game; the window closes through its close button or a request.
        Raylib.SetExitKey(KeyboardKey.Null);
        var window = new DesktopWindow(settings);
        window.ApplyFrameRate(-1, 0);
        return window;
    }

    // The window manager takes the icon as 8-bit RGBA pixels; an image raylib cannot read leaves the default icon.
    private static void SetIcon(string file)
    {
        Image image = Raylib.LoadImage(file);
        if (image.Width <= 0 || image.Height <= 0)
        {
            Moonshell.Engine.Log.Warning($"moonshell: the icon {file} cannot be read; the window keeps the default icon");
            return;
        }
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>Applies the player's frame settings: a frame cap (-1 or 0 = default) and the vertical blanks to wait per frame.</summary>
    /// <remarks>
    /// With vertical sync on and no cap asked for, frames are paced by the display; with
    /// <paramref name="vSyncCount"/> of 2 or more the cap becomes the refresh rate divided by it.
    /// Without vertical sync the default cap is 60 frames per second.
    /// </remarks>
    public void ApplyFrameRate(int targetFrameRate, int vSyncCount)
    {
        Check();
        bool vsync = vSyncCount > 0;
        if (vsync != VSync || FrameCount == 0)
        {
            if (vsync)
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            VSync = vsync;
        }
        // The refresh rate takes several round trips to the X server: ask only when the cap depends on it.
        int refreshRate = targetFrameRate <= 0 && vSyncCount >= 2 ? Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()) : 0;
        Pacer.Rate = ChooseFrameCap(targetFrameRate, vSyncCount, refreshRate);
    }

    /// <summary>Shows frames as fast as they are made (no cap, no vertical sync) until the next <see cref="ApplyFrameRate"/>.</summary>
    public void LiftFrameCap()
    {
        Check();
        if (VSync)
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            VSync = false;
        }
        Pacer.Rate = 0;
    }

    /// <summary>Returns the frame cap for the given settings and display refresh rate (0 = no cap).</summary>
    public static int ChooseFrameCap(int targetFrameRate, int vSyncCount, int refreshRate)
    {
        if (targetFrameRate > 0)
            return targetFrameRate;
        if (vSyncCount <= 0)
            return DefaultFrameRate;
        if (vSyncCount >= 2 && refreshRate > 0)
            return Math.Max(1, refreshRate / vSyncCount);
        return 0;
    }

    /// <summary>Asks the window to close; <see cref="CloseRequested"/> is true from now on.</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Starts a frame: updates the focus and minimised state and clears the screen to <paramref name="background"/>; end it with <see cref="Submit"/> and then <see cref="Present"/>.</summary>
    public void BeginFrame(Color background)
    {
        Check();
        if (_inFrame)
            throw new InvalidOperationException("BeginFrame called twice without Present");
        State.Update(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
        Raylib.BeginDrawing();
        Raylib.ClearBackground(background);
        _inFrame = true;
    }

    /// <summary>Hands what the frame drew to the GPU and lets it start drawing, without waiting for it.</summary>
    /// <remarks>
    /// The frame is shown by <see cref="Present"/>; the main thread may do other work in between
    /// (read the input and run the next frame's logic) while the driver rasterises.
    /// </remarks>
    public void Submit()
    {
        Check();
        if (!_inFrame || _submitted)
            throw new InvalidOperationException("Submit comes once, between BeginFrame and Present");
        Rlgl.DrawRenderBatchActive();
        Native.GlFlush.Flush();
        _submitted = true;
    }

    /// <summary>Reads the window's input events and updates the focus and minimised state (with its events).</summary>
    /// <remarks><see cref="Submit"/> and <see cref="Present"/> do not read input: the frame loop reads it between them.</remarks>
    public void PollInput()
    {
        Check();
        Raylib.PollInputEvents();
        State.Update(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
    }

    /// <summary>Shows the frame handed over by <see cref="Submit"/>; the wait for the frame cap is the <see cref="Pacer"/>'s.</summary>
    public void Present()
    {
        Check();
        if (!_submitted)
            throw new InvalidOperationException("Present called without Submit");
        Raylib.SwapScreenBuffer();
        _submitted = false;
        _inFrame = false;
        FrameCount++;
    }

    /// <summary>Reads back what has been drawn in the current frame so far; call between <see cref="BeginFrame"/> and <see cref="Submit"/>.</summary>
    public RgbaImage ReadPixels()
    {
        Check();
        if (!_inFrame)
            throw new InvalidOperationException("pixels can be read only while a frame is being drawn (between BeginFrame and Submit)");
        return FrameReadback.ReadCurrentFrame(RenderWidth, RenderHeight);
    }

    /// <summary>Closes the window, first releasing the GPU resources of everything it owns (text renderers, textures).</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        CheckThread();
        if (_submitted)
            Raylib.SwapScreenBuffer();
        else if (_inFrame)
            Raylib.EndDrawing();
        _inFrame = false;
        _submitted = false;
        // GPU objects must go while the GL context still exists.
        for (int i = _owned.Count - 1; i >= 0; i--)
            _owned[i].Dispose();
        _owned.Clear();
        _disposed = true;
        Raylib.CloseWindow();
        Volatile.Write(ref s_openCount, 0);
    }

    /// <summary>Registers a holder of GPU resources to be released before the window closes.</summary>
    internal void Own(IDisposable resource)
    {
        Check();
        _owned.Add(resource);
    }

    /// <summary>Throws unless the window is open and this is its thread.</summary>
    internal void CheckUsable() => Check();

    private void Check()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        CheckThread();
    }

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException("the window is used from a thread other than the one that opened it; its GL context belongs to that thread");
    }
}

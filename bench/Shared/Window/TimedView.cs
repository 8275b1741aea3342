using System.Diagnostics;
using Moonshell.Desktop.Hosting;
using Moonshell.Desktop.Launch;
using Moonshell.Desktop.Window;
using Raylib_cs;

namespace Moonshell.Bench;

/// <summary>The window view of a game run (<see cref="EngineView"/>) with its main-thread work timed, for benchmarks that run it through the window's frame loop.</summary>
/// <remarks>
/// A frame's work is its logic and render preparation (run while the driver draws the frame before)
/// and its drawing (the engine's render and the hand-over of its quads to rlgl). Handing the frame to
/// GL and showing it are the loop's, outside both. Nothing here allocates per frame.
/// </remarks>
sealed class TimedView(EngineView inner) : IWindowView
{
    /// <summary>Gets the host once the window is open.</summary>
    public DesktopHost Host => inner.Host;

    /// <summary>Gets the stopwatch ticks of the last frame's logic and preparation plus its drawing.</summary>
    public long Ticks { get; private set; }

    /// <summary>Gets the stopwatch ticks of the last frame's logic and preparation alone.</summary>
    public long AdvanceTicks { get; private set; }

    /// <summary>Gets the bytes the last frame's logic, preparation and drawing allocated on this thread.</summary>
    public long Bytes { get; private set; }

    /// <summary>Gets or sets what runs before each frame's logic, outside the timing (a benchmark moving its objects).</summary>
    public Action? BeforeAdvance { get; set; }

    /// <summary>Gets or sets what runs after each frame's drawing, once <see cref="Ticks"/> and <see cref="Bytes"/> hold that frame's figures.</summary>
    public Action? Drawn { get; set; }

    public Color Background => inner.Background;

    public bool Settled => inner.Settled;

    public void Start(DesktopWindow window) => inner.Start(window);

    public void Advance(DesktopWindow window)
    {
        BeforeAdvance?.Invoke();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        inner.Advance(window);
        Ticks = AdvanceTicks = Stopwatch.GetTimestamp() - t0;
        Bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
    }

    public void Frame(DesktopWindow window)
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        inner.Frame(window);
        Ticks += Stopwatch.GetTimestamp() - t0;
        Bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
        Drawn?.Invoke();
    }

    public void LastFrame(DesktopWindow window) => inner.LastFrame(window);

    public void Stop(DesktopWindow window) => inner.Stop(window);
}

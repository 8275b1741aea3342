using Moonshell.Engine;
using Raylib_cs;

namespace Moonshell.Desktop.Window;

/// <summary>The engine's clock in the window: each frame lasts what the window measured for the previous one, waits included.</summary>
public sealed class WindowFrameClock(DesktopWindow window) : IFrameClock
{
    /// <inheritdoc/>
    public double Elapsed => Raylib.GetTime();

    /// <inheritdoc/>
    public double NextFrame() => window.FrameTime;
}

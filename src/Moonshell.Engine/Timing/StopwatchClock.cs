using System.Diagnostics;

namespace Moonshell.Engine;

/// <summary>A clock that reads the monotonic system timer; the desktop backend's clock.</summary>
public sealed class StopwatchClock : IFrameClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _last;

    /// <inheritdoc/>
    public double Elapsed => _watch.Elapsed.TotalSeconds;

    /// <inheritdoc/>
    public double NextFrame()
    {
        double now = _watch.Elapsed.TotalSeconds;
        double dt = now - _last;
        _last = now;
        return dt;
    }
}

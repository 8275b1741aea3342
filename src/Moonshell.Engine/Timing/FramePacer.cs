using System.Diagnostics;

namespace Moonshell.Engine;

/// <summary>Keeps a run's frames to a rate: at each frame's end it waits out what is left of the frame's interval, counted from the end of the frame before.</summary>
/// <remarks>
/// The window's frame cap and a headless debug run's real-time frames are both kept here. A rate of 0
/// leaves frames unpaced (the display may still pace them through vertical sync). The interval counts
/// from the previous frame's end, so a late frame is followed by a whole interval, not a short one.
/// </remarks>
public sealed class FramePacer
{
    // The last stretch of a wait is spun rather than slept: a sleep may overrun by a millisecond or more,
    // which at 60 frames per second would cost several frames a second.
    private const double SpinSeconds = 0.001;

    private readonly Func<double> _now;
    private readonly Action<double> _waitUntil;
    private double _lastEnd;
    private int _rate;

    /// <summary>Makes a pacer over the monotonic system timer, keeping to <paramref name="rate"/> frames per second (0 = unpaced).</summary>
    public FramePacer(int rate = 0)
        : this(rate, SystemSeconds, SystemWaitUntil)
    {
    }

    /// <summary>Makes a pacer over a given time: <paramref name="now"/> reads it in seconds, <paramref name="waitUntil"/> returns once it has reached a moment.</summary>
    public FramePacer(int rate, Func<double> now, Action<double> waitUntil)
    {
        _now = now ?? throw new ArgumentNullException(nameof(now));
        _waitUntil = waitUntil ?? throw new ArgumentNullException(nameof(waitUntil));
        Rate = rate;
        _lastEnd = now();
    }

    /// <summary>Gets or sets the frames per second to keep to (0 = unpaced).</summary>
    public int Rate
    {
        get => _rate;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value, nameof(Rate));
            _rate = value;
        }
    }

    /// <summary>Gets the real seconds between the last two frame ends, the wait included (0 before the first).</summary>
    public double FrameSeconds { get; private set; }

    /// <summary>Ends a frame: waits until a whole interval has passed since the previous frame's end, then counts this frame ended.</summary>
    public void EndFrame()
    {
        double now = _now();
        if (_rate > 0)
        {
            double due = _lastEnd + 1.0 / _rate;
            if (now < due)
            {
                _waitUntil(due);
                now = _now();
            }
        }
        FrameSeconds = now - _lastEnd;
        _lastEnd = now;
    }

    private static double SystemSeconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private static void SystemWaitUntil(double due)
    {
        double left = due - SystemSeconds();
        if (left > SpinSeconds)
            Thread.Sleep(TimeSpan.FromSeconds(left - SpinSeconds));
        while (SystemSeconds() < due)
            Thread.SpinWait(20);
    }
}

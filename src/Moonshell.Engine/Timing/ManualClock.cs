namespace Moonshell.Engine;

/// <summary>A clock that moves only when told: each frame lasts <see cref="FrameSeconds"/> real seconds.</summary>
public sealed class ManualClock : IFrameClock
{
    private double _pending;

    public ManualClock(double frameSeconds = 1.0 / 60.0) => FrameSeconds = frameSeconds;

    /// <summary>Gets or sets the real seconds each frame lasts.</summary>
    public double FrameSeconds { get; set; }

    /// <summary>Gets the real seconds handed out so far.</summary>
    public double Elapsed { get; private set; }

    /// <summary>Adds real seconds to the next frame (time that passes between two frames, e.g. a stall).</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "time cannot run backwards");
        _pending += seconds;
    }

    /// <inheritdoc/>
    public double NextFrame()
    {
        double dt = FrameSeconds + _pending;
        _pending = 0;
        Elapsed += dt;
        return dt;
    }
}

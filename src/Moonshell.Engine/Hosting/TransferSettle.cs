namespace Moonshell.Engine;

/// <summary>Makes a host's settled frames wait for the background transfers in flight, so a load takes the same frames in every run, without letting a peer that never answers hold game time back.</summary>
/// <remarks>
/// A frame waits until nothing is in flight, at most <see cref="Limit"/> (5 s unless set). When a wait runs
/// out, the frames after it wait at most their own length: while a transfer hangs, game time runs at about
/// the pace of the wall clock instead of one frame per <see cref="Limit"/> (a 10-second time-out kept in
/// game time against a silent server then takes about 15 s of wall time, not 50 minutes). The first wait
/// that finds nothing in flight gives the next frame the full wait again.
/// </remarks>
public sealed class TransferSettle
{
    /// <summary>The longest a settled frame waits for transfers unless <see cref="Limit"/> says otherwise.</summary>
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(5);

    private readonly Func<TimeSpan, bool> _wait;

    /// <summary>Makes a settle over <paramref name="wait"/> (waits at most the given time; true when nothing is in flight), by default the engine modules' transfers.</summary>
    public TransferSettle(Func<TimeSpan, bool>? wait = null) => _wait = wait ?? GameEngine.WaitUntilSettled;

    /// <summary>Gets or sets the longest one frame waits while no transfer hangs.</summary>
    public TimeSpan Limit { get; set; } = DefaultLimit;

    /// <summary>Gets whether the last wait ran out with transfers still in flight.</summary>
    public bool Stalled { get; private set; }

    /// <summary>Gets the time the last wait was allowed.</summary>
    public TimeSpan LastWait { get; private set; }

    /// <summary>Waits for the transfers in flight before a frame of <paramref name="frameSeconds"/>; true when none is left.</summary>
    public bool Wait(double frameSeconds)
    {
        LastWait = Stalled ? TimeSpan.FromSeconds(Math.Clamp(frameSeconds, 0, Limit.TotalSeconds)) : Limit;
        bool settled = _wait(LastWait);
        Stalled = !settled;
        return settled;
    }
}

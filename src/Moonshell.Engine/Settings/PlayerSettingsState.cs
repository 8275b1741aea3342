namespace Moonshell.Engine;

/// <summary>The player settings of one engine; held here, applied by the backend where it can.</summary>
public sealed class PlayerSettingsState
{
    private int _workerCount = DefaultWorkerMaximum;

    internal static int DefaultWorkerMaximum => System.Math.Max(1, Environment.ProcessorCount - 1);

    /// <summary>Gets or sets the frames per second asked of the player; -1 means the backend's default.</summary>
    public int targetFrameRate { get; set; } = -1;

    /// <summary>Gets or sets the vertical blanks to wait per frame (0 = do not wait).</summary>
    public int vSyncCount { get; set; }

    /// <summary>Gets or sets the screen sleep time-out in seconds, or <see cref="SleepTimeout.NeverSleep"/> / <see cref="SleepTimeout.SystemSetting"/>.</summary>
    public int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    /// <summary>Gets the largest worker count the engine allows.</summary>
    public int workerMaximumCount => DefaultWorkerMaximum;

    /// <summary>Gets or sets the background worker count, clamped to 0..<see cref="workerMaximumCount"/>.</summary>
    public int workerCount
    {
        get => _workerCount;
        set => _workerCount = System.Math.Clamp(value, 0, workerMaximumCount);
    }

    /// <summary>Gets whether the game asked to quit; the backend ends the run when it sees it.</summary>
    public bool quitRequested { get; private set; }

    /// <summary>Asks the backend to end the run after the current frame.</summary>
    public void Quit() => quitRequested = true;
}

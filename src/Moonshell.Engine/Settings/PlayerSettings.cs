namespace Moonshell.Engine;

/// <summary>Reads and sets the current engine's player settings: frame rate, vertical sync, sleep time-out, workers, quit.</summary>
public static class PlayerSettings
{
    private static PlayerSettingsState S => GameEngine.RequireCurrent().Settings;

    /// <summary>Gets or sets the frames per second asked of the player (-1 = backend default).</summary>
    public static int targetFrameRate
    {
        get => S.targetFrameRate;
        set => S.targetFrameRate = value;
    }

    /// <summary>Gets or sets the vertical blanks to wait per frame.</summary>
    public static int vSyncCount
    {
        get => S.vSyncCount;
        set => S.vSyncCount = value;
    }

    /// <summary>Gets or sets the screen sleep time-out (see <see cref="SleepTimeout"/>).</summary>
    public static int sleepTimeout
    {
        get => S.sleepTimeout;
        set => S.sleepTimeout = value;
    }

    /// <summary>Gets or sets the background worker count.</summary>
    public static int workerCount
    {
        get => S.workerCount;
        set => S.workerCount = value;
    }

    /// <summary>Gets the largest worker count allowed.</summary>
    public static int workerMaximumCount => S.workerMaximumCount;

    /// <summary>Gets whether a quit was asked for.</summary>
    public static bool quitRequested => S.quitRequested;

    /// <summary>Asks the backend to end the run.</summary>
    public static void Quit() => S.Quit();
}

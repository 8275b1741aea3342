namespace Moonshell.Engine;

/// <summary>Reads the current engine's time: frame times, time scale, frame count, physics step.</summary>
public static class Time
{
    private static FrameTime T => GameEngine.RequireCurrent().Time;

    /// <summary>Gets the game seconds of the current frame (the physics step inside a physics step).</summary>
    public static float deltaTime => T.deltaTime;

    /// <summary>Gets the real seconds of the current frame.</summary>
    public static float unscaledDeltaTime => T.unscaledDeltaTime;

    /// <summary>Gets or sets the factor between real and game time.</summary>
    public static float timeScale
    {
        get => T.timeScale;
        set => T.timeScale = value;
    }

    /// <summary>Gets the number of frames started since start-up.</summary>
    public static int frameCount => T.frameCount;

    /// <summary>Gets the game seconds since start-up at the start of the frame.</summary>
    public static float time => T.time;

    /// <summary>Gets the real seconds since start-up at the start of the frame.</summary>
    public static float unscaledTime => T.unscaledTime;

    /// <summary>Gets the real seconds since start-up.</summary>
    public static float realtimeSinceStartup => T.realtimeSinceStartup;

    /// <summary>Gets or sets the physics step in seconds.</summary>
    public static float fixedDeltaTime
    {
        get => T.fixedDeltaTime;
        set => T.fixedDeltaTime = value;
    }

    /// <summary>Gets the game time of the current physics step.</summary>
    public static float fixedTime => T.fixedTime;

    /// <summary>Gets or sets the longest game time one frame may advance.</summary>
    public static float maximumDeltaTime
    {
        get => T.maximumDeltaTime;
        set => T.maximumDeltaTime = value;
    }
}

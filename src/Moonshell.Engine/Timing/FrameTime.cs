namespace Moonshell.Engine;

/// <summary>The time state of one engine: frame times, time scale, frame count, physics step.</summary>
/// <remarks>Read it through the <see cref="Time"/> facade from game code.</remarks>
public sealed class FrameTime
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;
    private float _maximumDeltaTime = 1f / 3f;

    /// <summary>Gets the game seconds of the current frame (the physics step inside a physics step).</summary>
    public float deltaTime => inFixedTimeStep ? _fixedDeltaTime : frameDeltaTime;

    /// <summary>Gets the real seconds of the current frame, unscaled and unclamped.</summary>
    public float unscaledDeltaTime { get; private set; }

    /// <summary>Gets the game seconds of the current frame outside physics steps.</summary>
    internal float frameDeltaTime { get; private set; }

    /// <summary>The largest time scale accepted.</summary>
    public const float MaxTimeScale = 100f;

    /// <summary>The most physics steps one frame runs; game time beyond them is not stepped (physics falls behind instead of stalling the frame).</summary>
    public const int MaxFixedStepsPerFrame = 1000;

    /// <summary>Gets or sets the factor between real and game time, from 0 (pauses game time) to <see cref="MaxTimeScale"/>.</summary>
    public float timeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f && value <= MaxTimeScale))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"time scale must be a number from 0 to {MaxTimeScale}");
            _timeScale = value;
        }
    }

    /// <summary>Gets or sets the physics step in game seconds (0.02 by default).</summary>
    public float fixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value >= 0.0001f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "the physics step must be at least 0.0001 seconds");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>Gets or sets the longest game time one frame may advance (1/3 s by default), so a stall does not run hundreds of physics steps.</summary>
    public float maximumDeltaTime
    {
        get => _maximumDeltaTime;
        set
        {
            if (!(value > 0f))
                throw new ArgumentOutOfRangeException(nameof(value), value, "the longest frame must be above 0 seconds");
            _maximumDeltaTime = value;
        }
    }

    /// <summary>Gets the number of frames started since start-up (1 during the first frame).</summary>
    public int frameCount { get; private set; }

    /// <summary>Gets the game seconds since start-up at the start of the current frame.</summary>
    public float time => (float)gameTime;

    /// <summary>Gets the real seconds since start-up at the start of the current frame.</summary>
    public float unscaledTime => (float)realTime;

    /// <summary>Gets the real seconds since start-up (read live from the clock).</summary>
    public float realtimeSinceStartup => (float)(_clock?.Elapsed ?? realTime);

    /// <summary>Gets the game time of the current physics step.</summary>
    public float fixedTime => (float)fixedGameTime;

    /// <summary>Gets whether a physics step is running.</summary>
    public bool inFixedTimeStep { get; internal set; }

    internal double gameTime;
    internal double realTime;
    internal double fixedGameTime;
    internal double fixedAccumulator;
    internal int fixedStepCount;
    private IFrameClock? _clock;

    internal void Attach(IFrameClock clock) => _clock = clock;

    // Starts a frame: reads the clock and advances game and real time.
    internal void BeginFrame(double realSeconds)
    {
        if (realSeconds < 0 || double.IsNaN(realSeconds))
            realSeconds = 0;
        frameCount++;
        unscaledDeltaTime = (float)realSeconds;
        realTime += realSeconds;
        double game = System.Math.Min(realSeconds, _maximumDeltaTime) * _timeScale;
        frameDeltaTime = (float)game;
        gameTime += game;
        fixedAccumulator += game;
    }
}

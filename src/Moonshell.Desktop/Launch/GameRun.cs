using Moonshell.Desktop.Window;
using Moonshell.Engine;
using Moonshell.Shell.Assets;
using Moonshell.Shell.Debug;
using Moonshell.Shell.Launch;
using Moonshell.Shell.Lua;
using Moonshell.Shell.Net;

namespace Moonshell.Desktop.Launch;

/// <summary>Runs a packed game: the start scene built in code around the launch component, in the window or headless.</summary>
internal static class GameRun
{
    /// <summary>The exit status of a headless run in which the game never came up.</summary>
    public const int NeverCameUp = 3;

    /// <summary>The most frames the window shows unpaced while the launch brings the game up.</summary>
    public const int MaxUnpacedLaunchFrames = 600;

    /// <summary>The name of the start scene's launch object, through which the host start arrives.</summary>
    public const string LaunchObjectName = "GameLaunch";

    /// <summary>Runs the game as the options say and returns the process exit status.</summary>
    public static int Run(LaunchOptions options)
    {
        // The code the launch routine meets first is prepared on another core meanwhile.
        LaunchWarmup.Begin();
        ApplyFolders(options);
        return options.Headless ? RunHeadless(options) : RunWindow(options);
    }

    private static int RunWindow(LaunchOptions options)
    {
        HostChannel? channel = null;
        var settings = new WindowSettings
        {
            Title = "Moonshell - " + GameName(options.GameFolder!),
            Width = options.Width,
            Height = options.Height,
        };
        var view = new EngineView(options.Fonts, host =>
        {
            channel = BuildStartScene(host.Engine, options, out GameLaunch? launch);
            // Unpaced until the launch has started the game, and for a bounded number of frames, so
            // a launch that waits for ever does not spin the processor. Asked before each frame's logic,
            // when the engine's frame count is the number of frames run so far.
            if (launch is not null)
            {
                FrameTime time = host.Engine.Time;
                host.Launching = () => !launch.IsDestroyed && time.frameCount < MaxUnpacedLaunchFrames
                    && (launch.StartupRunning || (launch.startStandalone && launch.StartupsFinished == 0));
            }
        });
        int status = WindowRun.Run(options, settings, view);
        channel?.Dispose();
        return status;
    }

    private static int RunHeadless(LaunchOptions options)
    {
        var host = new HeadlessHost(LaunchOptions.HeadlessFrameSeconds);
        host.Engine.Screen.SetSize(options.Width, options.Height);
        HostChannel? channel = BuildStartScene(host.Engine, options, out _);
        // A debug run talks to the debug tool in real time, so its frames are paced at the frame time.
        host.Run(options.Frames!.Value, new FramePacer(options.Debug ? LaunchOptions.HeadlessFrameRate : 0));
        // Read before the quit: once the quit flag is set no singleton is found.
        var lua = EngineObject.FindObjectOfType<XLuaManager>();
        // A game that came up and later restarted its environment (XLuaManager.Restart) still came up.
        bool cameUp = lua is not null && lua.GameCameUp;
        host.RaiseQuit();
        channel?.Dispose();
        Log.FlushRepeats();
        if (cameUp)
            return 0;
        Console.Error.WriteLine(lua is null || !lua.HasGameStart
            ? $"moonshell: the game never came up in {options.Frames} frames: GameMain was not started (see the log above)"
            : $"moonshell: the game never came up in {options.Frames} frames: GameMain failed to load or start (see the log above)");
        return NeverCameUp;
    }

    // The start scene: one object with the launch component; the host start and the host channel when asked for.
    // Returns the launch component too (null when a debug run starts at the entrance scene instead).
    private static HostChannel? BuildStartScene(GameEngine engine, LaunchOptions options, out GameLaunch? launch)
    {
        string bundles = AssetBundleUtility.GetStreamingAssetsFilePath(null);
        if (!Directory.Exists(bundles))
            Log.Warning($"moonshell: there is no bundle folder {bundles}; pack the game first (tools/pack)");

        ShellComponents.Register(engine.Components);
        GameLaunch? made = null;
        int index = engine.Scenes.AddScene("Launch", _ =>
        {
            made = new GameObject(LaunchObjectName).AddComponent<GameLaunch>();
            made.startStandalone = options.HostConfig is null;
        });
        // A debug run starts at the entrance scene; its client loads the launch scene when the tool starts the game.
        if (options.Debug)
            index = DebugEntrance.AddTo(engine);
        engine.Scenes.LoadScene(index);
        launch = made;

        if (options.HostConfig is string config)
            launch!.StartProjectSence(config);
        if (!options.HostStdio)
            return null;
        var channel = HostChannel.OpenStandardStreams(Native.StandardOutput.TakeForHostChannel());
        engine.AddAfterUpdateHook(channel.Pump);
        return channel;
    }

    private static void ApplyFolders(LaunchOptions options)
    {
        ShellPaths.ResetToDefaults();
        ShellState.FullLuaLibraries = options.UnsafeLua;
        ShellPaths.GameFolder = options.GameFolder!;
        if (options.ContentFolder is string content)
            ShellPaths.StreamingAssetsPath = content;
        if (options.DataFolder is string data)
            ShellPaths.PersistentDataPath = data;
    }

    private static string GameName(string folder)
    {
        string name = Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)));
        return name.Length == 0 ? folder : name;
    }
}

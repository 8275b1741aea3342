using Moonshell.Desktop.Errors;
using Moonshell.Desktop.Window;
using Moonshell.Engine;
using Moonshell.Engine.Audio;
using Moonshell.Engine.Content;
using Moonshell.Shell.Assets;
using Moonshell.Shell.Debug;
using Moonshell.Shell.Launch;
using Moonshell.Shell.Lua;
using Moonshell.Shell.Net;

namespace Moonshell.Desktop.Launch;

/// <summary>Runs a packed game: the start scene built in code around the launch component, in the window or headless.</summary>
internal static class GameRun
{
    /// <summary>The exit status of a run in which the game never came up (no bundle folder, or GameMain failed to load or start).</summary>
    public const int NeverCameUp = 3;

    /// <summary>The most frames the window shows unpaced while the launch brings the game up.</summary>
    public const int MaxUnpacedLaunchFrames = 600;

    /// <summary>Why a headless run refuses the scripts' captures (ScreenshotTool, reading a render target back).</summary>
    public const string HeadlessCaptureRefusal =
        "a headless run draws nothing, so the screen and render targets cannot be read back (a capture would be a blank image); "
        + "run the game in a window to capture it (without a display: xvfb-run -a moonshell ...)";

    /// <summary>The name of the start scene's launch object, through which the host start arrives.</summary>
    public const string LaunchObjectName = "GameLaunch";

    /// <summary>Runs the game as the options say and returns the process exit status.</summary>
    /// <param name="attach">Called with the run's engine before its first frame (a benchmark's timer or a soak's memory sampler attaches there).</param>
    public static int Run(LaunchOptions options, Action<GameEngine>? attach = null)
    {
        // A folder of expected frames that cannot be used stops the run before it starts, as a bad input file does.
        ExpectedFrames? expect = null;
        if (options.ExpectFolder is not null)
        {
            try
            {
                expect = ExpectedFrames.Load(options, GameName(options.GameFolder!));
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine($"moonshell: {e.Message}");
                return 2;
            }
        }
        // A bad input file stops the run before it starts, as wrong usage does.
        InputScript? script = null;
        if (options.InputPath is string inputPath)
        {
            try
            {
                script = InputScript.Load(inputPath);
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine($"moonshell: {e.Message}");
                return 2;
            }
            if ((options.Frames ?? expect?.LastFrame) is int frames)
            {
                foreach (string warning in script.PastTheEnd(frames))
                    Console.Error.WriteLine($"moonshell: warning: {warning}");
            }
        }
        TextWriter? record = null;
        if (options.RecordPath is string recordPath)
        {
            try
            {
                record = OpenRecording(recordPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"moonshell: {recordPath}: the recording cannot be written: {e.Message}");
                return 2;
            }
        }
        // The mix's file is made before the run, so a folder that cannot take it stops the run as a bad --record does.
        WavFileOutput? wav = null;
        if (options.AudioOutPath is string audioPath)
        {
            try
            {
                wav = new WavFileOutput(audioPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                record?.Dispose();
                Console.Error.WriteLine($"moonshell: {audioPath}: the sound cannot be written: {e.Message}");
                return 2;
            }
        }
        try
        {
            return Run(options, script, record, expect, wav, attach);
        }
        finally
        {
            // A run that ended before its Lua started leaves no environment behind.
            PreparedLuaEnvironment.Discard();
            record?.Dispose();
            wav?.Dispose();
        }
    }

    private static int Run(LaunchOptions options, InputScript? script, TextWriter? record, ExpectedFrames? expect, WavFileOutput? wav,
        Action<GameEngine>? attach)
    {
        // The code the launch routine meets first is prepared on another core meanwhile.
        LaunchWarmup.Begin();
        ApplyFolders(options);
        // The game's Lua environment is made meanwhile too, and handed to the launch when it needs one.
        PreparedLuaEnvironment.Begin();
        if (options.Watch && !SourceRun.IsSourceFolder(options))
        {
            Console.Error.WriteLine($"moonshell: --watch needs a game's source folder (bundles.json and Assets/AssetsPackage, no packed content); {options.GameFolder} is not one");
            return 2;
        }
        PendingSource? pending = null;
        if (SourceRun.IsSourceFolder(options))
        {
            // A window shows why on the error panel instead of closing, and can start the game once the source packs.
            string? instead = options.Headless ? null
                : options.Watch ? "so the window shows why; a save that packs starts the game (R on the panel packs it again)"
                : "so the window shows why; R on the panel packs it again";
            if (!SourceRun.Pack(options.GameFolder!, out string? error, instead))
            {
                if (options.Headless)
                    return NeverCameUp;
                pending = new PendingSource(options.GameFolder!, error!);
            }
        }
        else
        {
            // A packed game runs the content update it switched in last; a source run always runs its source.
            ContentUpdateStore.ApplyAtStart();
        }
        // Without bundles nothing can start: the one message says so, not the loader's follow-on errors.
        string bundles = AssetBundleUtility.GetStreamingAssetsFilePath(null);
        if (pending is null && !Directory.Exists(bundles))
        {
            Log.Error($"moonshell: there is no bundle folder {bundles}; pack the game first (moonshell pack), or run its source folder");
            return NeverCameUp;
        }
        IInputSource? replay = script?.Source();
        Func<IInputSource, IInputSource>? recorder = record is null ? null : source => new InputRecorder(source, record);
        return options.Headless ? RunHeadless(options, replay, recorder, wav, attach) : RunWindow(options, replay, recorder, expect, wav, pending, attach);
    }

    /// <summary>The fixed step of a run that has one (<see cref="LaunchOptions.FixedStep"/>): a headless run's frame time.</summary>
    public static double? FixedFrameSeconds(LaunchOptions options) => options.FixedStep ? LaunchOptions.HeadlessFrameSeconds : null;

    // The recording's first line says what it is; the reader skips it as a comment.
    private static TextWriter OpenRecording(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
            Directory.CreateDirectory(folder);
        var writer = new StreamWriter(path, append: false, new System.Text.UTF8Encoding(false)) { NewLine = "\n" };
        writer.Write("# moonshell input: FRAME KIND FIELDS (docs/input-files.md)\n");
        writer.Flush();
        return writer;
    }

    private static int RunWindow(LaunchOptions options, IInputSource? replay, Func<IInputSource, IInputSource>? recorder, ExpectedFrames? expect, WavFileOutput? wav,
        PendingSource? pending, Action<GameEngine>? attach)
    {
        HostChannel? channel = null;
        SourceWatch? watch = null;
        XLuaManager? lua = null;
        IDisposable? audio = null;
        GameSettings game = InstalledSettings();
        var settings = new WindowSettings
        {
            Title = game.Title.Length > 0 ? game.Title : "Moonshell - " + GameName(options.GameFolder!),
            IconFile = game.Icon.Length > 0 ? Path.Combine(ShellPaths.InstalledContentPath, game.Icon) : null,
            Width = options.Width,
            Height = options.Height,
        };
        var view = new EngineView(options.Fonts, host =>
        {
            audio = Audio.RaylibAudioDevice.Attach(host.Engine, wav, device: true);
            channel = BuildStartScene(host.Engine, options, out GameLaunch? launch, out int startScene, () => pending?.Failure is null);
            attach?.Invoke(host.Engine);
            // Unpaced until the launch has started the game, and for a bounded number of frames, so
            // a launch that waits for ever does not spin the processor. Asked before each frame's logic,
            // when the engine's frame count is the number of frames run so far.
            if (launch is not null)
            {
                FrameTime time = host.Engine.Time;
                host.Launching = () => !launch.IsDestroyed && time.frameCount < MaxUnpacedLaunchFrames
                    && (launch.StartupRunning || (launch.startStandalone && launch.StartupsFinished == 0));
            }
            var panel = new ErrorPanel
            {
                StartFailed = () => pending?.Failure is not null || StartFailure(lua ??= EngineObject.FindObjectOfType<XLuaManager>()) is not null,
                StartFailure = () => pending?.PanelMessage ?? StartFailure(lua ??= EngineObject.FindObjectOfType<XLuaManager>()),
                Restart = () =>
                {
                    if (pending?.Failure is not null)
                        pending.PackAgain();
                    else
                        RestartGame(host.Engine, options, startScene);
                },
                RestartWords = () => pending?.Failure is not null ? "pack the source again" : "restart the game",
                // Replayed input reaches the game as in a headless run, so frame N stays the same moment.
                TakesInput = replay is null,
            };
            panel.ShowIn(host);
            watch = Watch(host.Engine, options, startScene);
            if (pending is not null)
            {
                // The start scene loaded again now has its launch object, which starts the game.
                pending.Start = () =>
                {
                    if (watch is not null)
                        watch.StartWhenPacked = null;
                    panel.Report.Clear();
                    RestartGame(host.Engine, options, startScene, "the source folder packs now");
                };
                if (watch is not null)
                    watch.StartWhenPacked = pending.Packed;
            }
            host.Engine.ApplicationQuitting += () => lua ??= EngineObject.FindObjectOfType<XLuaManager>();
        }, input: replay, fixedFrameSeconds: FixedFrameSeconds(options), wrapInput: recorder);
        int status = WindowRun.Run(options, settings, view, expect);
        audio?.Dispose();
        watch?.Dispose();
        channel?.Dispose();
        Log.FlushRepeats();
        int ended = status == 0 ? Ended(lua, options) : status;
        return expect?.Finish(ended) ?? ended;
    }

    // The message of the failure that kept the game from starting, while it has not come up.
    private static string? StartFailure(XLuaManager? lua) =>
        lua is { HasGameStart: true, GameCameUp: false, StartFailure: string failure } ? failure : null;

    // The source folder's watch, taking its changes between frames; null without --watch.
    private static SourceWatch? Watch(GameEngine engine, LaunchOptions options, int startScene)
    {
        if (!options.Watch)
            return null;
        // A restart reads the repacked bundles: the manager lets go of the bundles it holds first.
        var watch = new SourceWatch(options.GameFolder!, () =>
        {
            if (AssetBundleManager.Instance is { } manager)
                manager.CorCleanup(() => RestartGame(engine, options, startScene, "a saved file"));
            else
                RestartGame(engine, options, startScene, "a saved file");
        });
        engine.AddAfterUpdateHook(watch.Pump);
        return watch;
    }

    // R on the error panel: the start scene again (the game's objects go while its Lua still runs their
    // OnDestroy), the game's routines stopped, then a fresh Lua environment; the new launch object brings
    // the game up as at the start.
    private static void RestartGame(GameEngine engine, LaunchOptions options, int startScene, string why = "R on the error panel")
    {
        Log.Info($"moonshell: the game restarts ({why})");
        engine.Scenes.LoadScene(startScene);
        // The routines the game's Lua ran on the shell's routine host outlive scene loads, not the environment.
        CoroutineTool.Instance?.StopAllCoroutines();
        XLuaManager.Instance?.Restart();
        if (options.HostConfig is string config && !options.Debug && EngineObject.FindObjectOfType<GameLaunch>() is { } launch)
            launch.StartProjectSence(config);
    }

    // The exit status of a run that ended: 0 when the game came up at any time in it, else NeverCameUp with a line saying why.
    private static int Ended(XLuaManager? lua, LaunchOptions options)
    {
        // A game that came up and later restarted its environment (XLuaManager.Restart) still came up.
        if (lua is { GameCameUp: true })
            return 0;
        string frames = options.Frames is int n ? $" in {n} frames" : string.Empty;
        Console.Error.WriteLine(lua is null || !lua.HasGameStart
            ? $"moonshell: the game never came up{frames}: GameMain was not started (see the log above)"
            : $"moonshell: the game never came up{frames}: GameMain failed to load or start (see the log above)");
        return NeverCameUp;
    }

    private static int RunHeadless(LaunchOptions options, IInputSource? replay, Func<IInputSource, IInputSource>? recorder, WavFileOutput? wav,
        Action<GameEngine>? attach)
    {
        IInputSource input = replay ?? new ScriptedInputSource();
        var host = new HeadlessHost(LaunchOptions.HeadlessFrameSeconds, recorder?.Invoke(input) ?? input);
        host.Renderer.CaptureRefusal = HeadlessCaptureRefusal;
        using var audio = Audio.RaylibAudioDevice.Attach(host.Engine, wav, device: false);
        host.Engine.Screen.SetSize(options.Width, options.Height);
        HostChannel? channel = BuildStartScene(host.Engine, options, out _, out int startScene);
        attach?.Invoke(host.Engine);
        using SourceWatch? watch = Watch(host.Engine, options, startScene);
        // A debug run talks to the debug tool in real time, and a watched run waits for saves, so their
        // frames are paced at the frame time.
        host.Run(options.Frames!.Value, new FramePacer(options.Debug || options.Watch ? LaunchOptions.HeadlessFrameRate : 0));
        // Found before the quit, which destroys the objects.
        var lua = EngineObject.FindObjectOfType<XLuaManager>();
        host.RaiseQuit();
        channel?.Dispose();
        Log.FlushRepeats();
        return Ended(lua, options);
    }

    // The start scene: one object with the launch component; the host start and the host channel when asked for.
    // Returns the launch component too (null when a debug run starts at the entrance scene instead), and the scene's index.
    // Without a source that packs (launchReady false) the scene is empty until it is loaded again.
    private static HostChannel? BuildStartScene(GameEngine engine, LaunchOptions options, out GameLaunch? launch, out int startScene,
        Func<bool>? launchReady = null)
    {
        ShellComponents.Register(engine.Components);
        GameLaunch? made = null;
        int index = engine.Scenes.AddScene("Launch", _ =>
        {
            if (launchReady?.Invoke() == false)
                return;
            made = new GameObject(LaunchObjectName).AddComponent<GameLaunch>();
            made.startStandalone = options.HostConfig is null;
        });
        // A debug run starts at the entrance scene; its client loads the launch scene when the tool starts the game.
        if (options.Debug)
            index = DebugEntrance.AddTo(engine);
        engine.Scenes.LoadScene(index);
        launch = made;
        startScene = index;

        if (options.HostConfig is string config)
            launch?.StartProjectSence(config);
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
        ShellState.LuaInstructionBudget = options.LuaBudget;
        ShellPaths.GameFolder = options.GameFolder!;
        if (options.ContentFolder is string content)
            ShellPaths.StreamingAssetsPath = content;
        if (options.DataFolder is string data)
            ShellPaths.PersistentDataPath = data;
    }

    // The installed game's settings (title, icon) beside its packed content; none that read, none at all.
    private static GameSettings InstalledSettings()
    {
        try
        {
            return GameSettings.Load(Path.Combine(ShellPaths.InstalledContentPath, GameSettings.FileName));
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"moonshell: {GameSettings.FileName} of the game cannot be read ({e.Message}); the window takes the default title");
            return new GameSettings();
        }
    }

    private static string GameName(string folder)
    {
        string name = Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)));
        return name.Length == 0 ? folder : name;
    }
}

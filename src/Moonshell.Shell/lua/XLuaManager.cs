using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Lua;
using Moonshell.Shell.Assets;
using Moonshell.Shell.Launch;
using Moonshell.Shell.Net;
using Moonshell.Shell.Util;

namespace Moonshell.Shell.Lua;

/// <summary>Owns the one Lua environment: its script loader and built-in modules, the game's main module, chunks, the per-frame tick and the lifecycle forwarding to GameMain.</summary>
/// <remarks>
/// Every chunk the host runs goes through <see cref="SafeDoString"/>, so no Lua failure reaches the
/// engine. Lifecycle events (scene loaded, quit, pause, focus) are forwarded to GameMain only while an
/// environment exists and the game has started.
/// </remarks>
public sealed class XLuaManager : MonoSingleton<XLuaManager>
{
    /// <summary>The folder of the scripts inside the asset path space.</summary>
    public const string luaAssetbundleAssetName = "Lua";

    /// <summary>The scripts' folder name in the project; kept for the scripts, unused by the host.</summary>
    public const string luaScriptsFolder = "LuaScripts";

    /// <summary>How many frames lie between two full collections of the environment.</summary>
    internal const int FullCollectInterval = 500;

    private const string gameMainScriptName = "GameMain";

    private LuaEnvironment? luaEnv;
    private LuaUpdater? luaUpdater;

    // The Lua heap cap each new environment gets; a new engine restores the default.
    [ProcessState]
    internal static long MemoryLimit { get; set; } = LuaEnvironment.DefaultMemoryLimit;

    static XLuaManager() => GameEngine.RegisterReset(() => MemoryLimit = LuaEnvironment.DefaultMemoryLimit);

    /// <summary>Gets whether <see cref="StartGame"/> has run since the environment was made.</summary>
    public bool HasGameStart { get; private set; }

    /// <summary>Gets the name of the bundle that holds the Lua scripts ("lua").</summary>
    public string AssetbundleName { get; private set; } = string.Empty;

    /// <summary>Gets or sets whether the application is quitting; once set, no singleton is found or created.</summary>
    public static bool Quit
    {
        get => ShellState.Quit;
        set => ShellState.Quit = value;
    }

    /// <summary>Gets whether the last <see cref="StartGame"/> loaded GameMain and ran "GameMain.Start()" without a failure (a diagnostic).</summary>
    [LuaHidden]
    public bool GameMainStarted { get; private set; }

    /// <summary>Gets whether GameMain has loaded and started without a failure at any time in this run, before or after a <see cref="Restart"/> (a diagnostic).</summary>
    [LuaHidden]
    public bool GameCameUp { get; private set; }

    /// <summary>Gets the message of the failure that kept the last <see cref="StartGame"/> from loading or starting GameMain (null when it came up or has not run).</summary>
    [LuaHidden]
    public string? StartFailure { get; private set; }

    /// <summary>Gets how many full collections the host has run (a diagnostic).</summary>
    [LuaHidden]
    public int FullCollectCount { get; private set; }

    /// <summary>Sets the bundle name and creates the environment.</summary>
    protected override void Init()
    {
        base.Init();
        AssetbundleName = "lua";
        InitLuaEnv();
    }

    /// <summary>Creates the environment with the script loader, the shell's classes and the "rapidjson" module.</summary>
    [LuaHidden]
    public void InitLuaEnv()
    {
        luaEnv = null;
        HasGameStart = false;
        GameMainStarted = false;
        // The run's first environment was made while the window opened; a restart makes its own.
        LuaEnvironment? prepared = PreparedLuaEnvironment.Take(MemoryLimit, ShellState.FullLuaLibraries);
        LuaEnvironment env;
        try
        {
            env = prepared ?? new LuaEnvironment(MemoryLimit, fullLibraries: ShellState.FullLuaLibraries);
            env.InstructionBudget = ShellState.LuaInstructionBudget;
        }
        catch (Exception e)
        {
            Logger.LogError("InitLuaEnv null!!!");
            Logger.LogError("{0}", e.Message);
            return;
        }
        luaEnv = env;
        env.ExitHandler = ExitApplication;
        // Engine handlers that call Lua log its errors with the Lua traceback.
        Moonshell.Engine.Log.ScriptTraceback = LuaFailure.ScriptTrace;
        try
        {
            if (prepared is null)
                PreparedLuaEnvironment.Fill(env);
            // Scripts read and write files in the game's data folder and read its content, nothing else.
            env.AllowFiles([ShellPaths.PersistentDataPath], [ShellPaths.StreamingAssetsPath]);
            // Textures are large behind small userdata: the collector hears their size, and a read that
            // would pass the budget first collects the ones scripts dropped.
            env.HostObjectBytes = static o => o is Texture2D t ? (long)t.width * t.height * 4 : 0;
            Texture2D.ReclaimUnused = () =>
            {
                if (!env.IsClosed)
                    env.FullCollect();
            };
            env.AddModuleLoader(CustomLoader);
        }
        catch (Exception e)
        {
            // A half-made environment would fail in odd places later; the host goes on without one.
            LuaFailure.ReportHost(e);
            env.Dispose();
            luaEnv = null;
            Logger.LogError("InitLuaEnv null!!!");
        }
    }

    // os.exit: the application quit as at the end of a run (quit handlers, GameMain.OnApplicationQuit,
    // queued log lines), then the standard streams are flushed and the process ends with the status.
    private void ExitApplication(int status)
    {
        Logger.Log("os.exit({0}): the application quits", status);
        if (!Quit && GameEngine.Current is { } e)
            e.RaiseApplicationQuit();
        Moonshell.Engine.Log.FlushRepeats();
        Console.Out.Flush();
        Console.Error.Flush();
        System.Environment.Exit(status);
    }

    /// <summary>Returns the environment, or null when there is none.</summary>
    public LuaEnvironment? GetLuaEnv() => luaEnv;

    /// <summary>Attaches the per-frame Lua driver to the host's object and primes it with the environment's globals.</summary>
    public void OnInit()
    {
        if (luaEnv is null)
            return;
        luaUpdater = gameObject.GetComponent<LuaUpdater>() ?? gameObject.AddComponent<LuaUpdater>();
        luaUpdater.OnInit(luaEnv);
    }

    /// <summary>Loads GameMain and runs "GameMain.Start()"; the game counts as started whatever they report.</summary>
    /// <remarks>A GameMain that failed to load and left no table behind has no Start to run: its load
    /// failure is the one message about it, and no "GameMain.Start()" fails after it.</remarks>
    public void StartGame()
    {
        if (luaEnv is null)
            return;
        bool loaded = TryDoString(string.Format("require('{0}')", gameMainScriptName), out string? failure, hostChunk: true);
        if (luaUpdater is not null && !EngineObject.IsNullOrDestroyed(luaUpdater) && luaEnv is not null && !luaEnv.IsClosed)
            luaUpdater.OnInit(luaEnv);
        bool started = (loaded || HasGameMainTable()) && TryDoString("GameMain.Start()", out failure, hostChunk: true);
        GameMainStarted = loaded && started;
        StartFailure = GameMainStarted ? null : failure;
        GameCameUp |= GameMainStarted;
        HasGameStart = true;
    }

    /// <summary>Runs a text chunk named "chunk"; a failure is logged as one Lua failure line and the caller goes on.</summary>
    public void SafeDoString(string scriptContent) => TryDoString(scriptContent, out _);

    // Runs a chunk like SafeDoString; true when it loaded and ran without a failure, else the failure's message.
    // A chunk the host made itself (hostChunk) is reported under the call it makes, not its own position.
    private bool TryDoString(string scriptContent, out string? failure, bool hostChunk = false)
    {
        failure = null;
        var env = luaEnv;
        if (env is null || env.IsClosed)
            return false;
        try
        {
            env.RunChunk(System.Text.Encoding.UTF8.GetBytes(scriptContent ?? string.Empty), "chunk");
            return true;
        }
        catch (LuaException e)
        {
            if (hostChunk)
                LuaFailure.ReportHost(e, scriptContent ?? string.Empty);
            else
                LuaFailure.ReportHost(e);
            failure = e.Message;
            return false;
        }
    }

    private bool HasGameMainTable()
    {
        try
        {
            object? main = luaEnv?.Globals[gameMainScriptName];
            (main as LuaHandle)?.Release();
            return main is LuaTable;
        }
        catch (LuaException)
        {
            return true; // a failing lookup is for the chunk to report
        }
    }

    /// <summary>Runs "require('name')".</summary>
    [LuaHidden]
    public void LoadScript(string scriptName) => TryDoString(string.Format("require('{0}')", scriptName), out _, hostChunk: true);

    /// <summary>Forgets a loaded module, then loads it again.</summary>
    public void ReloadScript(string scriptName)
    {
        TryDoString(string.Format("package.loaded['{0}'] = nil", scriptName), out _, hostChunk: true);
        LoadScript(scriptName);
    }

    /// <summary>Closes the environment and makes a fresh one with its loader, then re-attaches the driver; GameMain is not started.</summary>
    public void Restart()
    {
        Dispose();
        InitLuaEnv();
        OnInit();
    }

    /// <summary>Drops the driver's functions and closes the environment.</summary>
    public override void Dispose()
    {
        if (IsDuplicate)
            return;
        if (luaUpdater is not null)
            luaUpdater.OnDispose();
        if (luaEnv is null)
            return;
        try
        {
            // What still holds the environment's functions ends with it instead of calling a closed state.
            LuaRoutines.StopBoundTo(luaEnv);
            Moonshell.Shell.Presentation.AnimateTween.CancelHeldBy(luaEnv);
            luaEnv.Dispose();
            luaEnv = null;
            // The host-message function lived in the closed environment; calling it now would reach a dead state.
            NativeHelper.luaDelegate = null;
        }
        catch (Exception e)
        {
            LuaFailure.ReportHost(e);
        }
    }

    /// <summary>Loads a module's chunk from the asset cache: module a.b is the asset Lua/a/b.lua.bytes, named a/b.lua.</summary>
    /// <returns>The chunk's bytes, or null (with an error line) when it is not mapped or not loaded.</returns>
    public static byte[]? CustomLoader(ref string filepath)
    {
        filepath = filepath.Replace(".", "/") + ".lua";
        string scriptPath = string.Format("{0}/{1}.bytes", luaAssetbundleAssetName, filepath);
        // GameMain.OnApplicationQuit may still require modules: once the quit flag hides the singletons,
        // the loader keeps using the manager that exists.
        var manager = AssetBundleManager.Instance ?? AssetBundleManager.ExistingInstance;
        if (manager is null || !manager.MapAssetPath(scriptPath, out _, out string? assetName))
        {
            Logger.LogError("MapAssetPath failed : " + scriptPath);
            return null;
        }
        if (manager.GetAssetCache(assetName!) is TextAsset script)
            return script.bytes;
        Logger.LogError("Load lua script failed : " + scriptPath + ", You should preload lua assetbundle first!!!");
        return null;
    }

    /// <summary>Ticks the environment and runs a full collection on frames that are multiples of 500.</summary>
    protected override void Update()
    {
        var env = luaEnv;
        if (env is null || env.IsClosed)
            return;
        env.Tick();
        if (Time.frameCount % FullCollectInterval == 0)
        {
            try
            {
                env.FullCollect();
                FullCollectCount++;
            }
            catch (LuaException e)
            {
                LuaFailure.ReportHost(e);
            }
        }
    }

    protected override void OnSceneLoaded(Scene scene) => Forward("OnLevelWasLoaded");

    protected override void OnApplicationQuit()
    {
        Quit = true;
        Forward("OnApplicationQuit");
    }

    // NOTE: the crossed pairing is deliberate: a resume (pause false) calls "AfterFocus" and a lost focus
    // (focus false) calls "AfterPause". The game scripts are written against exactly this pairing, so it
    // must not be straightened out to match the event names.
    protected override void OnApplicationPause(bool paused) =>
        Forward(paused ? "OnApplicationPrePause" : "OnApplicationAfterFocus");

    protected override void OnApplicationFocus(bool focused) =>
        Forward(focused ? "OnApplicationPreFocus" : "OnApplicationAfterPause");

    protected override void OnDestroy()
    {
        if (IsDuplicate)
            return;
        // The object going without DestroySelf (end of a run) still closes Lua.
        Dispose();
    }

    // Runs "GameMain.<function>()". The lifecycle functions are optional: when GameMain is a table
    // without that function the event is skipped without a line. A game whose GameMain never came up
    // and left no table has had its one message; its events are skipped too. Anything else (no
    // GameMain after a start, a value that is not a function, a failing lookup) runs the chunk, which
    // reports it.
    private void Forward(string function)
    {
        if (luaEnv is null || luaEnv.IsClosed || !HasGameStart)
            return;
        if (LacksGameMainFunction(luaEnv, function))
            return;
        TryDoString("GameMain." + function + "()", out _, hostChunk: true);
    }

    private bool LacksGameMainFunction(LuaEnvironment env, string function)
    {
        try
        {
            if (env.Globals[gameMainScriptName] is not LuaTable main)
                return !GameMainStarted && StartFailure is not null;
            using (main)
            {
                object? value = main[function];
                (value as LuaHandle)?.Release();
                return value is null;
            }
        }
        catch (LuaException)
        {
            return false;
        }
    }
}

/*
 * Exercises XLuaManager from launch to disposal with small packed games. StartGame packs the
 * scripts, builds the start scene and steps frames until the manager reports HasGameStart; the
 * tests then raise host events or step further frames. Results are read back through Lua globals
 * with LuaProbe and through the captured log, where Originals removes the repeated copies. Two
 * tests skip the launch to look at the manager before a game exists.
 */
using Moonshell.Engine;

namespace Moonshell.Shell.Tests.lua;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters here because
/// XLuaManager.Instance, Quit, MemoryLimit and ShellPaths are static.
/// </summary>
[Collection("Shell")]
public sealed class XLuaManagerTests : ShellFixture
{
    // Records what happens as "name@frame" in the global list 'events'; Update is defined at the top level.
    private const string GameMain = """
        events = events or {}
        loads = (loads or 0) + 1
        local Time = CS.Moonshell.Time
        local function note(name) events[#events + 1] = name .. '@' .. Time.frameCount end
        GameMain = {}
        function GameMain.Start()
            note('Start')
            bundleLoaded = CS.AssetBundles.AssetBundleManager.Instance:IsAssetBundleLoaded('lua.assetbundle')
            bundleResident = CS.AssetBundles.AssetBundleManager.Instance:IsAssetBundleResident('lua.assetbundle')
            driverAttached = CS.XLuaManager.Instance.gameObject:GetComponent(typeof(CS.LuaUpdater)) ~= nil
            function StartOnlyUpdate() note('never') end
            LateUpdate = function() note('inner') end
        end
        function Update(dt, unscaled) if firstUpdate == nil then firstUpdate = Time.frameCount end updates = (updates or 0) + 1 end
        function GameMain.OnLevelWasLoaded() note('OnLevelWasLoaded') end
        function GameMain.OnApplicationQuit() note('OnApplicationQuit') end
        function GameMain.OnApplicationPrePause() note('OnApplicationPrePause') end
        function GameMain.OnApplicationAfterFocus() note('OnApplicationAfterFocus') end
        function GameMain.OnApplicationPreFocus() note('OnApplicationPreFocus') end
        function GameMain.OnApplicationAfterPause() note('OnApplicationAfterPause') end
        return GameMain
        """;

    /// <summary>
    /// Stays null until a test packs a game, hence the null check in Dispose.
    /// </summary>
    private TestGame? _game;

    public override void Dispose()
    {
        // The fixture goes first, while ShellPaths still points at this game; TestGame.Dispose
        // then resets the paths and disposes the pack.
        base.Dispose();
        _game?.Dispose();
    }

    private XLuaManager StartGame(params (string, string)[] files) => StartGame(new TestGame(files));

    private XLuaManager StartGame(TestGame game)
    {
        // Stored before any frame runs, so Dispose still releases the game if stepping throws.
        _game = game;
        TestGame.BuildStartScene(_host);
        // The property pattern is also false while Instance is null, so the wait can begin before
        // the manager exists.
        Frames.StepUntil(_host, () => XLuaManager.Instance is { HasGameStart: true });
        return XLuaManager.Instance!;
    }

    /// <summary>
    /// Evaluated anew at each use, so a later read includes errors logged in between. The prefix
    /// limits it to failures of chunks, loading and lifecycle calls; per-frame functions are logged
    /// with other prefixes.
    /// </summary>
    private IEnumerable<string> FailureLines => Originals(_log.Errors).Where(e => e.StartsWith("LuaBinding exception : ", StringComparison.Ordinal));

    // The log capture copies every error once more with its trace (condition + " \n" + trace); these are the originals.
    internal static List<string> Originals(IEnumerable<string> errors)
    {
        var all = errors.ToList();
        // An entry is dropped when another entry plus " \n" is its beginning. From "boom" and
        // "boom \ntrace" only "boom" stays, while two equal "boom" entries both stay, so repeated
        // failures can still be counted.
        return all.Where(e => !all.Any(o => !ReferenceEquals(o, e) && e.StartsWith(o + " \n", StringComparison.Ordinal))).ToList();
    }

    [Fact]
    public void The_launch_loads_the_resident_Lua_bundle_then_runs_OnInit_and_StartGame()
    {
        var lua = StartGame(("Lua/GameMain.lua", GameMain));
        // The three globals read below were set inside GameMain.Start, so they show the bundle and
        // the frame driver as they stood at that moment, not after it.
        Assert.True(lua.GameMainStarted);
        Assert.True(LuaProbe.Eval<bool>("bundleLoaded"));
        Assert.True(LuaProbe.Eval<bool>("bundleResident"));
        Assert.True(LuaProbe.Eval<bool>("driverAttached"));
        Assert.Equal("lua", lua.AssetbundleName);
        Assert.Equal(1, TestGame_Launch().StartupsFinished);
        // The expected root is built from the process's current directory, so the assertion holds
        // wherever the tests are run from.
        Assert.Equal(Directory.GetCurrentDirectory() + "/AssetBundles/Android/AssetBundles", AssetBundleConfig.AssetBundleRootPath);
        Assert.Equal(120, PlayerSettings.targetFrameRate);
        Assert.Equal(SleepTimeout.NeverSleep, PlayerSettings.sleepTimeout);
        Assert.Equal(1, PlayerSettings.vSyncCount);
        Assert.Equal(PlayerSettings.workerMaximumCount, PlayerSettings.workerCount);
        Assert.Empty(_log.Errors);
    }

    private static GameLaunch TestGame_Launch() => EngineObject.FindObjectOfType<GameLaunch>()!;

    [Fact]
    public void The_global_Update_runs_from_the_frame_after_StartGame_and_functions_made_in_Start_are_not_picked_up()
    {
        StartGame(("Lua/GameMain.lua", GameMain));
        // The first event reads "Start@N", where N is the frame in which GameMain.Start ran.
        string start = LuaProbe.Eval<string>("events[1]");
        int startFrame = int.Parse(start.Split('@')[1]);
        _host.StepSettled(5);
        // No frame has run since Start, so five steps must give exactly five updates, the first of
        // them on frame N + 1.
        Assert.Equal(startFrame + 1, LuaProbe.Eval<long>("firstUpdate"));
        Assert.Equal(5L, LuaProbe.Eval<long>("updates"));
        Assert.Equal(1L, LuaProbe.Eval<long>("#events"));   // neither StartOnlyUpdate nor the LateUpdate set in Start ran
    }

    [Theory]
    [InlineData("pause", true, "OnApplicationPrePause")]
    [InlineData("pause", false, "OnApplicationAfterFocus")]
    [InlineData("focus", true, "OnApplicationPreFocus")]
    [InlineData("focus", false, "OnApplicationAfterPause")]
    [InlineData("quit", true, "OnApplicationQuit")]
    [InlineData("scene", true, "OnLevelWasLoaded")]
    public void Lifecycle_events_reach_GameMain_once_the_game_started(string kind, bool value, string expected)
    {
        StartGame(("Lua/GameMain.lua", GameMain));
        // Kept in a local before the event is raised, because XLuaManager.Instance returns null
        // once the application has quit.
        var lua = XLuaManager.Instance!;
        Raise(kind, value);
        var env = lua.GetLuaEnv()!;
        // Start made the first entry, so a count of two means that the event reached one GameMain
        // function, once.
        Assert.Equal(2L, env.DoString("return #events")[0]);
        Assert.StartsWith(expected + "@", (string)env.DoString("return events[2]")[0]!);
        Assert.Equal(kind == "quit", XLuaManager.Quit);
    }

    /// <summary>
    /// Turns a row's kind into the host event. The value matters only for pause and focus; quit and
    /// scene ignore it. A scene event loads an empty extra scene, which is what leads to
    /// OnLevelWasLoaded.
    /// </summary>
    private void Raise(string kind, bool value)
    {
        switch (kind)
        {
            case "pause": _host.RaisePause(value); break;
            case "focus": _host.RaiseFocus(value); break;
            case "quit": _host.RaiseQuit(); break;
            default:
                int index = _host.Engine.Scenes.AddScene("Other", _ => { });
                _host.Engine.Scenes.LoadScene(index);
                break;
        }
    }

    [Fact]
    public void Lifecycle_functions_GameMain_does_not_define_are_skipped_and_a_value_that_is_not_a_function_is_reported()
    {
        // OnApplicationPreFocus exists but is a number, while the other lifecycle names are
        // absent. The two cases must differ: absent is normal and silent, and a wrong type is an
        // error worth reporting.
        StartGame(("Lua/GameMain.lua", "GameMain = { OnApplicationPreFocus = 42 } function GameMain.Start() end"));
        foreach (var (kind, value) in new[] { ("pause", true), ("pause", false), ("focus", false), ("scene", true) })
            Raise(kind, value);
        Assert.Empty(_log.Errors);

        Raise("focus", true);
        Assert.Single(FailureLines);
        Assert.Contains("attempt to call a number value (field 'OnApplicationPreFocus')", FailureLines.Single());
        // Quit has no handler in this game either, so the count of failure lines stays at one.
        Raise("quit", true);
        Assert.Single(FailureLines);
    }

    [Theory]
    [InlineData("GameMain = {\nfunction GameMain.Start() end", "GameMain.lua:2: ", false)]
    [InlineData("error('refusing to load')", "GameMain.lua:1: refusing to load", true)]
    [InlineData("local x = 1", "attempt to index a nil value (global 'GameMain')", true)]
    public void A_GameMain_that_cannot_come_up_is_reported_once_and_its_lifecycle_events_after_that_say_nothing(string gameMain, string failure, bool compiles)
    {
        // The packer refuses a script that does not compile, so that one reaches the run unread.
        var file = ("Lua/GameMain.lua", gameMain);
        var lua = StartGame(compiles ? new TestGame(file) : TestGame.Unread(file));
        // All four kinds of event are raised after the failed start, so the single error expected
        // below must be the one from coming up.
        foreach (var (kind, value) in new[] { ("pause", true), ("focus", false), ("scene", true), ("quit", true) })
            Raise(kind, value);
        Assert.Contains(failure, Assert.Single(Originals(_log.Errors)));
        // GameCameUp is false in all three rows, including the last, where the chunk runs to its
        // end but leaves no GameMain table.
        Assert.False(lua.GameCameUp);
        Assert.Contains(failure, lua.StartFailure);
    }

    [Fact]
    public void A_GameMain_that_loaded_but_failed_in_Start_still_hears_its_lifecycle_events()
    {
        // Here the table and its functions exist before Start throws, so the game counts as loaded
        // and the quit event is still delivered. The handler sets a global because that can be
        // read afterwards.
        var lua = StartGame(("Lua/GameMain.lua", "GameMain = {} function GameMain.Start() error('no start') end function GameMain.OnApplicationQuit() quitHeard = true end"));
        Raise("quit", true);
        Assert.Contains("GameMain.lua:1: no start", Assert.Single(FailureLines));
        Assert.Contains("no start", lua.StartFailure);
        Assert.Equal(true, lua.GetLuaEnv()!.DoString("return quitHeard")[0]);
    }

    [Fact]
    public void GameMain_can_still_require_a_module_while_the_application_quits()
    {
        // The module is first required inside the quit handler, so nothing is cached and the
        // loader has to work although quitting has begun.
        StartGame(("Lua/GameMain.lua", """
            GameMain = {}
            function GameMain.Start() end
            function GameMain.OnApplicationQuit() saved = require('save.state').value end
            """), ("Lua/save/state.lua", "return { value = 'kept' }"));
        _host.RaiseQuit();
        Assert.True(XLuaManager.Quit);
        // Instance returns null after quitting, so the manager is looked up among the engine's
        // objects instead.
        Assert.Equal("kept", EngineObject.FindObjectOfType<XLuaManager>()!.GetLuaEnv()!.DoString("return saved")[0]);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Lifecycle_events_before_StartGame_run_nothing_but_quit_still_sets_the_flag()
    {
        _game = new TestGame(("Lua/GameMain.lua", GameMain));
        // No launch: the host exists with its environment, but the game was never started.
        var lua = XLuaManager.Instance!;
        // GameMain has not been loaded, so its events table does not exist; it is created here so
        // that #events can be read at the end.
        lua.SafeDoString("events = {}");
        _host.RaisePause(true);
        _host.RaiseFocus(false);
        _host.RaiseQuit();
        Assert.True(XLuaManager.Quit);
        // The local keeps the manager reachable after Instance has become null, which lets the
        // next assertion look into its environment.
        Assert.Null(XLuaManager.Instance);
        Assert.Equal(0L, lua.GetLuaEnv()!.DoString("return #events")[0]);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void The_loader_maps_dotted_module_names_to_script_assets_and_names_the_chunk_after_the_file()
    {
        StartGame(("Lua/GameMain.lua", "GameMain = {} function GameMain.Start() end"),
            ("Lua/ui/main/Panel.lua", "return { answer = 42 }"),
            ("Lua/ui/main/Broken.lua", "local x = 1\nerror('broken at load')"));
        var lua = XLuaManager.Instance!;
        Assert.Equal(42L, LuaProbe.Eval("require('ui.main.Panel').answer"));

        // The loader takes the module name by reference and replaces it with the file path. That
        // path becomes the chunk name, which is why the error in Broken.lua is reported as
        // ui/main/Broken.lua:2 and not by the dotted name.
        string path = "ui.main.Panel";
        Assert.NotNull(XLuaManager.CustomLoader(ref path));
        Assert.Equal("ui/main/Panel.lua", path);

        lua.SafeDoString("require('ui.main.Broken')");
        string line = Assert.Single(FailureLines);
        Assert.Contains("ui/main/Broken.lua:2: broken at load", line);
    }

    [Fact]
    public void Unmapped_and_unloaded_modules_log_the_loader_lines_and_require_fails_in_Lua()
    {
        _game = new TestGame(("Lua/GameMain.lua", GameMain), ("Lua/x.lua", "return 1"));
        var manager = AssetBundleManager.Instance!;
        manager.StartCoroutine(manager.Initialize());
        // Only the asset bundle manager is initialised, without a launch. The wait needs the
        // manifest, no running process and the resident step's log line, so that mapping works by
        // the time the modules are required.
        Frames.StepUntil(_host, () => manager.curManifest is not null && !manager.IsProsessRunning && _log.Infos.Any(i => i.Contains("AssetBundleResident Initialize")));
        var lua = XLuaManager.Instance!;

        // No asset has this name, so the failure occurs at mapping, before any bundle is
        // consulted.
        lua.SafeDoString("require('nope')");
        Assert.Contains("MapAssetPath failed : Lua/nope.lua.bytes", _log.Errors);
        Assert.Single(FailureLines);

        // Mapped, but the Lua bundle was never loaded.
        lua.SafeDoString("require('x')");
        Assert.Contains("Load lua script failed : Lua/x.lua.bytes, You should preload lua assetbundle first!!!", _log.Errors);
        Assert.Equal(2, FailureLines.Count());
        Assert.Contains("module 'x' not found", FailureLines.Last());

        // A script can catch it.
        Assert.Equal(false, LuaProbe.Eval("(pcall(require, 'x'))"));
    }

    [Fact]
    public void SafeDoString_logs_one_failure_line_naming_the_chunk_and_goes_on()
    {
        StartGame(("Lua/GameMain.lua", GameMain));
        var lua = XLuaManager.Instance!;
        // The first chunk compiles and fails on its second line; the next one does not compile at
        // all. Both go through the same reporting and give one line each.
        lua.SafeDoString("local a = nil\nlocal b = a.field");
        lua.SafeDoString("this is not Lua");
        var lines = FailureLines.ToList();
        Assert.Equal(2, lines.Count);
        Assert.StartsWith("LuaBinding exception : [string \"chunk\"]:2: attempt to index", lines[0]);
        Assert.Contains("\n ", lines[0]);
        Assert.Contains("[string \"chunk\"]:1:", lines[1]);
        // Proves that the environment still accepts chunks after a runtime error and a syntax
        // error.
        lua.SafeDoString("ok = true");
        Assert.True(LuaProbe.Eval<bool>("ok"));
    }

    [Fact]
    public void ReloadScript_runs_the_module_file_again()
    {
        StartGame(("Lua/GameMain.lua", GameMain));
        var lua = XLuaManager.Instance!;
        Assert.Equal(1L, LuaProbe.Eval("loads"));
        // GameMain adds 1 to loads whenever its file runs. LoadScript finds the module already
        // loaded and leaves the count at 1, while ReloadScript runs the file again and makes it 2.
        lua.LoadScript("GameMain");
        Assert.Equal(1L, LuaProbe.Eval("loads"));
        lua.ReloadScript("GameMain");
        Assert.Equal(2L, LuaProbe.Eval("loads"));
    }

    [Fact]
    public void Restart_makes_a_fresh_environment_without_the_game_and_forwards_nothing_until_StartGame()
    {
        var lua = StartGame(("Lua/GameMain.lua", GameMain));
        // The old environment is kept to check that Restart closes it and does not merely replace
        // it.
        var before = lua.GetLuaEnv();
        lua.Restart();
        Assert.NotSame(before, lua.GetLuaEnv());
        Assert.True(before!.IsClosed);
        Assert.False(lua.HasGameStart);
        // The driver must let go of its Lua functions, since they belong to the environment that
        // was just closed.
        Assert.False(lua.gameObject.GetComponent<LuaUpdater>()!.HoldsFunctions);
        Assert.Null(LuaProbe.Eval("GameMain"));
        Assert.Equal("table", LuaProbe.Eval("type(require('rapidjson'))"));

        _host.RaisePause(true);
        _host.StepSettled(3);
        // The new environment has not run GameMain.lua, so events stays nil unless the pause or
        // the frames reached the script.
        Assert.Null(LuaProbe.Eval("events"));

        // StartGame again brings the game back on the same environment.
        lua.StartGame();
        Assert.True(lua.HasGameStart);
        _host.StepSettled(2);
        // The counter starts afresh with the new environment, so two frames give 2 and nothing is
        // carried over from the earlier run.
        Assert.Equal(2L, LuaProbe.Eval("updates"));
        Assert.Empty(FailureLines);
    }

    [Fact]
    public void A_script_can_restart_the_host_from_inside_a_chunk()
    {
        var lua = StartGame(("Lua/GameMain.lua", GameMain));
        // The chunk asks for the restart of the very environment it is running in. Two frames pass
        // before the result is checked, so the test does not require the restart to be complete
        // when the chunk returns.
        lua.SafeDoString("CS.XLuaManager.Instance:Restart()");
        _host.StepSettled(2);
        Assert.False(lua.HasGameStart);
        Assert.Null(LuaProbe.Eval("GameMain"));
        Assert.Empty(FailureLines);
    }

    [Fact]
    public void Dispose_closes_the_environment_and_every_operation_then_does_nothing()
    {
        var lua = StartGame(("Lua/GameMain.lua", GameMain));
        lua.Dispose();
        Assert.Null(lua.GetLuaEnv());
        // Had this chunk run, its error would add a failure line, so the empty list at the end
        // shows that it was ignored. The same list covers StartGame, the pause event and the
        // frames.
        lua.SafeDoString("error('never runs')");
        lua.StartGame();
        _host.RaisePause(true);
        _host.StepSettled(3);
        Assert.Empty(FailureLines);
    }

    [Fact]
    public void A_failed_environment_creation_is_logged_and_the_host_then_does_nothing_until_a_restart_succeeds()
    {
        _game = new TestGame(("Lua/GameMain.lua", GameMain));
        // Room for a bare environment, but not for registering the shell's classes with it.
        using (var probe = new Moonshell.Lua.LuaEnvironment())
            XLuaManager.MemoryLimit = probe.MemoryInUse + 16 * 1024;
        XLuaManager lua;
        try
        {
            var launch = TestGame.BuildStartScene(_host);
            // HasGameStart would stay false here, so the shared StartGame helper cannot be used.
            // The launch's own counter shows when its steps are over.
            Frames.StepUntil(_host, () => launch.StartupsFinished == 1);
            lua = XLuaManager.Instance!;
            Assert.Null(lua.GetLuaEnv());
            Assert.Contains("InitLuaEnv null!!!", _log.Errors);
            Assert.Contains(FailureLines, l => l.StartsWith("LuaBinding exception : ", StringComparison.Ordinal)
                && l.Contains("not enough memory", StringComparison.Ordinal));

            // Without an environment the launch's third step, chunks and lifecycle events do nothing.
            Assert.False(lua.HasGameStart);
            Assert.Null(lua.gameObject.GetComponent<LuaUpdater>());
            // The failed creation has already logged errors, so later silence is judged against
            // this count.
            int errors = _log.Errors.Count();
            lua.SafeDoString("error('never runs')");
            _host.RaisePause(true);
            _host.StepSettled(3);
            Assert.Equal(errors, _log.Errors.Count());
            // The limit is still in force, so this restart must fail in the same way and leave the
            // environment null.
            lua.Restart();
            Assert.Null(lua.GetLuaEnv());
        }
        finally
        {
            // MemoryLimit is static: it is put back even when an assertion fails, or later tests
            // would start without room. The successful restart below depends on it too.
            XLuaManager.MemoryLimit = Moonshell.Lua.LuaEnvironment.DefaultMemoryLimit;
        }

        lua.Restart();
        Assert.NotNull(lua.GetLuaEnv());
        // Restart creates only the environment, so the game has to be started separately.
        lua.StartGame();
        Assert.True(lua.GameMainStarted);
    }

    [Fact]
    public void A_full_collection_runs_on_every_500th_frame_and_on_no_other()
    {
        // With the collector stopped only the host's full collections run finalisers; each records its frame.
        StartGame(("Lua/GameMain.lua", """
            collectgarbage('stop')
            collected = {}
            local Time = CS.Moonshell.Time
            local function arm() setmetatable({}, { __gc = function() collected[#collected + 1] = Time.frameCount arm() end }) end
            arm()
            GameMain = {} function GameMain.Start() end
            """));
        // A Lua finaliser runs once per object, so each one arms a new table after recording its
        // frame, ready for the next collection.
        var lua = XLuaManager.Instance!;
        // Stopping at 1600 takes in frames 500, 1000 and 1500 but not 2000. That gives three
        // collections, and the nil fourth entry rules out an extra one.
        while (Time.frameCount < 1600)
            _host.StepSettled();
        Assert.Equal(3, lua.FullCollectCount);
        Assert.Equal(new object?[] { 500L, 1000L, 1500L, null }, lua.GetLuaEnv()!.DoString("return collected[1], collected[2], collected[3], collected[4]"));
    }

    [Theory]
    [InlineData("Update", "luaUpdate err : ")]
    [InlineData("LateUpdate", "luaLateUpdate err : ")]
    [InlineData("FixedUpdate", "luaFixedUpdate err : ")]
    public void A_failing_per_frame_function_is_logged_each_time_and_called_again(string name, string prefix)
    {
        // In a $$ raw string only double braces are filled in, so {{name}} becomes the function's
        // name while {...} stays Lua. The error carries the argument count, which lets the log
        // show what the driver passed.
        StartGame(("Lua/GameMain.lua", $$"""
            calls = 0
            function {{name}}(...) calls = calls + 1 local args = {...} error('frame failure ' .. #args) end
            GameMain = {} function GameMain.Start() end
            """));
        _host.StepSettled(6);
        var lines = Originals(_log.Errors).Where(e => e.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        // Only a lower bound is set, because the number of calls in six steps need not be the same
        // for the three functions. The comparison with calls then shows that each call was logged
        // once.
        Assert.True(lines.Count >= 3);
        Assert.Equal(lines.Count, (int)LuaProbe.Eval<long>("calls"));
        // Update receives two arguments, FixedUpdate one and LateUpdate none.
        int expectedArgs = name switch { "Update" => 2, "FixedUpdate" => 1, _ => 0 };
        Assert.Contains($"GameMain.lua:2: frame failure {expectedArgs}\n", lines[0]);
    }

    [Fact]
    public void Every_registered_class_is_reachable_from_Lua_and_vectors_and_colours_cross_as_tables()
    {
        StartGame(("Lua/GameMain.lua", "GameMain = {} function GameMain.Start() end"));
        // Walks both registration lists, so a class added to either is checked without a change
        // here.
        foreach (var (_, name) in ShellBindings.ShellClasses.Concat(ShellBindings.EngineClasses))
            Assert.True(LuaProbe.Eval<bool>($"CS.{name} ~= nil"), $"CS.{name} is not reachable");

        var env = XLuaManager.Instance!.GetLuaEnv()!;
        // The label's colour is set without alpha, and reading it back gives 1. The numbers chosen
        // are exact in single precision, so they can be compared with the doubles that Lua returns
        // without a tolerance.
        object?[] r = env.DoString("""
            local go = CS.Moonshell.GameObject('probe')
            go.transform.localPosition = { x = 1, y = 2.5, z = -3 }
            local p = go.transform.localPosition
            local label = go:AddComponent(typeof(CS.Moonshell.TextLabel))
            label.color = { r = 0.5, g = 0.25, b = 1 }
            local c = label.color
            return p.x, p.y, p.z, c.r, c.b, c.a, CS.XLuaManager.luaAssetbundleAssetName, CS.XLuaManager.luaScriptsFolder,
                CS.XLuaManager.Instance.HasGameStart, CS.Native.NativeHelper.Instance:isNullObject(nil), CS.Native.NativeHelper.Instance:isNullObject(go)
            """);
        Assert.Equal(new object?[] { 1.0, 2.5, -3.0, 0.5, 1.0, 1.0, "Lua", "LuaScripts", true, true, false }, r);
    }

    [Fact]
    public void Script_prints_go_to_the_log_not_to_standard_output()
    {
        StartGame(("Lua/GameMain.lua", "GameMain = {} function GameMain.Start() print('hello', 1, nil) end"));
        // Lua's print joins its arguments with tabs and writes nil as text. Start has already run
        // when StartGame returns, so no further frame is needed.
        Assert.Contains("hello\t1\tnil", _log.Infos);
    }
}

/*
 * Checks how the host configuration is read and how a launch leads from the start scene to a
 * running Lua game. Tests that need a game write a tiny GameMain script, build the start scene and
 * step frames until StartupsFinished reaches the expected count. A scene built with standalone set
 * to false starts nothing by itself; StartProjectSence with a JSON text sets it going. Results on
 * the Lua side are read from the log or through LuaProbe. Repeated starts share the same manager
 * singletons and Lua environment.
 */
using Moonshell.Engine;
using Moonshell.Shell.Tests.lua;

namespace Moonshell.Shell.Tests.launch;

[Collection("Shell")]
public sealed class GameLaunchTests : ShellFixture
{
    /// <summary>
    /// Members other than path are ignored, and an empty path is accepted as text. Every refusal
    /// gives a null path and a reason; the case without a closing brace and the empty text both
    /// count as invalid JSON.
    /// </summary>
    [Theory]
    [InlineData("""{"path": "/sdcard/game", "extra": [1, 2], "more": {"x": 1}}""", "/sdcard/game", null)]
    [InlineData("""{"path": ""}""", "", null)]
    [InlineData("""[{"path": "/x"}]""", null, "must be a JSON object, got an array")]
    [InlineData("\"just text\"", null, "must be a JSON object, got text")]
    [InlineData("""{"other": 1}""", null, "has no member \"path\"")]
    [InlineData("""{"path": 7}""", null, "must be text, got a number")]
    [InlineData("""{"path": null}""", null, "must be text, got null")]
    [InlineData("""{"path": "/x" """, null, "not valid JSON")]
    [InlineData("", null, "not valid JSON")]
    public void The_host_configuration_must_be_an_object_with_a_text_path(string config, string? path, string? problem)
    {
        bool ok = GameLaunch.TryReadPath(config, out string? read, out string? why);
        Assert.Equal(path is not null, ok);
        Assert.Equal(path, read);
        if (problem is not null)
            Assert.Contains(problem, why);
    }

    [Fact]
    public void The_driver_is_attached_and_the_game_started_in_one_step_only_after_the_resident_Lua_bundle_loaded()
    {
        using var game = new TestGame(("Lua/GameMain.lua", "GameMain = {} function GameMain.Start() end"));
        var launch = TestGame.BuildStartScene(_host);
        bool sawWaitingHost = false;
        // The limit of 100 frames turns a launch that never finishes into a failed assertion
        // instead of an endless loop.
        for (int frame = 0; frame < 100 && launch.StartupsFinished == 0; frame++)
        {
            // Both managers are looked up again in each frame, because they appear only as the
            // launch goes on; until both exist there is nothing to compare.
            var lua = EngineObject.FindObjectOfType<XLuaManager>();
            var manager = EngineObject.FindObjectOfType<AssetBundleManager>();
            if (lua is not null && manager is not null)
            {
                bool loaded = manager.IsAssetBundleLoaded("lua.assetbundle");
                bool attached = lua.gameObject.GetComponent<LuaUpdater>() is not null;
                // While the host waits for its bundle: resident already, no driver, game not started.
                if (!loaded)
                {
                    sawWaitingHost = true;
                    Assert.True(manager.IsAssetBundleResident("lua.assetbundle"));
                    Assert.False(attached);
                    Assert.False(lua.HasGameStart);
                }
                // Checked between all frames in which both managers exist: a driver without a
                // started game, or the reverse, would show up here.
                Assert.Equal(attached, lua.HasGameStart);
            }
            _host.StepSettled();
        }
        // Without this the test could pass although the waiting state was never met and its
        // assertions never ran.
        Assert.True(sawWaitingHost, "the launch never waited for the Lua bundle");
        Assert.Equal(1, launch.StartupsFinished);
        var host = XLuaManager.Instance!;
        Assert.True(host.GameMainStarted);
        Assert.True(AssetBundleManager.Instance!.IsAssetBundleLoaded(host.AssetbundleName + ".assetbundle"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_launch_takes_the_environment_prepared_on_a_worker_or_makes_its_own_when_the_cap_changed_since(bool capChanged)
    {
        using var game = new TestGame(("Lua/GameMain.lua", "GameMain = {} function GameMain.Start() print('started', typeof(CS.Moonshell.TextLabel) ~= nil) end"));
        // Preparation begins before the scene exists. Changing the limit afterwards, to 64 << 20 =
        // 67108864, means the prepared environment no longer fits, and the launch has to make its
        // own; both ways must end in the same result.
        PreparedLuaEnvironment.Begin();
        if (capChanged)
            XLuaManager.MemoryLimit = 64L << 20;
        var launch = TestGame.BuildStartScene(_host);
        for (int frame = 0; frame < 100 && launch.StartupsFinished == 0; frame++)
            _host.StepSettled();

        var host = XLuaManager.Instance!;
        Assert.True(host.GameMainStarted);
        Assert.Empty(_log.Errors);
        // Lua's print puts a tab between its arguments. The word true shows that the script can
        // reach a C# type.
        Assert.Contains("started\ttrue", _log.Infos);
        // The environment is this thread's now: the host goes on using it, and a restart makes a fresh one.
        Assert.Equal(2L, host.GetLuaEnv()!.DoString("return 1 + 1")[0]);
        host.Restart();
        Assert.Equal(3L, host.GetLuaEnv()!.DoString("return 1 + 2")[0]);
    }

    [Fact]
    public void The_launch_warm_up_runs_beside_a_launch_without_failing_or_leaving_a_trace()
    {
        using var game = new TestGame(("Lua/GameMain.lua", "GameMain = {} function GameMain.Start() CS.Moonshell.Log.Info('started') end"));
        // Written by the warm-up thread and read only after Join, which ensures that the list is
        // complete and visible here.
        IReadOnlyList<string>? failures = null;
        // The thread is not waited for before the launch, so both may work at the same time.
        var warm = new Thread(() => failures = LaunchWarmup.RunNow());
        warm.Start();
        var launch = TestGame.BuildStartScene(_host);
        for (int frame = 0; frame < 100 && launch.StartupsFinished == 0; frame++)
            _host.StepSettled();
        warm.Join();

        Assert.Empty(failures!);
        Assert.True(XLuaManager.Instance!.GameMainStarted);
        Assert.Empty(_log.Errors);
        Assert.Contains("started", _log.Infos);
        Assert.DoesNotContain(_log.Infos, line => line.Contains("warm"));
    }

    [Fact]
    public void A_bad_host_configuration_logs_an_error_and_starts_nothing()
    {
        // A marker value: if the refused start stored any path, the last assertion would no longer
        // find it.
        AssetBundleConfig.AssetBundleRootPath = "before";
        var launch = TestGame.BuildStartScene(_host, standalone: false);
        _host.StepSettled(2);
        launch.StartProjectSence("""{"nopath": true}""");
        // Several frames pass so that a manager created by mistake would have time to appear.
        _host.StepSettled(5);
        Assert.Contains(_log.Errors, e => e == "StartProjectSence failed: the host configuration has no member \"path\"");
        Assert.Null(EngineObject.FindObjectOfType<AssetBundleManager>());
        Assert.Null(EngineObject.FindObjectOfType<XLuaManager>());
        Assert.Equal("before", AssetBundleConfig.AssetBundleRootPath);
    }

    [Fact]
    public void The_host_start_stores_the_root_path_and_leaves_the_player_settings_alone()
    {
        using var game = new TestGame(("Lua/GameMain.lua", "GameMain = {} function GameMain.Start() started = true end"));
        var launch = TestGame.BuildStartScene(_host, standalone: false);
        _host.StepSettled();
        launch.StartProjectSence("""{"path": "/sdcard/hosted", "ignored": 1}""");
        Frames.StepUntil(_host, () => launch.StartupsFinished == 1);
        // The stored root is the given path with /AssetBundles added.
        Assert.Equal("/sdcard/hosted/AssetBundles", AssetBundleConfig.AssetBundleRootPath);
        // These are the values expected when the launch has touched neither the frame rate nor the
        // sleep setting.
        Assert.Equal(-1, PlayerSettings.targetFrameRate);
        Assert.Equal(SleepTimeout.SystemSetting, PlayerSettings.sleepTimeout);
        Assert.True(LuaProbe.Eval<bool>("started"));
    }

    [Fact]
    public void A_second_start_runs_against_the_existing_singletons_without_a_new_environment()
    {
        // The script keeps an existing count when it runs again. Two starts in one environment
        // therefore give 2, while a new environment would begin at 0 and end at 1.
        using var game = new TestGame(("Lua/GameMain.lua", "starts = (starts or 0) GameMain = {} function GameMain.Start() starts = starts + 1 end"));
        var launch = TestGame.BuildStartScene(_host);
        Frames.StepUntil(_host, () => launch.StartupsFinished == 1);
        var env = XLuaManager.Instance!.GetLuaEnv();
        launch.StartProjectSence("""{"path": "/again"}""");
        Frames.StepUntil(_host, () => launch.StartupsFinished == 2);
        Assert.Same(env, XLuaManager.Instance!.GetLuaEnv());
        Assert.Equal(2L, LuaProbe.Eval("starts"));
    }

    [Fact]
    public void A_host_start_that_arrives_while_the_standalone_start_runs_waits_for_it_and_then_runs_cleanly()
    {
        using var game = new TestGame(("Lua/GameMain.lua", "starts = (starts or 0) GameMain = {} function GameMain.Start() starts = starts + 1 end"));
        var launch = TestGame.BuildStartScene(_host);
        // A single step leaves the standalone start under way but unfinished, which the next line
        // confirms, so the host start really arrives in the middle of it.
        _host.Step();
        Assert.Equal(0, launch.StartupsFinished);
        launch.StartProjectSence("""{"path": "/hosted"}""");
        Frames.StepUntil(_host, () => launch.StartupsFinished == 2);
        Assert.Empty(_log.Errors);
        Assert.Equal(2L, LuaProbe.Eval("starts"));
        // The path from the host start is the one in force once both starts are done.
        Assert.Equal("/hosted/AssetBundles", AssetBundleConfig.AssetBundleRootPath);
    }

    [Fact]
    public void Missing_content_logs_why_the_loader_cannot_find_GameMain_and_the_frames_go_on()
    {
        // The random part of the name makes sure that the folder does not exist.
        ShellPaths.StreamingAssetsPath = Path.Combine(Path.GetTempPath(), "no-such-game-" + Guid.NewGuid().ToString("N"));
        try
        {
            var launch = TestGame.BuildStartScene(_host);
            // The launch counts as finished even though there is no content to run.
            Frames.StepUntil(_host, () => launch.StartupsFinished == 1);
            _host.StepSettled(10);
            var lua = XLuaManager.Instance!;
            // The two flags differ here: the start was carried out, but GameMain was not found and
            // so never ran.
            Assert.True(lua.HasGameStart);
            Assert.False(lua.GameMainStarted);
            Assert.Contains("MapAssetPath failed : Lua/GameMain.lua.bytes", _log.Errors);
        }
        finally
        {
            // The path is static and must not stay on the missing folder for later tests.
            ShellPaths.ResetToDefaults();
        }
    }
}

/*
 * Plays small Lua games in the real shell and checks the contract between the two: the order of
 * lifecycle calls, error reporting, save files, exit codes and the host channel. Most tests write
 * a GameMain inline, pack it with PackedGame, run it through ShellRun and assert on the lines it
 * logged. The lifecycle tests share TraceHeader, whose notes run.Trace() reads back as name and
 * frame pairs. A run exits with 0 if the game came up, even if its scripts raised errors later,
 * and with 3 if it never did. The tests run one after another, as members of the "Shell"
 * collection.
 */
using System.Text;

namespace Moonshell.EndToEnd.Tests.Launch;

/// <summary>Packs games with the real packer and runs them headless in a child process, reading the log and the files they write.</summary>
[Collection("Shell")]
public sealed class GameRunTests
{
    // Notes "trace: name@frame" lines; a finaliser re-armed after each run shows every full collection (the collector is stopped).
    private const string TraceHeader = """
        collectgarbage('stop')
        local Time, Log = CS.Moonshell.Time, CS.Moonshell.Log
        trace = {}
        function note(name) trace[#trace + 1] = name .. '@' .. Time.frameCount Log.Info('trace: ' .. trace[#trace]) end
        local function arm() setmetatable({}, { __gc = function() note('gc') arm() end }) end
        arm()
        note('load')
        """;

    /// <summary>
    /// The header's raw string has no line break at its end, so the joined script reads
    /// note('load')local Manager = ... on one line. Lua accepts that because a new statement
    /// clearly begins there; a second part that started with a bracket or a string would be taken
    /// as a further call on the result of note.
    /// </summary>
    private const string TracedGameMain = TraceHeader + """
        local Manager = CS.AssetBundles.AssetBundleManager
        GameMain = {}
        function GameMain.Start()
            note('Start')
            note(Manager.Instance:IsAssetBundleLoaded('lua.assetbundle') and 'bundle-loaded' or 'bundle-not-loaded')
            note(CS.XLuaManager.Instance.gameObject:GetComponent(typeof(CS.LuaUpdater)) ~= nil and 'driver-attached' or 'no-driver')
            require('counter')
            CS.XLuaManager.Instance:ReloadScript('counter')
        end
        local updates = 0
        function Update(dt, unscaled)
            updates = updates + 1
            if updates == 1 then note('first-update') end
        end
        function GameMain.OnApplicationQuit()
            note('quit')
            CS.GameUtility.SafeWriteAllText(CS.AssetBundles.AssetBundleUtility.GetPersistentDataPath('trace.txt'), table.concat(trace, '\n'))
        end
        return GameMain
        """;

    /// <summary>
    /// The count is a global, so it outlives a reload: require gives counter-1 and ReloadScript
    /// gives counter-2. If the reload returned the cached module without running it, the second
    /// note would be missing.
    /// </summary>
    private static readonly (string, string) Counter = ("Lua/counter.lua", "counterLoads = (counterLoads or 0) + 1 note('counter-' .. counterLoads) return {}");

    [Fact]
    public void A_packed_game_comes_up_in_order_collects_every_500_frames_and_hears_the_quit()
    {
        using var game = new PackedGame(("Lua/GameMain.lua", TracedGameMain), Counter);
        var run = ShellRun.Run("--headless", "--frames", "1200", "--data", game.Data, game.GameFolder);
        Assert.True(run.ExitCode == 0, run.ToString());

        var trace = run.Trace();
        // Collections are left out of the order and checked by frame below, since they fall
        // between the other notes.
        var names = trace.Select(t => t.Name).Where(n => n != "gc").ToList();
        Assert.Equal(["load", "Start", "bundle-loaded", "driver-attached", "counter-1", "counter-2", "first-update", "quit"], names);
        int start = trace.First(t => t.Name == "Start").Frame;
        Assert.Equal(start + 1, trace.First(t => t.Name == "first-update").Frame);
        // Lua's own collector is stopped, so a "gc" note can only come from a full collection that
        // the shell asks for. In 1200 frames that makes two.
        Assert.Equal([500, 1000], trace.Where(t => t.Name == "gc").Select(t => t.Frame));
        Assert.Equal(1200, trace.Single(t => t.Name == "quit").Frame);

        // The game wrote its trace into the persistent data folder given on the command line.
        string written = File.ReadAllText(Path.Combine(game.Data, "AssetBundles", "trace.txt"));
        // The file is written inside the quit handler, so its being equal to the whole logged
        // trace also shows that nothing was noted after the quit.
        Assert.Equal(string.Join("\n", trace.Select(t => $"{t.Name}@{t.Frame}")), written);
    }

    [Fact]
    public void Restart_leaves_a_fresh_environment_without_the_game_and_the_run_still_says_the_game_came_up()
    {
        using var game = new PackedGame(("Lua/GameMain.lua", TraceHeader + """
            GameMain = {}
            function GameMain.Start() note('Start') end
            local updates = 0
            function Update()
                updates = updates + 1
                note('update')
                if updates == 3 then CS.XLuaManager.Instance:Restart() end
            end
            function GameMain.OnApplicationQuit() note('quit') end
            """));
        // The restart comes in the third update, long before frame 60, so the remaining frames run
        // in an environment that never loaded GameMain. That is why no "quit" is expected, and the
        // exit code must still count the game as having come up.
        var run = ShellRun.Run("--headless", "--frames", "60", game.GameFolder);
        Assert.True(run.ExitCode == 0, run.ToString());
        // Closing the old environment runs its finalisers once more ("gc"); nothing of the game runs after it.
        var names = run.Trace().Select(t => t.Name).ToList();
        Assert.Equal(["load", "Start", "update", "update", "update", "gc"], names);
        Assert.DoesNotContain("never came up", run.StdErr);
    }

    [Fact]
    public void An_error_shows_once_on_the_console_with_its_Lua_traceback_and_the_shells_frames_only_when_verbose()
    {
        using var game = new PackedGame(("Lua/GameMain.lua", """
            GameMain = {}
            local function loadLevel() require('levels.missing') end
            function GameMain.Start() loadLevel() end
            """));
        string[] args = ["--headless", "--frames", "30", game.GameFolder];
        var quiet = ShellRun.Run(args);
        // Assert.Single fails on a second match as well as on none, so this also guards against
        // the same error being logged at two levels.
        Assert.Single(quiet.StdErrLines, l => l == "Error: MapAssetPath failed : Lua/levels/missing.lua.bytes");
        string failure = Assert.Single(quiet.StdErrLines, l => l.StartsWith("Error: LuaBinding exception : ", StringComparison.Ordinal));
        Assert.Contains("module 'levels.missing' not found", failure);
        // The Lua traceback follows the message; no frame of the shell's own code does.
        Assert.Contains(quiet.StdErrLines, l => l.Contains("GameMain.lua:2: in", StringComparison.Ordinal) && l.Contains("loadLevel"));
        Assert.DoesNotContain(quiet.StdErrLines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));

        // The command line switch and the environment variable are two ways to the same setting,
        // so both runs must pass the same checks.
        foreach (var verbose in new[] { ShellRun.Run(["--verbose", .. args]),
                     ShellRun.RunWith(new Dictionary<string, string?> { [Moonshell.Engine.Log.VerboseVariable] = "1" }, args) })
        {
            Assert.Single(verbose.StdErrLines, l => l == "Error: MapAssetPath failed : Lua/levels/missing.lua.bytes");
            Assert.Contains(verbose.StdErrLines, l => l.TrimStart().StartsWith("at Moonshell.Shell.Lua.XLuaManager.CustomLoader", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void An_error_in_every_frame_shows_once_on_the_console_and_its_repeats_as_counts()
    {
        using var game = new PackedGame(("Lua/GameMain.lua", """
            GameMain = {}
            local Bad, calls = {}, 0
            function Bad:Update() local t = nil; t.x = 1 end
            function GameMain.Start()
                CS.Moonshell.GameObject('bad'):AddComponent(typeof(CS.LuaBehaviour)):Initialize(Bad)
            end
            function Update() calls = calls + 1; error('every frame') end
            function GameMain.OnApplicationQuit() CS.Moonshell.Log.Info('calls ' .. calls) end
            """));
        // The script raises calls before it fails, so the number logged at the quit is also the
        // number of times the global Update raised its error.
        var run = ShellRun.Run("--headless", "--frames", "600", game.GameFolder);
        Assert.True(run.ExitCode == 0, run.ToString());
        int calls = int.Parse(Assert.Single(run.StdErrLines, l => l.StartsWith("calls ", StringComparison.Ordinal))[6..]);
        // The upper limit is the frame count; the lower one leaves room for the frames that pass
        // before the game is up.
        Assert.InRange(calls, 500, 600);
        // The behaviour, made in GameMain.Start, has its first Update in the global one's first frame.
        foreach (string error in new[] { "GameMain.lua:7: every frame", "GameMain.lua:3: attempt to index a nil value (local 't')" })
        {
            // The repeat lines end with the same error text, so they have to be excluded to find
            // the one full report.
            Assert.Single(run.StdErrLines, l => !l.Contains("repeated") && l.EndsWith(error, StringComparison.Ordinal));
            // However fast the frames ran, the counts add up to every repeat by the end of the run.
            var counts = run.StdErrLines.Where(l => l.StartsWith("Error: the error above repeated ", StringComparison.Ordinal) && l.EndsWith(error, StringComparison.Ordinal));
            // The first error is shown in full and the others are only counted: 594 calls must
            // give counts that add up to 593. In "Error: the error above repeated N" the number is
            // the sixth word, index 5.
            Assert.Equal(calls - 1, counts.Sum(l => int.Parse(l.Split(' ')[5])));
        }
    }

    [Fact]
    public void A_save_file_written_in_one_run_is_read_in_the_next_from_the_data_folder()
    {
        using var game = new PackedGame(("Lua/GameMain.lua", """
            local json = require('rapidjson')
            local SaveData, Log = CS.SaveData, CS.Moonshell.Log
            GameMain = {}
            function GameMain.Start()
                local file = SaveData.GetPath('slots/1.json')
                local saved = json.load(file)
                Log.Info('loaded: ' .. (saved and saved.score or 'nothing'))
                json.dump({ score = (saved and saved.score or 0) + 7.0, name = 'ünï' }, file)
                for _, bad in ipairs({ '../escape.json', '/tmp/x.json', '' }) do
                    local ok, err = pcall(SaveData.GetPath, bad)
                    Log.Info('refused ' .. bad .. ': ' .. tostring(not ok))
                end
            end
            """));
        // The saves go to a subfolder that this test does not create, so the game has to get by
        // without an existing data folder.
        string data = Path.Combine(game.Data, "fresh");
        var first = ShellRun.Run("--headless", "--frames", "30", "--data", data, game.GameFolder);
        Assert.True(first.ExitCode == 0, first.ToString());
        // No file exists yet, so json.load gives a false value and the score falls back to 0; the
        // game then saves 0 + 7.0. The second run finds that 7.
        Assert.Contains("loaded: nothing", first.StdErrLines);
        using (var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "slots", "1.json"))))
        {
            Assert.Equal("7", saved.RootElement.GetProperty("score").GetRawText()); // 7.0 is written as an integer
            Assert.Equal("ünï", saved.RootElement.GetProperty("name").GetString());
        }
        // Each refused path raises an error in GetPath, which pcall turns into false, so "not ok"
        // is logged as true. The three are a path that climbs out of the folder, an absolute one
        // and an empty one.
        Assert.Equal(3, first.StdErrLines.Count(l => l.StartsWith("refused ", StringComparison.Ordinal) && l.EndsWith(": true", StringComparison.Ordinal)));

        var second = ShellRun.Run("--headless", "--frames", "30", "--data", data, game.GameFolder);
        Assert.Contains("loaded: 7", second.StdErrLines);
        // Saves belong directly in the data folder, unlike the files under GetPersistentDataPath,
        // which go to its AssetBundles subfolder.
        Assert.False(Directory.Exists(Path.Combine(data, "AssetBundles", "slots")));
    }

    [Fact]
    public void The_sample_game_packs_and_comes_up()
    {
        using var game = PackedGame.Sample("hello-run");
        var run = ShellRun.Run("--headless", "--frames", "240", "--data", game.Data, game.GameFolder);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("hello: GameMain.Start() at frame 6, run 1", run.StdErrLines);
        Assert.Contains("hello: scene Scenes/Hello.scene loaded", run.StdErrLines);
        // The scene's sprites live in another bundle: the scene file's asset references reach them.
        Assert.Contains("hello: moon sprite moon 128x128", run.StdErrLines);
        Assert.Contains("hello: star sprite star from the atlas", run.StdErrLines);
        // The UI's icon buttons were made from their template into the scene's grid.
        Assert.Contains("hello: 12 icons in the grid", run.StdErrLines);
        // Only the whole second is fixed here; the digits after the point may vary.
        Assert.Contains(run.StdErrLines, l => l.StartsWith("hello: hint hidden at 3.", StringComparison.Ordinal));
        Assert.Contains("hello: quit after 240 frames", run.StdErrLines);
        // The island: tile sprites from the tile atlas, the map from a Lua module in the editor's export layout.
        Assert.Contains("hello: island of 49 tiles, x from -1.92 to 1.92", run.StdErrLines);
        Assert.Contains("hello: island spawns player,spawn,0,0,96,96|(facing:south);", run.StdErrLines);
        // The comet's passes over the planet reach the planet's Lua behaviour: enter, stay at each step, exit.
        Assert.Contains(run.StdErrLines, l => l.StartsWith("hello: the comet crossed the planet (pass 2, 1", StringComparison.Ordinal));
        Assert.DoesNotContain(run.StdErrLines, l => l.StartsWith("Error:", StringComparison.Ordinal));
        // Three sparks were made from the template; the save file counts them for the next run.
        string save = File.ReadAllText(Path.Combine(game.Data, "hello.json"));
        // The text is compared exactly, so the order of the keys and the indent of four spaces are
        // part of what is checked.
        Assert.Equal("{\n    \"runs\": 1,\n    \"sparks\": 3\n}", save);
        // The same data folder is used again, so "run 2" shows that the count saved by the first
        // run was read.
        var again = ShellRun.Run("--headless", "--frames", "30", "--data", game.Data, game.GameFolder);
        Assert.Contains("hello: GameMain.Start() at frame 6, run 2", again.StdErrLines);
    }

    [Theory]
    [InlineData("no-path-map", "MapAssetPath failed : Lua/GameMain.lua.bytes")]
    [InlineData("no-lua-bundle", "Load lua script failed : Lua/GameMain.lua.bytes, You should preload lua assetbundle first!!!")]
    [InlineData("syntax-error", "LuaBinding exception : error loading module 'GameMain' from the host loader:")]
    [InlineData("raises-at-load", "LuaBinding exception : GameMain.lua:1: refusing to load")]
    [InlineData("host-config-array", "StartProjectSence failed: the host configuration must be a JSON object, got an array")]
    [InlineData("host-config-no-path", "StartProjectSence failed: the host configuration has no member \"path\"")]
    [InlineData("host-config-number-path", "StartProjectSence failed: the member \"path\" of the host configuration must be text, got a number")]
    public void Bad_input_is_logged_the_frames_run_on_and_the_run_says_the_game_never_came_up(string fault, string line)
    {
        // Two faults lie in the script itself. The others use a healthy script, so that only the
        // damaged bundle folder or host configuration can keep the game from coming up.
        string gameMain = fault switch
        {
            "syntax-error" => "GameMain = {\nfunction GameMain.Start() end",
            "raises-at-load" => "error('refusing to load')",
            _ => "GameMain = {} function GameMain.Start() CS.Moonshell.Log.Info('started') end",
        };
        // The packer refuses a script that does not compile, so that one reaches the run unread.
        using var game = fault == "syntax-error" ? PackedGame.Unread(("Lua/GameMain.lua", gameMain)) : new PackedGame(("Lua/GameMain.lua", gameMain));
        var args = new List<string> { "--headless", "--frames", "40" };
        // Files are deleted only now because they exist only after packing. The two script faults
        // need nothing more and match no case.
        switch (fault)
        {
            case "no-path-map": File.Delete(game.BundleFile("assetsmap_bytes")); break;
            case "no-lua-bundle": File.Delete(game.BundleFile("lua.assetbundle")); break;
            case "host-config-array": args.AddRange(["--host-config", """[{"path": "/x"}]"""]); break;
            case "host-config-no-path": args.AddRange(["--host-config", """{"root": "/x"}"""]); break;
            case "host-config-number-path": args.AddRange(["--host-config", """{"path": 5}"""]); break;
        }
        args.Add(game.GameFolder);
        var run = ShellRun.Run([.. args]);
        Assert.True(run.ExitCode == 3, run.ToString());
        // Only the start of the line is compared, as some messages go on with details such as the
        // Lua compiler's own text.
        Assert.Contains(run.StdErrLines, l => l.StartsWith("Error: " + line, StringComparison.Ordinal));
        Assert.Contains("the game never came up in 40 frames", run.StdErr);
        Assert.DoesNotContain("Unhandled exception", run.StdErr);
        // A GameMain that never loaded has no Start and no lifecycle functions to fail on after it.
        Assert.DoesNotContain(run.StdErrLines, l => l.Contains("(global 'GameMain')", StringComparison.Ordinal));
    }

    [Fact]
    public void A_game_folder_without_bundles_is_one_error_and_ends_the_run_at_once_headless_or_in_the_window()
    {
        using var game = new PackedGame(("Lua/GameMain.lua", "GameMain = {} function GameMain.Start() end"));
        Directory.Delete(game.Content, recursive: true);
        // The second run leaves out --headless. Both must report the missing folder in the same
        // way and end with the same exit code.
        foreach (var run in new[] { ShellRun.Run("--headless", "--frames", "40", game.GameFolder), ShellRun.Run("--frames", "40", game.GameFolder) })
        {
            Assert.True(run.ExitCode == 3, run.ToString());
            // Warnings are counted together with errors, so a follow-up complaint of either kind
            // about the same missing folder fails the test.
            string error = Assert.Single(run.StdErrLines, l => l.StartsWith("Error: ", StringComparison.Ordinal) || l.StartsWith("Warning: ", StringComparison.Ordinal));
            Assert.Equal($"Error: moonshell: there is no bundle folder {Path.Combine(game.Content, "AssetBundles")}; pack the game first (moonshell pack), or run its source folder", error);
        }
    }

    [Fact]
    public void A_missing_manifest_is_logged_and_a_game_whose_Lua_bundle_needs_no_other_still_comes_up()
    {
        using var game = new PackedGame(("Lua/GameMain.lua", "GameMain = {} function GameMain.Start() end"));
        // Inside the bundle folder, the file named AssetBundles is the manifest. Without it the
        // shell logs one missing file, but the Lua bundle is still there to load, so the exit code
        // stays 0.
        File.Delete(game.BundleFile("AssetBundles"));
        var run = ShellRun.Run("--headless", "--frames", "20", game.GameFolder);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Error: File not found: " + game.BundleFile("AssetBundles"), run.StdErrLines);
    }

    [Fact]
    public void The_host_channel_carries_messages_both_ways_and_drops_a_line_that_is_not_UTF8()
    {
        using var game = new PackedGame(("Lua/GameMain.lua", """
            GameMain = {}
            local N = CS.Native.NativeHelper
            function GameMain.Start()
                N.luaDelegate = function(json)
                    if json == 'bye' then CS.Moonshell.PlayerSettings.Quit() return end
                    N.NotificationNative('{"echo": ' .. string.format('%q', json) .. '}')
                end
                -- A stray print to the process's own standard output must not reach the host.
                io.write('stray native print\n')
                io.flush()
                N.NotificationNative('ready')
            end
            """));
        // The frame limit is out of reach in practice: the run is meant to end when the script
        // gets "bye" and calls Quit.
        using var process = ShellRun.Start(["--headless", "--frames", "100000000", "--host-stdio", game.GameFolder], redirectInput: true);
        // Standard error is read in the background from the start, so that a full pipe cannot
        // block the child while the test waits on standard output.
        var log = process.StandardError.ReadToEndAsync();
        // The script prints its stray text before it sends "ready", so getting "ready" as the
        // first line shows that the print went elsewhere. It also means that luaDelegate is set
        // before any message is sent.
        Assert.Equal("ready", process.StandardOutput.ReadLine());
        var stdin = process.StandardInput.BaseStream;
        stdin.Write(Encoding.UTF8.GetBytes("{\"a\":\"b\\\\c\"}\n"));
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 cannot continue one, so the line does not
        // decode. It gets no echo, and the next line read from the game answers the third message.
        stdin.Write([0xC3, 0x28, (byte)'\n']);
        stdin.Write(Encoding.UTF8.GetBytes("plain ünïcode\n"));
        stdin.Flush();
        // Lua's %q puts a backslash before each quote and each backslash, so the two backslashes
        // sent come back as four.
        Assert.Equal("{\"echo\": \"{\\\"a\\\":\\\"b\\\\\\\\c\\\"}\"}", process.StandardOutput.ReadLine());
        Assert.Equal("{\"echo\": \"plain ünïcode\"}", process.StandardOutput.ReadLine());
        stdin.Write("bye\n"u8);
        stdin.Flush();
        var run = ShellRun.Finish(process, log);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(run.StdErrLines, l => l.StartsWith("Error: host channel: line 2 is not valid UTF-8", StringComparison.Ordinal));
        Assert.Contains("stray native print", run.StdErrLines);
        Assert.Equal("", process.StandardOutput.ReadToEnd());
    }

    [Fact]
    public void The_host_start_from_the_command_line_brings_the_game_up()
    {
        using var game = new PackedGame(("Lua/GameMain.lua", "GameMain = {} function GameMain.Start() CS.Moonshell.Log.Info('root ' .. CS.AssetBundles.AssetBundleConfig.AssetBundleRootPath) end"));
        // The "path" member becomes the bundle root with /AssetBundles added, and the extra member
        // "x" must not stop the start.
        var run = ShellRun.Run("--headless", "--frames", "30", "--host-config", """{"path": "/sdcard/game", "x": 1}""", game.GameFolder);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("root /sdcard/game/AssetBundles", run.StdErrLines);
    }
}

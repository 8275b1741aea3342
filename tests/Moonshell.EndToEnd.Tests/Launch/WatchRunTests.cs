/*
 * Keeps a game running under --watch while the test saves, renames or deletes files in its source
 * folder, and follows what happens through the program's standard error. ReadUntil sets the pace:
 * a test waits for the line that proves one change was taken before it makes the next, so changes
 * do not run together. The lines read on the way are collected, and the closing assertions count
 * them to show what happened once or not at all. The games log a line only when their answer
 * changes, which makes those counts exact.
 */
using System.Diagnostics;

namespace Moonshell.EndToEnd.Tests.Launch;

/// <summary>A watched source run (--watch): saved Lua modules, images, atlases and templates reach the running game in place, with its state kept, and a save that does not compile or decode keeps the old one.</summary>
[Collection("Shell")]
public sealed class WatchRunTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("watch-run").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Game => Path.Combine(_root, "mygame");

    private string Lua(string name) => Path.Combine(Game, "Assets/AssetsPackage/Lua", name);

    private string Package(string path) => Path.Combine(Game, "Assets/AssetsPackage", path);

    /// <summary>
    /// Paths are relative and sorted, so a listing taken before the folder was renamed can be
    /// compared with one taken under the new name.
    /// </summary>
    private static string[] FilesIn(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Passed to "new", "pack" and the watched run alike, so they share one cache and one data
    /// folder inside the test's root.
    /// </summary>
    private Dictionary<string, string?> Environment => new()
    {
        ["XDG_CACHE_HOME"] = Path.Combine(_root, "cache"),
        ["XDG_DATA_HOME"] = Path.Combine(_root, "data"),
    };

    // GameMain holds the module through the table require gave it, as another module or a behaviour would,
    // and says each new answer once; "done" quits.
    private const string Main = """
        GameMain = {}
        local counter = require('counter')
        local said
        function GameMain.Start() end
        function Update()
            local s = counter.Say()
            if s ~= said then said = s CS.Moonshell.Log.Info('say ' .. s) end
            if s == 'done' then CS.Moonshell.PlayerSettings.Quit() end
        end
        """;

    // Reads the run's console into lines until a line matches, failing the test (and ending the run) after the time-out, or at the run's end.
    private static string ReadUntil(Process process, List<string> lines, Func<string, bool> match, string wanted)
    {
        // Lines read here are used up: a later wait sees only what comes after them. Waits must
        // therefore be written in the order the program prints.
        while (true)
        {
            var next = process.StandardError.ReadLineAsync();
            // Wait returns false when the time is over. The time starts anew for each line read.
            if (!next.Wait(ShellRun.Timeout))
            {
                // Must come before Assert.Fail, which throws, or the child would go on for its
                // 100,000 frames.
                process.Kill();
                Assert.Fail($"no line '{wanted}' in time:\n{string.Join("\n", lines)}");
            }
            // A null line means that the stream has ended, so the wanted line can no longer come.
            Assert.True(next.Result is not null, $"the run ended before a line '{wanted}':\n{string.Join("\n", lines)}");
            // Added before the match is tried, so the list also holds the line that ends the wait.
            lines.Add(next.Result!);
            if (match(next.Result!))
                return next.Result!;
        }
    }

    [Fact]
    public void Saved_modules_are_swapped_into_the_running_game_with_their_state_and_a_broken_save_keeps_the_old_code()
    {
        // "new" gives a complete game, whose GameMain is then replaced before the start. The first
        // pack already holds the test's own modules.
        Assert.Equal(0, ShellRun.RunWith(Environment, "new", Game).ExitCode);
        File.WriteAllText(Lua("GameMain.lua"), Main);
        // The table returned by OnBeforeReload is what the next version gets in OnAfterReload. The
        // word "kept" crosses the reload only by that way.
        File.WriteAllText(Lua("counter.lua"), """
            local M = {}
            function M.Say() return 'v1' end
            function M.OnBeforeReload() return { kept = 'from v1' } end
            return M
            """);
        using Process process = ShellRun.Start(["--headless", "--frames", "100000", "--watch", Game], environment: Environment);
        var lines = new List<string>();
        // Matches by the start of the line, as some of these messages go on with a path or an
        // error. The whole line is returned for closer checks.
        string WaitFor(string start) => ReadUntil(process, lines, l => l.StartsWith(start, StringComparison.Ordinal), start);
        // The first save waits for both lines: the watch is on, and v1 has answered at least once.
        // Without that, v2 could become the first code the game runs.
        WaitFor("moonshell: watching ");
        WaitFor("say v1");

        // Half-written: the pack names the file, and v1 keeps answering. An editor's scratch file is no save.
        File.WriteAllText(Lua(".counter.lua.swp"), "scratch");
        File.WriteAllText(Lua("counter.lua"), "local M = {}\nfunction M.Say( return 'v2'");
        // Also holds the test back until the broken save has been dealt with, so the good save
        // below is taken as a change of its own.
        Assert.Contains("counter.lua", WaitFor("Error: moonshell: the saved change does not pack, so the game keeps its old code: "));

        // Until OnAfterReload has run, state is nil and Say would raise an error. The answer "v2
        // from v1" thus proves that the hook ran before the next Update, and with v1's table.
        File.WriteAllText(Lua("counter.lua"), """
            local M = {}
            local state
            function M.Say() return 'v2 ' .. state.kept end
            function M.OnAfterReload(s) state = s end
            return M
            """);
        WaitFor("say v2 from v1");

        // Saved through a temporary file renamed over the module, as sed -i and editors' safe saves do.
        string temporary = Lua("sedX1b2c3");
        // Neither v2's save hook nor v3's load hook exists, so this also covers a swap without
        // state. GameMain still calls through the table it got from its first require, and must
        // reach the new function there.
        File.WriteAllText(temporary, "return { Say = function() return 'v3' end }");
        File.Move(temporary, Lua("counter.lua"), overwrite: true);
        WaitFor("say v3");

        File.WriteAllText(Lua("counter.lua"), "return { Say = function() return 'done' end }");
        // The answer "done" makes GameMain quit, so the run ends long before its frame limit.
        // Finish takes the lines that ReadUntil has not read, and they are added to the list for
        // the counts below.
        var run = ShellRun.Finish(process, process.StandardError.ReadToEndAsync());
        lines.AddRange(run.StdErrLines);
        Assert.True(run.ExitCode == 0, string.Join("\n", lines));
        // GameMain logs an answer only when it differs from the last, so the list is the full
        // history. A gap in service or a return to older code would show as a further line.
        Assert.Equal(["say v1", "say v2 from v1", "say v3", "say done"], lines.Where(l => l.StartsWith("say ", StringComparison.Ordinal)));
        // One each for v2, v3 and "done". The broken save and the scratch file add none.
        Assert.Equal(3, lines.Count(l => l == "moonshell: reloaded counter (counter.lua)"));
        Assert.DoesNotContain(lines, l => l.StartsWith("moonshell: the game restarts", StringComparison.Ordinal));
        // Only what the test wrote is in the source folder.
        Assert.Equal([".counter.lua.swp", "GameMain.lua", "counter.lua"], Directory.EnumerateFiles(Lua("")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_saved_scene_and_a_thousand_new_files_at_once_repack_once_and_restart_the_game_and_a_deleted_folder_is_said()
    {
        Assert.Equal(0, ShellRun.RunWith(Environment, "new", Game).ExitCode);
        using Process process = ShellRun.Start(["--headless", "--frames", "100000", "--watch", Game], environment: Environment);
        var lines = new List<string>();
        void WaitFor(string line) => ReadUntil(process, lines, l => l == line, line);
        // Logged by the game that "new" writes once its scene is loaded. Seeing it again after a
        // restart shows that the game came all the way back.
        const string up = "the scene is up: the arrow keys move the player";
        WaitFor(up);
        // One more newline is change enough. Unlike a Lua module, a scene is not swapped in place:
        // its bundle is packed and the game restarts, in the order of the three waits below.
        File.AppendAllText(Path.Combine(Game, "Assets/AssetsPackage/Scenes/Main.scene"), "\n");
        WaitFor("moonshell: packed 1 bundle (scenes.assetbundle), 2 unchanged into " + Path.Combine(_root, "cache", "moonshell", "mygame", "content"));
        WaitFor("moonshell: the game restarts (a saved file)");
        WaitFor(up);

        // A folder of a thousand files moved in at once.
        string bulk = Path.Combine(_root, "bulk");
        // Filled outside the watched folder, so that a single move brings in all the files. It
        // lies under the same root because Directory.Move cannot cross volumes.
        Directory.CreateDirectory(bulk);
        for (int i = 0; i < 1000; i++)
            File.WriteAllText(Path.Combine(bulk, $"note{i}.txt"), i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Marks where the lines about the move begin. The pack line from the scene save lies
        // before it and must not be counted below.
        int before = lines.Count;
        Directory.Move(bulk, Path.Combine(Game, "Assets/AssetsPackage/Sprites/bulk"));
        WaitFor("moonshell: the game restarts (a saved file)");
        WaitFor(up);
        // Copied now, so what is logged about the deleted folder stays out of the count.
        var after = lines.Skip(before).ToList();

        // The folder deleted: said, and the game runs on.
        Directory.Delete(Game, recursive: true);
        WaitFor($"Error: moonshell: the watched folder {Game} is gone (deleted or renamed); the game keeps running, and nothing is reloaded until it is back");
        // The message has already been printed, so this asks whether the game outlived the loss of
        // its folder. The kill follows because the run would otherwise go on to its frame limit.
        Assert.False(process.HasExited);
        process.Kill();
        // A single pack line means that the thousand files were taken as one change, not file by
        // file.
        Assert.Single(after, l => l.StartsWith("moonshell: packed ", StringComparison.Ordinal));
        // Three files are named in ordinal order, so note10 follows note1, and the others are
        // counted: 1000 - 3 = 997.
        Assert.Contains("moonshell: Assets/AssetsPackage/Sprites/bulk/note0.txt, Assets/AssetsPackage/Sprites/bulk/note1.txt, Assets/AssetsPackage/Sprites/bulk/note10.txt and 997 more changed; the game restarts with its save data", after);
    }

    // The scene's player sprite, an atlas and a template the game loaded, read every frame; a line each time
    // what they show changes. GameMain.Start runs once unless the game restarts.
    private const string AssetMain = """
        local Log = CS.Moonshell.Log
        local Manager = CS.AssetBundles.AssetBundleManager
        GameMain = {}
        local loads, player, atlas, spark, said
        local starts = 0
        function GameMain.Start()
            starts = starts + 1
            Log.Info('start ' .. starts)
            loads = { Manager.Instance:LoadAssetAsync('Scenes/Main.scene'), Manager.Instance:LoadAssetAsync('Sprites/tiles.spriteatlas'),
                Manager.Instance:LoadAssetAsync('Scenes/Spark.template') }
        end
        function GameMain.OnLevelWasLoaded()
            player = CS.Moonshell.GameObject.Find('Player'):GetComponent(CS.Moonshell.SpriteRenderer)
        end
        function Update()
            if loads ~= nil and loads[1]:IsDone() and loads[2]:IsDone() and loads[3]:IsDone() then
                atlas, spark = loads[2].asset, loads[3].asset
                local scene = loads[1].asset
                loads = nil
                CS.SceneAssetLoader.LoadScene(scene)
            end
            if player == nil then return end
            local s, a = player.sprite, atlas:GetSprite('a')
            local copy = CS.Moonshell.Object.Instantiate(spark)
            local text = copy:GetComponent(CS.Moonshell.TextLabel).text
            CS.Moonshell.Object.Destroy(copy)
            local line = string.format('state player %gx%g %08X, atlas a %gx%g of %d, spark %s', s.size.x, s.size.y, s.texture:GetPixel(0, 0),
                a.size.x, a.size.y, atlas.spriteCount, text)
            if line ~= said then said = line Log.Info(line) end
        end
        """;

    /// <summary>
    /// The test edits this as text. It halves the only "width": 4, then cuts the last three
    /// characters, "] }", to append a second sprite, so the end of this string must keep its form.
    /// </summary>
    private const string Atlas = """{ "texture": "tiles.png", "sprites": [ { "name": "a", "rect": { "x": 0, "y": 0, "width": 4, "height": 4 } } ] }""";

    /// <summary>
    /// "v1" stands only in the label's text, so replacing it with "v2" leaves the rest of the
    /// template alone.
    /// </summary>
    private const string Template = """{ "version": 1, "root": { "name": "Spark", "components": [ { "type": "TextLabel", "fields": { "text": "v1" } } ] } }""";

    [Fact]
    public void Saved_images_atlases_and_templates_are_swapped_into_the_running_game_and_an_image_that_does_not_decode_keeps_the_old_one()
    {
        Assert.Equal(0, ShellRun.RunWith(Environment, "new", Game).ExitCode);
        File.WriteAllText(Lua("GameMain.lua"), AssetMain);
        // 8 by 4 pixels leaves room for two sprites of 4 by 4 side by side: "a" at x 0 and, later,
        // "b" at x 4.
        File.WriteAllBytes(Package("Sprites/tiles.png"), TestImages.Solid(8, 4, new SkiaSharp.SKColor(255, 0, 0)));
        File.WriteAllText(Package("Sprites/tiles.spriteatlas"), Atlas);
        File.WriteAllText(Package("Scenes/Spark.template"), Template);
        // Taken before the start, so it holds only what "new" and the test wrote. It is compared
        // at the end to show that the run adds nothing to the source.
        string[] written = FilesIn(Game);
        using Process process = ShellRun.Start(["--headless", "--frames", "100000", "--watch", Game], environment: Environment);
        var lines = new List<string>();
        void WaitFor(string line) => ReadUntil(process, lines, l => l == line, line);
        // Sizes are in units of 100 pixels: the atlas rectangle of 4 by 4 pixels reads 0.04x0.04.
        // This first line also means that all three assets and the scene are loaded, so the saves
        // can begin.
        WaitFor("state player 0.64x0.64 76A0E300, atlas a 0.04x0.04 of 1, spark v1");

        // The scene's sprite renderer shows the new image at its new size.
        byte[] blue = TestImages.Solid(32, 16, new SkiaSharp.SKColor(0, 0, 255));
        File.WriteAllBytes(Package("Sprites/player.png"), blue);
        // Printed before the changed state line, so it has to be waited for first.
        WaitFor("moonshell: reloaded Sprites/player.png in place");
        // 32 by 16 pixels give 0.32x0.16, and the solid blue reads 0000FFFF: red, green, blue,
        // alpha. The atlas and the template must keep their values.
        WaitFor("state player 0.32x0.16 0000FFFF, atlas a 0.04x0.04 of 1, spark v1");

        // The atlas's sprite takes its new rectangle, and a new sprite joins.
        File.WriteAllText(Package("Sprites/tiles.spriteatlas"), Atlas.Replace("\"width\": 4", "\"width\": 2")[..^3]
            + """, { "name": "b", "rect": { "x": 4, "y": 0, "width": 4, "height": 4 } } ] }""");
        // The new width of 2 pixels gives 0.02, and the count rises to 2, while the player stays
        // as the save before left it.
        WaitFor("state player 0.32x0.16 0000FFFF, atlas a 0.02x0.04 of 2, spark v1");

        // Later copies of the template are made from the saved text.
        File.WriteAllText(Package("Scenes/Spark.template"), Template.Replace("v1", "v2"));
        WaitFor("state player 0.32x0.16 0000FFFF, atlas a 0.02x0.04 of 2, spark v2");

        // Half-written: said, and the player keeps the blue image. A whole image afterwards is swapped again.
        File.WriteAllBytes(Package("Sprites/player.png"), blue[..60]);
        WaitFor("Error: moonshell: the saved Sprites/player.png cannot be loaded, so the game keeps the old one: the image cannot be decoded (IncompleteInput)");
        File.WriteAllBytes(Package("Sprites/player.png"), TestImages.Solid(16, 16, new SkiaSharp.SKColor(0, 255, 0)));
        WaitFor("state player 0.16x0.16 00FF00FF, atlas a 0.02x0.04 of 2, spark v2");
        process.Kill();
        // Kill does not wait for the end, and the folder is listed below, so the process must be
        // gone first.
        process.WaitForExit();

        Assert.Single(lines, l => l.StartsWith("start ", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("moonshell: the game restarts", StringComparison.Ordinal));
        // One at the start and one for each good save: blue, atlas, template, green. The
        // half-written image adds none, as the player's picture did not change.
        Assert.Equal(5, lines.Count(l => l.StartsWith("state ", StringComparison.Ordinal)));
        Assert.Equal(written, FilesIn(Game));
    }

    [Fact]
    public void A_watched_folder_renamed_is_said_once_the_game_runs_on_and_renamed_back_it_is_watched_again()
    {
        Assert.Equal(0, ShellRun.RunWith(Environment, "new", Game).ExitCode);
        string[] written = FilesIn(Game);
        using Process process = ShellRun.Start(["--headless", "--frames", "100000", "--watch", Game], environment: Environment);
        var lines = new List<string>();
        void WaitFor(string line) => ReadUntil(process, lines, l => l == line, line);
        const string up = "the scene is up: the arrow keys move the player";
        WaitFor(up);

        string renamed = Game + "-renamed";
        Directory.Move(Game, renamed);
        string gone = $"Error: moonshell: the watched folder {Game} is gone (deleted or renamed); the game keeps running, and nothing is reloaded until it is back";
        // Once this line is out, the program has noticed the loss, so the save below falls in the
        // time without a watched folder.
        WaitFor(gone);
        // A save in the renamed folder is not taken (given longer than the watch's quiet time and its look at
        // the folder), and the game runs on.
        File.AppendAllText(Path.Combine(renamed, "Assets/AssetsPackage/Scenes/Main.scene"), "\n");
        // No line is expected here, so there is nothing to wait for and a fixed pause has to do.
        // Should a reload or restart be logged, the exact lines awaited below do not exclude it.
        // The pause only gives the program time to stumble.
        Thread.Sleep(1500);
        Assert.False(process.HasExited);
        // The program must neither write into the renamed folder nor take files from it.
        Assert.Equal(written, FilesIn(renamed));

        // Back under its name, the change made meanwhile restarts the game.
        Directory.Move(renamed, Game);
        WaitFor($"moonshell: the watched folder {Game} is back; watching it again");
        // On the folder's return the change is told for the folder as a whole, without file names.
        WaitFor("moonshell: the folder changed; the game restarts with its save data");
        WaitFor("moonshell: the game restarts (a saved file)");
        WaitFor(up);
        process.Kill();
        process.WaitForExit();
        // Counts over the whole run, so a message repeated while the folder was away would fail
        // here.
        Assert.Single(lines, l => l == gone);
        // Only names are compared, so the newline added to the scene does not matter.
        Assert.Equal(written, FilesIn(Game));
    }

    [Fact]
    public void Watch_takes_only_a_source_folder()
    {
        Assert.Equal(0, ShellRun.RunWith(Environment, "new", Game).ExitCode);
        // A real packed game, so the first case is refused for being packed and not for being
        // absent.
        string packed = Path.Combine(_root, "packed");
        Assert.Equal(0, ShellRun.RunWith(Environment, "pack", Game, packed).ExitCode);
        // The message names the folder only when one was given. The small frame limit lets a run
        // that is wrongly accepted end soon, with an exit code other than 2.
        foreach (var (args, message) in new (string[], string)[]
        {
            (["--headless", "--frames", "5", "--watch", packed], $"moonshell: --watch needs a game's source folder (bundles.json and Assets/AssetsPackage, no packed content); {packed} is not one"),
            (["--watch"], "moonshell: --watch needs a game's source folder (bundles.json and Assets/AssetsPackage)"),
            (["--headless", "--frames", "5", "--watch", "--content", packed, Game], "moonshell: --watch runs the source folder through its cache; it cannot take --content"),
        })
        {
            var run = ShellRun.RunWith(Environment, args);
            Assert.True(run.ExitCode == 2, run.ToString());
            Assert.Equal(message, run.StdErrLines.First());
        }
    }
}

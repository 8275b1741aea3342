/*
 * Drives the moonshell program through whole runs and judges each one by its exit code, its
 * standard error lines and the files it leaves behind. xUnit builds a new instance for each test,
 * so each test has its own temporary root with the game, the cache and the data folder, and
 * Dispose removes it. The tests of running begin with a game made by "new", then change its source
 * and run again, comparing snapshots of file times to see what was written. A run ends after its
 * 30 frames, so no test has to stop one.
 */
namespace Moonshell.EndToEnd.Tests.Launch;

/// <summary>The program's own authoring commands: "moonshell new" writes a game, "moonshell pack" packs it, and a source folder runs directly through the user's cache.</summary>
[Collection("Shell")]
public sealed class SourceRunTests : IDisposable
{
    /// <summary>
    /// Must equal what the game written by "new" logs. The edit test also searches GameMain.lua for
    /// this text inside Log.Info('...'), so the quoting there matters too.
    /// </summary>
    private const string FirstLine = "GameMain.Start(): the game is up";
    private const string SceneLine = "the scene is up: the arrow keys move the player";

    private readonly string _root = Directory.CreateTempSubdirectory("source-run").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Game => Path.Combine(_root, "mygame");

    /// <summary>
    /// The program's own choice under XDG_CACHE_HOME: the last folder is named after the game
    /// folder. The expected console lines are built from this path.
    /// </summary>
    private string CachedContent => Path.Combine(_root, "cache", "moonshell", "mygame", "content");

    // The user's cache and data folders lie in the test's folder.
    private ChildRun Moonshell(params string[] args) => ShellRun.RunWith(new Dictionary<string, string?>
    {
        ["XDG_CACHE_HOME"] = Path.Combine(_root, "cache"),
        ["XDG_DATA_HOME"] = Path.Combine(_root, "data"),
    }, args);

    private ChildRun RunHeadless(string folder)
    {
        // The frame limit ends the run by itself, so an exit code of 0 means the game came up and
        // also closed normally.
        var run = Moonshell("--headless", "--frames", "30", folder);
        Assert.True(run.ExitCode == 0, run.ToString());
        return run;
    }

    // The lines the game itself logged, in order.
    private static List<string> GameLines(ChildRun run) => run.StdErrLines.Where(l => l is FirstLine or SceneLine || l.StartsWith("edited", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Two snapshots are equal only if no file was added, removed or rewritten between them. A
    /// rewrite with the same content still shows, through its new write time.
    /// </summary>
    private static Dictionary<string, DateTime> Times(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);

    [Fact]
    public void A_new_game_comes_up_from_its_source_folder_and_packed_and_its_source_folder_is_only_read()
    {
        var made = Moonshell("new", Game);
        Assert.True(made.ExitCode == 0, made.ToString());
        var source = Times(Game);
        // Ordinal order puts capitals before small letters, which is why README.md comes before
        // bundles.json.
        Assert.Equal(["Assets/AssetsPackage/Lua/GameMain.lua", "Assets/AssetsPackage/Scenes/Main.scene", "Assets/AssetsPackage/Sprites/player.png", "README.md", "bundles.json"],
            source.Keys.Select(f => Path.GetRelativePath(Game, f)).Order(StringComparer.Ordinal));

        // The cache is empty at this point, so all three bundles are packed and named.
        var run = RunHeadless(Game);
        Assert.Equal([FirstLine, SceneLine], GameLines(run));
        Assert.Contains($"moonshell: packed 3 bundles (lua.assetbundle, scenes.assetbundle, sprites.assetbundle) into {CachedContent}", run.StdErrLines);
        // Taken again after each command, since running and packing both read the source folder
        // and must leave no file or new time in it.
        Assert.Equal(source, Times(Game));

        var packed = Moonshell("pack", Game, Path.Combine(_root, "out", "mygame"));
        Assert.True(packed.ExitCode == 0, packed.ToString());
        Assert.Equal([FirstLine, SceneLine], GameLines(RunHeadless(Path.Combine(_root, "out", "mygame"))));
        Assert.Equal(source, Times(Game));
    }

    [Fact]
    public void A_second_run_repacks_nothing_a_touched_file_repacks_its_bundle_and_an_edit_reaches_the_game()
    {
        Assert.Equal(0, Moonshell("new", Game).ExitCode);
        RunHeadless(Game);

        // Taken after the first run has filled the cache. The second run must leave these times
        // alone, which its console line by itself would not prove.
        var cache = Times(CachedContent);
        var again = RunHeadless(Game);
        Assert.Contains($"moonshell: nothing changed since the last pack; running {CachedContent}", again.StdErrLines);
        Assert.Equal(cache, Times(CachedContent));

        // Only the time changes, not the content, so the time alone is enough to repack the
        // scene's bundle. Ten seconds ahead keeps it distinct from the time seen by the first
        // pack.
        File.SetLastWriteTimeUtc(Path.Combine(Game, "Assets/AssetsPackage/Scenes/Main.scene"), DateTime.UtcNow.AddSeconds(10));
        var touched = RunHeadless(Game);
        Assert.Contains($"moonshell: packed 1 bundle (scenes.assetbundle), 2 unchanged into {CachedContent}", touched.StdErrLines);

        string main = Path.Combine(Game, "Assets/AssetsPackage/Lua/GameMain.lua");
        // Replace leaves the text as it is if the line is not found. The bundle would then count
        // as unchanged, and the next assertion would fail.
        File.WriteAllText(main, File.ReadAllText(main).Replace($"Log.Info('{FirstLine}')", "Log.Info('edited')"));
        var edited = RunHeadless(Game);
        Assert.Contains($"moonshell: packed 1 bundle (lua.assetbundle), 2 unchanged into {CachedContent}", edited.StdErrLines);
        Assert.Equal(["edited", SceneLine], GameLines(edited));
    }

    [Fact]
    public void New_refuses_a_folder_that_is_not_empty_or_a_file_and_writes_nothing()
    {
        Directory.CreateDirectory(Game);
        File.WriteAllText(Path.Combine(Game, "notes.txt"), "mine");
        string file = Path.Combine(_root, "file");
        File.WriteAllText(file, "mine");
        // Each case gives the arguments, the exit code and the first error line. A folder that
        // cannot be used ends with 1, a wrong number of arguments with 2.
        foreach (var (args, status, message) in new (string[], int, string)[]
        {
            (["new", Game], 1, $"new: the folder {Game} is not empty; give a new or empty folder; nothing was written"),
            (["new", file], 1, $"new: {file} is a file; give a new or empty folder; nothing was written"),
            (["new"], 2, "new: needs one folder, got 0 arguments"),
            (["new", Game, "more"], 2, "new: needs one folder, got 2 arguments"),
        })
        {
            var run = Moonshell(args);
            Assert.True(run.ExitCode == status, run.ToString());
            Assert.Equal(message, run.StdErrLines.First());
        }
        // Checked once after all the refusals, so a file written by any of them would show here.
        Assert.Equal(["notes.txt"], Directory.EnumerateFileSystemEntries(Game).Select(Path.GetFileName));
        Assert.Equal("mine", File.ReadAllText(file));
        // An empty folder is as good as a new one.
        Directory.CreateDirectory(Path.Combine(_root, "empty"));
        Assert.Equal(0, Moonshell("new", Path.Combine(_root, "empty")).ExitCode);
    }

    [Fact]
    public void A_source_folder_that_does_not_pack_names_the_file_and_the_game_never_comes_up()
    {
        Assert.Equal(0, Moonshell("new", Game).ExitCode);
        string rules = Path.Combine(Game, "bundles.json");
        string main = Path.Combine(Game, "Assets/AssetsPackage/Lua/GameMain.lua");
        // The good texts are kept so that each round can restore both files first. Each case then
        // breaks one file, and its error cannot come from the round before.
        string goodRules = File.ReadAllText(rules), goodMain = File.ReadAllText(main);
        // Rules are counted from 1: Lua is rule 1 and has files, Levels is rule 2 and has none.
        // Errors in the rules give the full path, those in a Lua file the path within the game.
        foreach (var (break_, error) in new (Action, string)[]
        {
            (() => File.WriteAllText(rules, "{\"bundles\": ["), $"moonshell: error: {rules}: not valid JSON"),
            (() => File.WriteAllText(rules, "{\"bundles\": [{\"path\": \"Lua\"}, {\"path\": \"Levels\"}]}"), $"moonshell: error: {rules}: rule 2 path 'Levels' packs no file"),
            (() => File.WriteAllText(main, goodMain + "\nfunction broken("), "moonshell: error: Assets/AssetsPackage/Lua/GameMain.lua:"),
        })
        {
            File.WriteAllText(rules, goodRules);
            File.WriteAllText(main, goodMain);
            break_();
            var run = Moonshell("--headless", "--frames", "30", Game);
            Assert.True(run.ExitCode == 3, run.ToString());
            // Only the start is compared, as details of the failure may follow it.
            Assert.StartsWith(error, run.StdErrLines.First());
            Assert.Contains($"moonshell: the source folder {Game} could not be packed into {Path.GetDirectoryName(CachedContent)}, so the game was not started", run.StdErrLines);
            Assert.DoesNotContain(FirstLine, run.StdErr);
        }
        // The failed packs must not have left a content folder in the source either.
        Assert.False(Directory.Exists(Path.Combine(Game, "content")));
    }
}

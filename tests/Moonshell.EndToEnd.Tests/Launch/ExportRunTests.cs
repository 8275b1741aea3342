/*
 * Exports a game with the published shell and starts the result as a player would, with an
 * environment that offers nothing but a home folder and the system's PATH. All child processes go
 * through RunClean, which gives each a working folder of its own under the test's temporary root.
 * One test follows a game from "new" through "export" to a run, and compares it with an export of
 * the packed game; the other gives arguments that must be refused and looks for anything left
 * behind. PublishedShell.Folder must hold a published shell.
 */
using System.Diagnostics;
using Moonshell.Engine.Content;

namespace Moonshell.EndToEnd.Tests.Launch;

/// <summary>Exports made by the published shell, started from a clean folder with nothing of the machine's .NET, Lua or fonts in their environment.</summary>
public sealed class ExportRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own root, and Dispose removes
    /// it with everything made inside.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("export").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Inside this class the plain name Moonshell means this path and hides the namespace of that
    /// name.
    /// </summary>
    private static string Moonshell => Path.Combine(PublishedShell.Folder, "moonshell");

    // Runs a program with only a home folder and the system's PATH in its environment, in an empty working folder.
    private ChildRun RunClean(string program, params string[] args)
    {
        string work = Directory.CreateDirectory(Path.Combine(_root, "work-" + Guid.NewGuid().ToString("N"))).FullName;
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = work };
        // The dictionary starts as a copy of the test process's own environment, so it has to be
        // cleared before the two variables are set.
        info.Environment.Clear();
        info.Environment["HOME"] = Directory.CreateDirectory(Path.Combine(work, "home")).FullName;
        info.Environment["PATH"] = "/usr/bin:/bin";
        foreach (string arg in args)
            info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        return ChildProcess.FinishInTime(process);
    }

    [Fact]
    public void An_exported_game_starts_from_a_clean_folder_with_its_own_Lua_fonts_title_and_icon()
    {
        string source = Path.Combine(_root, "Star Catcher");
        Assert.Equal(0, RunClean(Moonshell, "new", source).ExitCode);
        File.Copy(Path.Combine(source, "Assets", "AssetsPackage", "Sprites", "player.png"), Path.Combine(source, "icon.png"));
        File.WriteAllText(Path.Combine(source, GameSettings.FileName), """{"title": "Star Catcher", "icon": "icon.png", "version": "1.0.0"}""");
        string output = Path.Combine(_root, "out");

        var export = RunClean(Moonshell, "export", source, output);
        Assert.True(export.ExitCode == 0, export.ToString());
        // The title's space becomes a hyphen in the launcher's and the icon's file names, while
        // the folder under games keeps it.
        Assert.Contains($"a player runs {output}/Star-Catcher", export.StdOut);
        Assert.Equal(File.ReadAllBytes(Path.Combine(source, "icon.png")), File.ReadAllBytes(Path.Combine(output, "Star-Catcher.png")));
        foreach (string font in new[] { "DejaVuSans.ttf", "DejaVuSansMono.ttf", "DroidSansFallbackFull.ttf" })
            Assert.True(File.Exists(Path.Combine(output, "shell", "fonts", font)), font);
        Assert.Empty(Directory.GetFiles(Path.Combine(output, "shell"), "*.pdb"));

        // The launcher brings the game up from its own folder: Lua and the native library are the export's.
        var run = RunClean("/usr/bin/env", "LD_DEBUG=libs", Path.Combine(output, "Star-Catcher"), "--headless", "--frames", "30");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("GameMain.Start(): the game is up", run.StdErr);
        Assert.Contains($"calling init: {output}/shell/liblua5.3.so.0", run.StdErr);
        Assert.Contains($"calling init: {output}/shell/libmoonshell_native.so", run.StdErr);
        Assert.DoesNotContain("calling init: /usr/lib/x86_64-linux-gnu/liblua5.3.so.0", run.StdErr);

        // The packed game exports to the same content.
        string packed = Path.Combine(_root, "packed", "Star Catcher");
        // The packed folder has the same name as the source folder, so both exports hold their
        // content under the same games path.
        Assert.Equal(0, RunClean(Moonshell, "pack", source, packed).ExitCode);
        string fromPacked = Path.Combine(_root, "out-packed");
        Assert.Equal(0, RunClean(Moonshell, "export", packed, fromPacked).ExitCode);
        string content = Path.Combine("games", "Star Catcher", "content");
        Assert.Equal(ContentFolder.Snapshot(Path.Combine(output, content)), ContentFolder.Snapshot(Path.Combine(fromPacked, content)));
        Assert.Equal(new GameSettings("1.0.0", "", "Star Catcher", "icon.png"), GameSettings.Load(Path.Combine(fromPacked, content, GameSettings.FileName)));
    }

    /// <summary>
    /// The braces are placeholders: this data is static, while the folders they stand for exist
    /// only once a test instance has its root. The test replaces them before the run.
    /// </summary>
    public static TheoryData<string, string[], string> Refusals => new()
    {
        { "an output folder that is not empty", ["export", "{game}", "{full}"], "is not empty; give a new or empty folder" },
        { "a folder that is no game", ["export", "{root}", "{out}"], "is neither a game's source folder (bundles.json) nor a packed game" },
        { "another system", ["export", "--runtime", "win-x64", "{game}", "{out}"], "an export for win-x64 is not made here" },
        { "a shell that is not published", ["export", "--shell", "{root}", "{game}", "{out}"], "is not a self-contained publish of the shell" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void An_export_that_cannot_be_made_says_why_and_writes_nothing(string why, string[] args, string expected)
    {
        string game = Path.Combine(_root, "game");
        Assert.Equal(0, RunClean(Moonshell, "new", game).ExitCode);
        string full = Directory.CreateDirectory(Path.Combine(_root, "full")).FullName;
        // This file makes the folder count as not empty, and its being the only entry afterwards
        // shows that the refusal neither added nor removed anything.
        File.WriteAllText(Path.Combine(full, "keep.txt"), "mine");
        string output = Path.Combine(_root, "out");
        var run = RunClean(Moonshell, args.Select(a => a.Replace("{game}", game).Replace("{full}", full).Replace("{root}", _root).Replace("{out}", output)).ToArray());
        Assert.True(run.ExitCode == 1, $"{why}: {run}");
        Assert.Contains(expected, run.StdErr);
        Assert.False(Directory.Exists(output), why);
        Assert.Equal(["keep.txt"], Directory.GetFileSystemEntries(full).Select(Path.GetFileName));
        // No folder with a name starting with a dot may remain beside the output either, which
        // would catch a half-made export left under a hidden name.
        Assert.Empty(Directory.GetDirectories(_root, ".*"));
    }
}

/*
 * Starts a small packed game in a child process with a real window and checks how the run ends: by
 * a close request sent over X, by a frame limit, or with a script that fails to load. The evidence
 * is the exit code, the game's own lines on standard error and, for the failed load, a captured
 * frame. xunit builds a new instance for each test, so every test packs its own game and starts
 * with its own data folder.
 */
using System.Diagnostics;
using Moonshell.Desktop.Tests.Native;

namespace Moonshell.Desktop.Tests.Window;

/// <summary>A packed game in a real window: the window's close button is the application quit the game hears.</summary>
[Collection(WindowCollection.Name)]
public sealed class GameWindowTests : IDisposable
{
    /// <summary>
    /// Start logs and then writes up.txt under the data folder, which gives a test outside the
    /// process a file to wait for.
    /// </summary>
    private const string GameMain = """
        local Log, Time = CS.Moonshell.Log, CS.Moonshell.Time
        local function mark(name)
            CS.GameUtility.SafeWriteAllText(CS.AssetBundles.AssetBundleUtility.GetPersistentDataPath(name), 'x')
        end
        GameMain = {}
        function GameMain.Start() Log.Info('game: start') mark('up.txt') end
        function GameMain.OnApplicationQuit() Log.Info('game: quit') end
        return GameMain
        """;

    // A game folder whose path has a space in it, as users' folders often do.
    private readonly PackedGame _game = new([], [("Lua/GameMain.lua", GameMain)], gameFolder: "my game");

    private string GameFolder => _game.GameFolder;

    /// <summary>
    /// This path has a space in it too, so the --data argument is tested the same way as the game
    /// folder.
    /// </summary>
    private string Data => Path.Combine(_game.Root, "data dir");

    public void Dispose() => _game.Dispose();

    [WindowFact]
    public void Closing_the_window_is_the_application_quit_heard_exactly_once()
    {
        using Process process = ShellRun.Start("--size", "320x200", "--data", Data, GameFolder);
        using var x = new X11();
        IntPtr window = WindowRunTests.WaitForWindow(x, process);
        string up = Path.Combine(Data, "AssetBundles", "up.txt");
        var watch = Stopwatch.StartNew();
        // The window can exist before Start has run, so the close request waits for the marker
        // file. The loop also ends when the process exits or time runs out, and the assertion
        // after it tells those cases apart.
        while (!File.Exists(up) && !process.HasExited && watch.Elapsed < ShellRun.Timeout)
            Thread.Sleep(50);
        Assert.True(File.Exists(up), "the game never came up in the window");
        x.RequestClose(window);
        ChildRun run = ShellRun.Finish(process);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.StdErr}");
        Assert.Single(run.StdErr.Split('\n'), line => line.Contains("game: start"));
        // Single fails on no match as well as on two, so a lost quit and a repeated one are both
        // caught.
        Assert.Single(run.StdErr.Split('\n'), line => line.Contains("game: quit"));
    }

    [WindowFact]
    public void A_GameMain_that_does_not_load_shows_why_on_the_error_panel_and_the_run_says_the_game_never_came_up()
    {
        // Packed unread: the packer refuses a script that does not compile.
        using var broken = PackedGame.Unread(("Lua/GameMain.lua", "GameMain = {\nfunction GameMain.Start() end"));
        string png = Path.Combine(broken.Root, "failed.png");
        ChildRun run = ShellRun.Run("--size", "480x200", "--frames", "30", "--capture", png, broken.GameFolder);
        // Exit status 3 stands for a game that never came up, even though the window itself ran
        // its 30 frames.
        Assert.True(run.ExitCode == 3, $"exit {run.ExitCode}:\n{run.StdErr}");
        Assert.Contains("the game never came up in 30 frames", run.StdErr);
        // The load failure is reported once for the whole run, not again on later frames.
        Assert.Single(run.StdErr.Split('\n'), line => line.StartsWith("Error: ", StringComparison.Ordinal));
        // The error panel shows why instead of a black window.
        ErrorPanelWindowTests.AssertPanel(Moonshell.Desktop.Capture.RgbaImage.Decode(File.ReadAllBytes(png)), 480, 200);
    }

    [WindowFact]
    public void A_frame_limit_ends_the_window_run_with_the_quit()
    {
        // No close request is sent here; reaching frame 40 alone must bring the same single quit
        // and exit status 0.
        ChildRun run = ShellRun.Run("--size", "320x200", "--frames", "40", "--data", Data, GameFolder);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.StdErr}");
        Assert.Single(run.StdErr.Split('\n'), line => line.Contains("game: quit"));
    }
}

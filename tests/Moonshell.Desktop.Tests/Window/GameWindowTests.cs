/*
 * Packs a one-script Lua game into a temporary folder and runs it as a child process, then reads
 * the game's own log lines from standard error. xUnit makes a new instance for each test, so the
 * constructor packs afresh and Dispose deletes the folder after each one. One test ends the run
 * through the window's close request, the other through a frame limit, and both look for the line
 * that OnApplicationQuit logs.
 */
using System.Diagnostics;
using Moonshell.Desktop.Tests.Native;
using Moonshell.Pack;

namespace Moonshell.Desktop.Tests.Window;

/// <summary>A packed game in a real window: the window's close button is the application quit the game hears.</summary>
[Collection(WindowCollection.Name)]
public sealed class GameWindowTests : IDisposable
{
    /// <summary>
    /// Start logs first and then writes up.txt, so once the file exists the game has passed its
    /// start line.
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

    private readonly string _root = Directory.CreateTempSubdirectory("desktop-game").FullName;

    public GameWindowTests()
    {
        string lua = Path.Combine(_root, "source", "Assets", "AssetsPackage", "Lua");
        Directory.CreateDirectory(lua);
        File.WriteAllText(Path.Combine(lua, "GameMain.lua"), GameMain);
        File.WriteAllText(Path.Combine(_root, "source", "bundles.json"), "{\"bundles\": [{\"path\": \"Lua\"}]}");
        Packer.Pack(Path.Combine(_root, "source"), Path.Combine(GameFolder, "content"));
    }

    // A game folder whose path has a space in it, as users' folders often do.
    private string GameFolder => Path.Combine(_root, "my game");

    private string Data => Path.Combine(_root, "data dir");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [WindowFact]
    public void Closing_the_window_is_the_application_quit_heard_exactly_once()
    {
        using Process process = Moonshell.Start("--size", "320x200", "--data", Data, GameFolder);
        using var x = new X11();
        IntPtr window = WindowRunTests.WaitForWindow(x, process);
        // The script's GetPersistentDataPath resolves to AssetBundles under the --data folder.
        string up = Path.Combine(Data, "AssetBundles", "up.txt");
        var watch = Stopwatch.StartNew();
        // An early exit of the process also ends the wait, so a crash at startup fails at the next
        // assert instead of using up the whole timeout.
        while (!File.Exists(up) && !process.HasExited && watch.Elapsed < Moonshell.Timeout)
            Thread.Sleep(50);
        Assert.True(File.Exists(up), "the game never came up in the window");
        x.RequestClose(window);
        ChildRun run = Moonshell.Finish(process);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.StdErr}");
        Assert.Single(run.StdErr.Split('\n'), line => line.Contains("game: start"));
        // Assert.Single fails on no match as well as on two, so a lost quit and a repeated one are
        // both caught.
        Assert.Single(run.StdErr.Split('\n'), line => line.Contains("game: quit"));
    }

    [WindowFact]
    public void A_frame_limit_ends_the_window_run_with_the_quit()
    {
        // Nothing asks the window to close here; the run has to end by itself after 40 frames and
        // still call the quit handler.
        ChildRun run = Moonshell.Run("--size", "320x200", "--frames", "40", "--data", Data, GameFolder);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.StdErr}");
        Assert.Single(run.StdErr.Split('\n'), line => line.Contains("game: quit"));
    }
}

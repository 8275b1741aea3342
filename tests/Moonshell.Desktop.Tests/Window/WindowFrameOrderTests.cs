using System.Diagnostics;
using Moonshell.Desktop.Capture;
using Moonshell.Desktop.Tests.Native;

namespace Moonshell.Desktop.Tests.Window;

/// <summary>
/// The window runs the next frame's logic while the previous frame is being drawn; a game must not
/// be able to tell: frames, the captured frame, key edges and its own quit come out as in order.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowFrameOrderTests : IDisposable
{
    // Each Update puts its frame number, times 4, in the red of the background, so a capture shows
    // which frame's state it drew.
    private const string GameMain = """
        local Time, Input, KeyCode = CS.Moonshell.Time, CS.Moonshell.Input, CS.Moonshell.KeyCode
        local camera, last = nil, 0
        GameMain = {}
        function GameMain.Start()
            camera = CS.Moonshell.GameObject('Camera'):AddComponent(typeof(CS.Moonshell.Camera))
            camera.backgroundColor = { r = 0, g = 0, b = 0, a = 1 }
            print('start at ' .. Time.frameCount)
            CS.GameUtility.SafeWriteAllText(CS.AssetBundles.AssetBundleUtility.GetPersistentDataPath('up.txt'), 'x')
        end
        function Update()
            last = Time.frameCount
            camera.backgroundColor = { r = (last * 4 % 256) / 255, g = 0, b = 0, a = 1 }
            if Input.GetKeyDown(KeyCode.A) then print('key down A at ' .. last) end
            if Input.GetKeyUp(KeyCode.A) then
                print('key up A at ' .. last)
                CS.Moonshell.PlayerSettings.Quit()
            end
        end
        function GameMain.OnApplicationQuit() print('last update ' .. last) end
        return GameMain
        """;

    private readonly PackedGame _game = new(("Lua/GameMain.lua", GameMain));

    private string Game => _game.GameFolder;

    public void Dispose() => _game.Dispose();

    [WindowFact]
    public void A_frame_limit_runs_and_captures_the_same_frames_as_a_headless_run()
    {
        string png = Path.Combine(_game.Root, "frame.png");
        ChildRun headless = ShellRun.Run("--headless", "--frames", "40", "--data", Path.Combine(_game.Root, "data1"), Game);
        ChildRun window = ShellRun.Run("--size", "320x200", "--frames", "40", "--capture", png, "--data", Path.Combine(_game.Root, "data2"), Game);
        foreach (ChildRun run in new[] { headless, window })
        {
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.StdErr}");
            Assert.Equal(["start at 6", "last update 40"], GameLines(run));
        }
        // The capture is frame 40 as its own Update left it: not the frame before, not the logic of a 41st.
        RgbaImage frame = RgbaImage.Decode(File.ReadAllBytes(png));
        var (r, g, b, _) = frame.GetPixel(160, 100);
        Assert.InRange(r, 159, 161);
        Assert.Equal((0, 0), (g, b));
    }

    [WindowFact]
    public void A_key_press_is_seen_once_and_the_game_quit_ends_after_its_frame()
    {
        const ulong XK_a = 0x61;
        using Process process = ShellRun.Start("--size", "320x200", "--data", Path.Combine(_game.Root, "data"), Game);
        using var x = new X11();
        IntPtr window = WindowRunTests.WaitForWindow(x, process);
        string up = Path.Combine(_game.Root, "data", "AssetBundles", "up.txt");
        var watch = Stopwatch.StartNew();
        while (!File.Exists(up) && !process.HasExited && watch.Elapsed < ShellRun.Timeout)
            Thread.Sleep(20);
        Assert.True(File.Exists(up), "the game never came up in the window");
        x.MovePointer(window, 100, 100);
        x.Key(XK_a, press: true);
        Thread.Sleep(150);
        x.Key(XK_a, press: false);
        ChildRun run = ShellRun.Finish(process);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.StdErr}");

        string[] lines = GameLines(run);
        Assert.Single(lines, l => l.StartsWith("key down A", StringComparison.Ordinal));
        string released = Assert.Single(lines, l => l.StartsWith("key up A at ", StringComparison.Ordinal));
        int down = int.Parse(lines.Single(l => l.StartsWith("key down A", StringComparison.Ordinal))["key down A at ".Length..]);
        int quit = int.Parse(released["key up A at ".Length..]);
        Assert.True(quit > down, string.Join(" | ", lines));
        // The frame that asked to quit was the last to run its logic.
        Assert.Equal($"last update {quit}", lines[^1]);
    }

    /// <summary>
    /// Keeps only the lines the script prints, from both output streams, and drops the program's
    /// other output. Standard output is placed before standard error, so order holds within a
    /// stream but not between the two; the check on the last line relies on that order. Trim also
    /// removes a trailing carriage return, which would break the exact comparisons.
    /// </summary>
    private static string[] GameLines(ChildRun run) =>
        (run.StdOut + "\n" + run.StdErr).Split('\n')
            .Select(l => l.Trim())
            .Where(l => l.StartsWith("start at", StringComparison.Ordinal) || l.StartsWith("key ", StringComparison.Ordinal) || l.StartsWith("last update", StringComparison.Ordinal))
            .ToArray();
}

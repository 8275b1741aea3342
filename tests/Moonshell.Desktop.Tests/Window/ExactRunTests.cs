/*
 * Runs packed games as child processes and compares what they leave behind: captured frames pixel
 * by pixel, log lines as text. One test sets two window runs side by side, one checks game time
 * against constants, and two hold a window run against a headless one, driven by an input file or
 * by a recording of real pointer events. Runs that are compared get separate data folders, so one
 * does not start from what another saved.
 */
using Moonshell.Desktop.Capture;

namespace Moonshell.Desktop.Tests.Window;

/// <summary>Window runs with a fixed step: frame N is the same moment in every run, in the window as headless, with input replayed or recorded.</summary>
[Collection(WindowCollection.Name)]
public sealed class ExactRunTests
{
    // Clicks the sample's UI button, then its name field, and types a name (an 800x600 screen, pixels from the bottom left).
    private const string Clicks = """
        100 mouse 125 529
        100 press 0
        101 release 0
        110 mouse 120 380
        110 press 0
        111 release 0
        120 text "Ann"
        121 key-down Return
        122 key-up Return
        """;

    // The sample's lines, but the one naming its data folder (each run has its own).
    private static IEnumerable<string> GameLines(ChildRun run) =>
        run.StdErrLines.Where(l => l.StartsWith("hello: ", StringComparison.Ordinal) && !l.StartsWith("hello: saved ", StringComparison.Ordinal));

    [WindowFact]
    public void Two_window_runs_of_the_sample_capture_the_same_frames_where_the_moment_moves_on()
    {
        using var game = PackedGame.Sample("exact-frames");
        RgbaImage[] Take(string run)
        {
            string png = Path.Combine(game.Root, run + ".png");
            ChildRun child = ShellRun.Run("--frames", "200", "--size", "800x600", "--capture", png, "--capture-at", "30,120",
                "--data", Path.Combine(game.Root, run), game.GameFolder);
            Assert.True(child.ExitCode == 0, child.ToString());
            // For run "a", frames 30 and 120 are read from a-30.png and a-120.png and the last one
            // from a.png. The array is in time order: index 1 is frame 120, index 2 the end of the
            // run at frame 200.
            return [.. new[] { "-30", "-120", "" }.Select(n => RgbaImage.Decode(File.ReadAllBytes(Path.Combine(game.Root, run + n + ".png"))))];
        }
        RgbaImage[] first = Take("a"), second = Take("b");
        for (int i = 0; i < first.Length; i++)
            Assert.True(first[i].Pixels.SequenceEqual(second[i].Pixels), $"capture {i} differs between the runs");
        // A picture that never changed would pass the comparison above, so two moments of one run
        // must also differ.
        Assert.False(first[1].Pixels.SequenceEqual(first[2].Pixels), "frames 120 and 200 should show different moments");
    }

    [WindowFact]
    public void A_fixed_step_window_frame_is_the_headless_frames_moment()
    {
        using var game = new PackedGame(("Lua/GameMain.lua", """
            local Time, Log = CS.Moonshell.Time, CS.Moonshell.Log
            GameMain = {}
            function GameMain.Start() Log.Info('exact: start at ' .. Time.frameCount) end
            function Update(dt)
                if Time.frameCount == 120 then Log.Info(string.format('exact: frame 120 at %.4f s, dt %.4f', Time.time, dt)) end
            end
            return GameMain
            """));
        ChildRun window = ShellRun.Run("--fixed-step", "--frames", "130", "--size", "320x200", "--data", game.Data, game.GameFolder);
        Assert.True(window.ExitCode == 0, window.ToString());
        // 120 steps of 1/60 s make 2.0000 s, and 1/60 rounds to 0.0167. The whole list is
        // compared, so a missing, extra or reordered line fails as well.
        Assert.Equal(["exact: start at 6", "exact: frame 120 at 2.0000 s, dt 0.0167"],
            window.StdErrLines.Where(l => l.StartsWith("exact: ", StringComparison.Ordinal)));
    }

    [WindowFact]
    public void An_input_file_clicks_the_samples_button_and_types_its_name_in_a_window_as_headless()
    {
        using var game = PackedGame.Sample("exact-clicks");
        string input = Path.Combine(game.Root, "clicks.txt");
        File.WriteAllText(input, Clicks);
        ChildRun window = ShellRun.Run("--frames", "150", "--size", "800x600", "--input", input, "--data", Path.Combine(game.Root, "w"), game.GameFolder);
        // The arguments match the window run's except for --headless and the data folder, so a
        // difference in the logs comes from the way of running.
        ChildRun headless = ShellRun.Run("--headless", "--frames", "150", "--size", "800x600", "--input", input, "--data", Path.Combine(game.Root, "h"), game.GameFolder);
        Assert.True(window.ExitCode == 0, window.ToString());
        Assert.True(headless.ExitCode == 0, headless.ToString());
        Assert.Contains("hello: button clicked 1 times (count)", GameLines(window));
        Assert.Contains("hello: name entered: Ann", GameLines(window));
        // Compares line by line in order. The two checks before it keep a pair of logs that both
        // missed the input from passing as equal.
        Assert.Equal(GameLines(headless), GameLines(window));
    }

    [WindowFact]
    public void A_click_on_the_window_recorded_replays_headless_to_the_same_log()
    {
        string folder = Directory.CreateTempSubdirectory("exact-record").FullName;
        try
        {
            // The window run is disposed when this call returns, which is before the finally block
            // deletes the folder its recording is written to.
            RecordAndReplay(folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void RecordAndReplay(string folder)
    {
        string recording = Path.Combine(folder, "rec.txt");
        string clicked;
        using var game = new SampleWindowRun("exact-record", "--record", recording);
        // The star must be listening before the pointer presses, or the click would go uncounted
        // and the wait for it would fail.
        game.Expect("hello: the star listens (star)");
        Thread.Sleep(300);
        // The star at (-2.6, 1.9) world units is at (314, 198) from the window's top left.
        game.X.MovePointer(game.Window, 314, 198);
        Thread.Sleep(100);
        game.X.Button(1, press: true);
        // The button stays down until the log shows the click, so the release cannot overtake it.
        // The line returned here is looked for, whole, in the replay's log.
        clicked = game.Expect("hello: star clicked 1 times");
        Thread.Sleep(50);
        game.X.Button(1, press: false);
        Thread.Sleep(200);
        // The run is closed before its recording is read, so that the release and everything
        // before it can be in the file.
        game.Close();

        // The mouse and the finger it stands for, from the bottom left.
        string[] lines = File.ReadAllLines(recording);
        Assert.Contains(lines, l => l.EndsWith(" press 0", StringComparison.Ordinal));
        // The pointer was 198 pixels below the top of a screen 640 high, so counted from the
        // bottom it is at 640 - 198 = 442.
        Assert.Contains(lines, l => l.EndsWith(" touch-down 0 314 442", StringComparison.Ordinal));
        // A recorded line begins with its frame number. The replay goes ten frames past the last
        // one, so a recording ending at frame 90 is replayed with --frames 100 and its final input
        // is still played.
        int last = int.Parse(lines[^1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        ChildRun replay = ShellRun.Run("--headless", "--frames", (last + 10).ToString(System.Globalization.CultureInfo.InvariantCulture), "--size", "960x640",
            "--input", recording, "--data", Path.Combine(folder, "replay"), game.Game.GameFolder);
        Assert.True(replay.ExitCode == 0, replay.ToString());
        Assert.Contains(clicked, GameLines(replay));
    }
}

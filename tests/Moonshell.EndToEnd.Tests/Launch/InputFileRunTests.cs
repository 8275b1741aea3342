/*
 * Replays text files of input events into a packed game and checks the outcome through the exit
 * status and the log. The tests on input files share one Lua script that echoes the presses,
 * touches and text it sees, so the lines starting with 'echo: ' show what reached the game and at
 * which frame. Faulty files must stop the shell with status 2 before that script starts, and a
 * recording must replay to the same echoes. The last test uses its own script to check that
 * captures fail with a reason and leave no image behind.
 */
namespace Moonshell.EndToEnd.Tests.Launch;

/// <summary>Headless runs with input files: what a bad file stops, what a good one makes the game see, and captures a headless run cannot make.</summary>
[Collection("Shell")]
public sealed class InputFileRunTests
{
    // Logs each press with its frame and place, and the typed text.
    private const string EchoMain = """
        local Input, Time, Log = CS.Moonshell.Input, CS.Moonshell.Time, CS.Moonshell.Log
        GameMain = {}
        function GameMain.Start() Log.Info('echo: up') end
        function Update()
            if Input.GetMouseButtonDown(0) then
                Log.Info(string.format('echo: press at frame %d, (%g, %g), time %.4f', Time.frameCount, Input.mousePosition.x, Input.mousePosition.y, Time.time))
            end
            if Input.touchCount == 2 and not two then two = true Log.Info('echo: two fingers at frame ' .. Time.frameCount) end
            if Input.inputString ~= '' then Log.Info('echo: typed ' .. Input.inputString) end
        end
        return GameMain
        """;

    /// <summary>
    /// Puts the file beside the game under its root and returns the full path, which the tests need
    /// again because the shell's messages begin with it.
    /// </summary>
    private static string Write(PackedGame game, string name, string text)
    {
        string path = Path.Combine(game.Root, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Frame 20 maps to time 0.3333, which is 20/60, so the run advances by a fixed sixtieth of a
    /// second per frame whatever the machine's speed. The second touch-down at frame 30 brings the
    /// touch count to 2.
    /// </summary>
    [Fact]
    public void An_input_file_is_seen_by_the_game_at_its_frames_and_past_events_are_only_warned_about()
    {
        using var game = new PackedGame(("Lua/GameMain.lua", EchoMain));
        string input = Write(game, "play.txt", "20 mouse 40 30\n20 press 0\n21 release 0\n30 touch-down 0 1 1\n30 touch-down 1 5 5\n40 text \"héllo\"\n61 press 0\n");
        ChildRun run = ShellRun.Run("--headless", "--frames", "60", "--input", input, "--data", game.Data, game.GameFolder);
        Assert.True(run.ExitCode == 0, run.ToString());
        // Compares the full ordered list, so a press echoed twice, or an event delivered at
        // another frame, fails as well as a missing one.
        Assert.Equal(["echo: up", "echo: press at frame 20, (40, 30), time 0.3333", "echo: two fingers at frame 30", "echo: typed héllo"],
            run.StdErrLines.Where(l => l.StartsWith("echo: ", StringComparison.Ordinal)));
        // The event for frame 61 stands on the seventh line of the file, while the run has 60
        // frames. It costs only a warning: the exit status above is still 0.
        Assert.Contains($"moonshell: warning: {input}:7: frame 61 is past the run's end (frame 60); the event is never replayed", run.StdErr);
    }

    [Theory]
    [InlineData("10 press 0\n5 release 0\n", ":2: the events are out of order: frame 5 comes after frame 10")]
    [InlineData("10 tap 0\n", ":1: unknown event kind 'tap'")]
    [InlineData("# ok\nPK\u0003\u0004garbage\n", ":2: expected 'FRAME KIND FIELDS'")]
    [InlineData("10 key-down Enter\n", ":1: key-down: unknown key 'Enter'")]
    public void A_bad_input_file_stops_the_run_before_it_starts_naming_the_file_and_line(string text, string message)
    {
        using var game = new PackedGame(("Lua/GameMain.lua", EchoMain));
        string input = Write(game, "bad.txt", text);
        ChildRun run = ShellRun.Run("--headless", "--frames", "30", "--input", input, "--data", game.Data, game.GameFolder);
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains($"moonshell: {input}{message}", run.StdErr);
        // The script logs this text from Start, so its absence shows that the game never began.
        Assert.DoesNotContain("echo: up", run.StdErr);
    }

    /// <summary>
    /// With no file to read there is no line to name, so the message goes straight from the path to
    /// the reason.
    /// </summary>
    [Fact]
    public void A_missing_input_file_stops_the_run_with_status_2()
    {
        using var game = new PackedGame(("Lua/GameMain.lua", EchoMain));
        string input = Path.Combine(game.Root, "none.txt");
        ChildRun run = ShellRun.Run("--headless", "--frames", "30", "--input", input, game.GameFolder);
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains($"moonshell: {input}: the input file cannot be read", run.StdErr);
    }

    [Fact]
    public void A_recording_of_a_replay_holds_what_the_game_saw_and_replays_to_the_same_log()
    {
        using var game = new PackedGame(("Lua/GameMain.lua", EchoMain));
        string input = Write(game, "play.txt", "# by hand\n20 mouse 40 30\n20 press 0\n21 release 0\n30 touch-down 0 1 1\n30 touch-down 1 5 5\n31 touch-up 1 5 5\n40 text \"hi\"\n");
        // The test does not create the 'out' folder itself; the path is only handed to the shell.
        string recorded = Path.Combine(game.Root, "out", "rec.txt");
        ChildRun first = ShellRun.Run("--headless", "--frames", "50", "--input", input, "--record", recorded, "--data", game.Data, game.GameFolder);
        Assert.True(first.ExitCode == 0, first.ToString());
        string[] lines = File.ReadAllLines(recorded);
        Assert.StartsWith("# moonshell input", lines[0]);
        Assert.Equal(["20 mouse 40 30", "20 press 0", "21 release 0", "30 touch-down 0 1 1", "30 touch-down 1 5 5", "31 touch-up 1 5 5", "40 text \"hi\""], lines[1..]);

        // Feeds the recording back unchanged, header included, so the header must also be
        // acceptable as input.
        ChildRun again = ShellRun.Run("--headless", "--frames", "50", "--input", recorded, "--data", game.Data, game.GameFolder);
        Assert.True(again.ExitCode == 0, again.ToString());
        // Compares only the script's own lines, since other log lines may differ between the two
        // runs.
        static IEnumerable<string> Echo(ChildRun run) => run.StdErrLines.Where(l => l.StartsWith("echo: ", StringComparison.Ordinal));
        Assert.Equal(Echo(first), Echo(again));
    }

    /// <summary>
    /// The script requests a scene capture with a callback and a camera capture inside pcall, so
    /// the second failure is logged instead of ending Start.
    /// </summary>
    [Fact]
    public void A_screen_capture_in_a_headless_run_fails_saying_why_and_writes_no_blank_image()
    {
        using var game = new PackedGame(("Lua/GameMain.lua", """
            GameMain = {}
            function GameMain.Start()
                CS.ScreenshotTool.CaptureScene(CS.SaveData.GetPath('shot.jpg'), function() CS.Moonshell.Log.Info('shot: called back') end)
                local ok, err = pcall(CS.ScreenshotTool.CaptureCamera, CS.Moonshell.Camera.main or CS.Moonshell.GameObject('c'):AddComponent(typeof(CS.Moonshell.Camera)),
                    CS.SaveData.GetPath('camera.png'), { x = 0, y = 0, width = 64, height = 32 })
                CS.Moonshell.Log.Info('shot: camera ' .. tostring(ok) .. ': ' .. tostring(err))
            end
            return GameMain
            """));
        ChildRun run = ShellRun.Run("--headless", "--frames", "20", "--data", game.Data, game.GameFolder);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("shot: camera false: ", run.StdErr);
        // One line is expected for each of the two captures.
        Assert.Equal(2, run.StdErrLines.Count(l => l.Contains("a headless run draws nothing, so the screen and render targets cannot be read back")));
        Assert.DoesNotContain("shot: called back", run.StdErr);
        // The pattern matches both shot.jpg and camera.png. The data folder may not exist when
        // nothing was saved, and GetFiles would throw on it, hence the check first.
        Assert.Empty(Directory.Exists(game.Data) ? Directory.GetFiles(game.Data, "*.*g", SearchOption.AllDirectories) : []);
    }
}

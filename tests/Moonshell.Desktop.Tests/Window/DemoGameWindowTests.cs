/*
 * Runs the demo game through the shell with scripted input and judges it by what the run leaves
 * behind: exit code, log lines on standard error, save files, a captured frame or a sound mix.
 * Each test takes a packed game, puts its data folder and outputs under that game's root, writes
 * settings and input before `ShellRun.Run`, and asserts only after it has returned. Three tests
 * play in a window; the two theories run headless with short frame counts. Where a round comes
 * from the network, a `LocalHttpServer` serves it, and `DataFor` or typed input gives the game its
 * address.
 */
using System.Text;
using System.Text.Json.Nodes;
using Moonshell.Desktop.Capture;
using Moonshell.Desktop.Tests.Soak;

namespace Moonshell.Desktop.Tests.Window;

/// <summary>The demo game (samples/demo) played in a window with scripted input: its own frames compared within a tolerance, its saves, its screenshot, and its round fetched from a content server on 127.0.0.1.</summary>
[Collection(WindowCollection.Name)]
public sealed class DemoGameWindowTests
{
    private static string Tests => Path.Combine(Repository.Demo, "tests");

    private static string Frames => Path.Combine(Tests, "frames");

    // Another graphics driver may draw the tiles' edges a little differently.
    private const string Tolerance = "8,0.5%";

    /// <summary>
    /// Malformed text throws here. The text `null` parses to a null node, so the caller's indexer
    /// would throw instead.
    /// </summary>
    private static JsonNode ReadJson(string path) => JsonNode.Parse(File.ReadAllText(path))!;

    [WindowFact]
    public void The_demo_plays_its_round_to_the_expected_frames_saves_its_best_score_and_a_screenshot()
    {
        using var game = PackedGame.From(Repository.Demo, "demo-expect");
        string data = Path.Combine(game.Root, "data");
        ChildRun run = ShellRun.Run("--input", Path.Combine(Tests, "play.txt"), "--expect", Frames, "--tolerance", Tolerance,
            "--expect-out", Path.Combine(game.Root, "out"), "--data", data, game.GameFolder);
        // The whole run serves as the failure message, and this check comes first because a failed
        // run would make the later ones misleading.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains($"moonshell: all 5 expected frames in {Frames} match", run.StdErr);
        // The frames show the input's effects: three drags home, the best score, the settings panel.
        Assert.Contains("demo: every piece is home, score 450", run.StdErr);
        Assert.Contains("demo: music pressed", run.StdErr);

        // Three pieces at 150 points each give 450; the tests with two pieces and one piece expect
        // 300 and 150 by the same rule.
        Assert.Equal(450, (int)ReadJson(Path.Combine(data, "scores.json"))["best"]!);
        // The scripted press on the music button must reach the saved file as well as the log line
        // checked above.
        Assert.False((bool)ReadJson(Path.Combine(data, "settings.json"))["music"]!);
        // F12 wrote the whole window as a JPEG.
        byte[] shot = File.ReadAllBytes(Path.Combine(data, "screenshots", "yard-1.jpg"));
        // FF D8 is the marker that opens a JPEG stream, so a picture in another format under the
        // .jpg name fails here.
        Assert.Equal([0xFF, 0xD8], shot[..2]);
        using var decoded = SkiaSharp.SKBitmap.Decode(shot);
        Assert.Equal((960, 640), (decoded.Width, decoded.Height));
    }

    // A data folder whose settings point the game at the server's yard.
    private static string DataFor(PackedGame game, LocalHttpServer server)
    {
        string data = Path.Combine(game.Root, "data");
        // `File.WriteAllText` does not create missing folders, so the data folder has to exist
        // first.
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), new JsonObject { ["contentUrl"] = server.Url("/yard/") }.ToJsonString());
        return data;
    }

    [WindowFact]
    public void A_round_fetched_from_the_content_server_is_played_and_its_pieces_are_drawn_on_their_cells()
    {
        using var server = new LocalHttpServer();
        server.Route("/yard/level.json", Encoding.UTF8.GetBytes("""
            {"news": "Two pieces from the server", "pieces": [
              {"sprite": "well", "from": [12, -1], "to": [0, 5]}, {"sprite": "post", "from": [12, 1], "to": [5, 3]}]}
            """));
        using var game = PackedGame.From(Repository.Demo, "demo-served");
        string data = DataFor(game, server), input = Path.Combine(game.Root, "play.txt"), capture = Path.Combine(game.Root, "frame.png");
        // The drags must start and end on the same cells as "from" and "to" in the JSON above;
        // change one and the other has to follow. The last drag starts at frame 90, ahead of the
        // capture from a 150-frame run.
        new DemoPlay().Click(20, DemoPlay.Play).Drag(50, (12, -1), (0, 5)).Drag(90, (12, 1), (5, 3)).Write(input);

        ChildRun run = ShellRun.Run("--input", input, "--frames", "150", "--capture", capture, "--data", data, game.GameFolder);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("demo: content fetched, 2 pieces: Two pieces from the server", run.StdErr);
        Assert.Contains("demo: every piece is home, score 300", run.StdErr);
        // Comparing the whole list also proves that the level was asked for once and that nothing
        // else was requested.
        Assert.Equal(["GET /yard/level.json"], server.Received.Select(r => $"{r.Method} {r.PathAndQuery}"));

        // The well stands on its cell as the sheet draws it: its 64 x 64 sprite, pivot a quarter up, at cell (0, 5).
        RgbaImage frame = RgbaImage.Decode(File.ReadAllBytes(capture));
        RgbaImage sheet = RgbaImage.Decode(File.ReadAllBytes(Path.Combine(Repository.Demo, "Assets", "AssetsPackage", "Sprites", "furniture.png")));
        var (cx, cy) = DemoPlay.Cell(0, 5);
        // `cy` counts up from the window's bottom while `GetPixel` counts down from the top, hence
        // 640 - cy. The pivot lies 16 pixels above the sprite's bottom edge, so its top edge is 64
        // - 16 = 48 above the pivot, and its left edge is half of 64 to the left.
        int left = cx - 32, top = 640 - cy - 48, opaque = 0, matching = 0;
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                var want = sheet.GetPixel(576 + x, 320 + y);
                // Partly transparent pixels blend with whatever is drawn behind them, so only
                // fully opaque ones can be compared with the sheet.
                if (want.A != 255)
                    continue;
                opaque++;
                var got = frame.GetPixel(left + x, top + y);
                if (Math.Abs(got.R - want.R) <= 8 && Math.Abs(got.G - want.G) <= 8 && Math.Abs(got.B - want.B) <= 8)
                    matching++;
            }
        }
        // The minimum of 500 opaque pixels keeps the share from passing on an empty patch of the
        // sheet, where 0 >= 0 would hold. The 3% allowance leaves room for small differences in
        // drawing.
        Assert.True(opaque > 500 && matching >= opaque * 0.97, $"{matching} of {opaque} opaque pixels of the well match");
    }

    [WindowFact]
    public void A_content_address_typed_in_the_settings_is_saved_and_the_round_it_serves_is_played()
    {
        using var server = new LocalHttpServer();
        server.Route("/yard/level.json", Encoding.UTF8.GetBytes("""
            {"news": "Typed in", "pieces": [{"sprite": "well", "from": [12, -1], "to": [0, 5]}]}
            """));
        using var game = PackedGame.From(Repository.Demo, "demo-typed");
        string data = Path.Combine(game.Root, "data"), input = Path.Combine(game.Root, "play.txt");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), """{"contentUrl": ""}""");
        // The order matters: the address field is reached through the settings panel, and Play is
        // pressed only after the address is typed and the panel left, so the round can come from
        // the server.
        new DemoPlay().Click(20, DemoPlay.Settings).Click(30, DemoPlay.Address).Type(40, server.Url("/yard/"))
            .Click(60, DemoPlay.Back).Click(70, DemoPlay.Play).Drag(100, (12, -1), (0, 5)).Write(input);

        ChildRun run = ShellRun.Run("--input", input, "--frames", "150", "--data", data, game.GameFolder);
        Assert.True(run.ExitCode == 0, run.ToString());
        // Nothing was asked before the address was entered; then the round it served was the one played.
        Assert.Equal(["GET /yard/level.json"], server.Received.Select(r => $"{r.Method} {r.PathAndQuery}"));
        Assert.Contains("demo: content fetched, 1 pieces: Typed in", run.StdErr);
        Assert.Contains("demo: round started with 1 pieces", run.StdErr);
        Assert.Contains("demo: every piece is home, score 150", run.StdErr);
        // The address must also be in the settings file after the run, not just used for this
        // round.
        Assert.Equal(server.Url("/yard/"), (string?)ReadJson(Path.Combine(data, "settings.json"))["contentUrl"]);
    }

    // The mix a headless run writes: the music loop from its start unless the settings turn it off, and the
    // menu's click at the press of Play (frame 20, so from sample frame 800 x 19) unless they turn sound off.
    [Theory]
    [InlineData(true, true, 0, 15_200)]
    [InlineData(false, true, 15_200, 20_000)]
    [InlineData(false, false, -1, -1)]
    public void The_music_and_the_clicks_follow_the_sound_settings(bool music, bool sound, int firstAtLeast, int firstBefore)
    {
        using var game = PackedGame.From(Repository.Demo, "demo-sound");
        string data = Path.Combine(game.Root, "data"), input = Path.Combine(game.Root, "play.txt"), wav = Path.Combine(game.Root, "mix.wav");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), new JsonObject { ["contentUrl"] = "", ["music"] = music, ["sound"] = sound }.ToJsonString());
        new DemoPlay().Click(20, DemoPlay.Play).Write(input);
        ChildRun run = ShellRun.Run("--headless", "--frames", "40", "--input", input, "--audio-out", wav, "--data", data, game.GameFolder);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("demo: play pressed", run.StdErr);
        var (left, right) = TestWav.ReadStereo(wav);
        // The mix holds 800 sample frames for each game frame, so 40 frames give 32,000.
        Assert.Equal(40 * 800, left.Length);
        // Finds the first sample frame where the two channels together rise above a tiny
        // threshold, or -1 when the mix is silent throughout.
        int first = Enumerable.Range(0, left.Length).FirstOrDefault(i => Math.Abs(left[i]) + Math.Abs(right[i]) > 1e-4f, -1);
        // A negative bound stands for the case with both sounds off, which must be silent.
        // Otherwise the upper bound is exclusive: with music off, the click must start from 15,200
        // to 19,999, while music must be heard before 15,200, so the click cannot pass for it.
        if (firstAtLeast < 0)
            Assert.Equal(-1, first);
        else
            Assert.InRange(first, firstAtLeast, firstBefore - 1);
    }

    // Each answer the game cannot use is named in the log, and the built-in yard is played instead.
    [Theory]
    [InlineData(404, "nothing here", "the server answered 404")]
    [InlineData(200, "{\"pieces\": [", "the answer is not JSON")]
    [InlineData(200, "{\"pieces\": []}", "\"pieces\" is not a list of 1 to 8 pieces")]
    [InlineData(200, "{\"pieces\": [{\"sprite\": \"sofa\", \"from\": [0, 0], \"to\": [1, 1]}]}", "piece 1 names no known sprite")]
    [InlineData(200, "{\"pieces\": [{\"sprite\": \"well\", \"from\": [0, 0], \"to\": [1, 99]}]}", "piece 1: \"to\" is not a cell of the yard (whole numbers -4 to 14)")]
    [InlineData(200, "{\"pieces\": [{\"sprite\": \"well\", \"from\": [0.5, 0], \"to\": [1, 1]}]}", "piece 1: \"from\" is not a cell of the yard")]
    [InlineData(200, "{\"news\": 7, \"pieces\": [{\"sprite\": \"well\", \"from\": [0, 0], \"to\": [1, 1]}]}", "\"news\" is not a text")]
    public void A_level_the_game_cannot_use_is_named_and_the_built_in_yard_is_played(int status, string body, string why)
    {
        using var server = new LocalHttpServer();
        // The status is served along with the body, so the 404 case is refused for its status and
        // the 200 cases for their content.
        server.Route("/yard/level.json", Encoding.UTF8.GetBytes(body), status);
        using var game = PackedGame.From(Repository.Demo, "demo-refused");
        string data = DataFor(game, server), input = Path.Combine(game.Root, "play.txt");
        new DemoPlay().Click(20, DemoPlay.Play).Write(input);
        ChildRun run = ShellRun.Run("--headless", "--frames", "30", "--input", input, "--data", data, game.GameFolder);
        Assert.True(run.ExitCode == 0, run.ToString());
        // `why` need only be the start of the logged reason, which lets a case leave out the tail,
        // as the "from" case does with the cell range.
        Assert.Contains($"demo: content not used: {why}", run.StdErr);
        // Three pieces mark the built-in yard, since no body served here lists more than one.
        Assert.Contains("demo: round started with 3 pieces", run.StdErr);
    }
}

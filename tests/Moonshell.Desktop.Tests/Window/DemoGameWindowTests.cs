using System.Text.Json.Nodes;
using Moonshell.Desktop.Capture;

namespace Moonshell.Desktop.Tests.Window;

/// <summary>The demo game (samples/demo) played in a window with scripted input: its own frames compared within a tolerance, its saves, its screenshot, and its round fetched from a content server on 127.0.0.1.</summary>
[Collection(WindowCollection.Name)]
public sealed class DemoGameWindowTests
{
    private static string Tests => Path.Combine(Repository.Demo, "tests");

    private static string Frames => Path.Combine(Tests, "frames");

    // Another graphics driver may draw the tiles' edges a little differently.
    private const string Tolerance = "8,0.5%";

    private static JsonNode ReadJson(string path) => JsonNode.Parse(File.ReadAllText(path))!;

    [WindowFact]
    public void The_demo_plays_its_round_to_the_expected_frames_saves_its_best_score_and_a_screenshot()
    {
        using var game = PackedGame.From(Repository.Demo, "demo-expect");
        string data = Path.Combine(game.Root, "data");
        ChildRun run = ShellRun.Run("--input", Path.Combine(Tests, "play.txt"), "--expect", Frames, "--tolerance", Tolerance,
            "--expect-out", Path.Combine(game.Root, "out"), "--data", data, game.GameFolder);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains($"moonshell: all 5 expected frames in {Frames} match", run.StdErr);
        // The frames show the input's effects: three drags home, the best score, the settings panel.
        Assert.Contains("demo: every piece is home, score 450", run.StdErr);
        Assert.Contains("demo: music pressed", run.StdErr);

        Assert.Equal(450, (int)ReadJson(Path.Combine(data, "scores.json"))["best"]!);
        Assert.False((bool)ReadJson(Path.Combine(data, "settings.json"))["music"]!);
        // F12 wrote the whole window as a JPEG.
        byte[] shot = File.ReadAllBytes(Path.Combine(data, "screenshots", "yard-1.jpg"));
        Assert.Equal([0xFF, 0xD8], shot[..2]);
        using var decoded = SkiaSharp.SKBitmap.Decode(shot);
        Assert.Equal((960, 640), (decoded.Width, decoded.Height));
    }
}

using System.Diagnostics;
using Moonshell.Desktop.Capture;
using SkiaSharp;

namespace Moonshell.Desktop.Tests.Window;

/// <summary>A watched source run in a real window: a saved image is drawn at its new pixels and size without a restart.</summary>
[Collection(WindowCollection.Name)]
public sealed class WatchWindowTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("watch-window").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [WindowFact]
    public void A_saved_image_shows_in_the_window_at_its_new_size_without_a_restart()
    {
        var environment = new Dictionary<string, string?>
        {
            ["XDG_CACHE_HOME"] = Path.Combine(_root, "cache"),
            ["XDG_DATA_HOME"] = Path.Combine(_root, "data"),
        };
        string game = Path.Combine(_root, "mygame");
        Assert.Equal(0, ShellRun.RunWith(environment, "new", game).ExitCode);
        string png = Path.Combine(_root, "frame.png");
        // 600 frames at the fixed step are 10 s, long after the save is taken.
        using Process process = ShellRun.Start(["--size", "480x320", "--frames", "600", "--capture", png, "--watch", game], environment: environment);
        var early = new List<string>();
        while (true)
        {
            var next = process.StandardError.ReadLineAsync();
            Assert.True(next.Wait(ShellRun.Timeout) && next.Result is not null, $"the game never came up:\n{string.Join("\n", early)}");
            early.Add(next.Result!);
            if (next.Result == "the scene is up: the arrow keys move the player")
                break;
        }
        // The 64x64 ball becomes a 32x16 blue bar, drawn at the player's place and scale.
        File.WriteAllBytes(Path.Combine(game, "Assets/AssetsPackage/Sprites/player.png"), TestImages.Solid(32, 16, new SKColor(0, 0, 255)));
        ChildRun run = ShellRun.Finish(process, process.StandardError.ReadToEndAsync());
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{string.Join("\n", early)}\n{run.StdErr}");
        Assert.Contains("moonshell: reloaded Sprites/player.png in place", run.StdErrLines);
        Assert.DoesNotContain(run.StdErrLines, l => l.StartsWith("moonshell: the game restarts", StringComparison.Ordinal));

        var frame = RgbaImage.Decode(File.ReadAllBytes(png));
        var centre = frame.GetPixel(240, 160);
        Assert.True(centre is { R: < 40, G: < 40, B: > 200 }, $"the centre is {centre}, not the new blue image");
        // 12 pixels up lay inside the old ball, and lies outside the new bar (about 8 pixels tall).
        var above = frame.GetPixel(240, 148);
        Assert.False(above is { R: < 40, G: < 40, B: > 200 }, $"12 pixels above the centre is {above}: the bar is not at its new size");
    }
}

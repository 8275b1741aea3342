using Moonshell.Desktop.Capture;

namespace Moonshell.Desktop.Tests.Window;

/// <summary>The packed sample game run in an 800 x 600 window for some frames, with its last frame captured.</summary>
internal static class SampleCapture
{
    /// <summary>Packs samples/hello, runs it for the given frames and returns the run and its last frame.</summary>
    public static (ChildRun Run, RgbaImage Frame) Take(int frames)
    {
        using var game = PackedGame.Sample("sample-capture");
        string png = Path.Combine(game.Root, "frame.png");
        ChildRun run = ShellRun.Run("--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--size", "800x600",
            "--capture", png, "--data", game.Data, game.GameFolder);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.StdErr}");
        return (run, RgbaImage.Decode(File.ReadAllBytes(png)));
    }
}

using Moonshell.Desktop.Capture;
using Moonshell.Pack;

namespace Moonshell.Desktop.Tests.Window;

/// <summary>The packed sample game run in an 800 x 600 window for some frames, with its last frame captured.</summary>
internal static class SampleCapture
{
    /// <summary>Packs samples/hello under a folder, runs it for the given frames and returns the run and its last frame.</summary>
    public static (ChildRun Run, RgbaImage Frame) Take(string root, int frames)
    {
        Packer.Pack(Path.Combine(Moonshell.RepositoryRoot(), "samples", "hello"), Path.Combine(root, "game", "content"));
        string png = Path.Combine(root, "frame.png");
        ChildRun run = Moonshell.Run("--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--size", "800x600",
            "--capture", png, "--data", Path.Combine(root, "data"), Path.Combine(root, "game"));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.StdErr}");
        return (run, RgbaImage.Decode(File.ReadAllBytes(png)));
    }
}

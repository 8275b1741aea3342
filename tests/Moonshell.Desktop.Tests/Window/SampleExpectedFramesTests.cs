using Moonshell.Desktop.Capture;

namespace Moonshell.Desktop.Tests.Window;

/// <summary>The sample game's own regression test: its input file replayed in a window, its frames compared with the expected images committed beside it.</summary>
[Collection(WindowCollection.Name)]
public sealed class SampleExpectedFramesTests
{
    // The sample's test: the input file and the expected frames, made at this window size.
    private static string Tests => Path.Combine(Repository.Sample, "tests");

    private static string Frames => Path.Combine(Tests, "frames");

    private const string Size = "720x480";

    // Each run has a data folder of its own: the sample shows how many runs it counted.
    private static ChildRun Run(PackedGame game, string frames, params string[] extra) =>
        ShellRun.Run(["--size", Size, "--input", Path.Combine(Tests, "play.txt"), "--expect", frames, "--expect-out", Path.Combine(game.Root, "out"),
            "--data", Path.Combine(game.Root, "data", Guid.NewGuid().ToString("N")), .. extra, game.GameFolder]);

    private static IEnumerable<string> FrameLines(ChildRun run) =>
        run.StdErrLines.Where(l => l.StartsWith("moonshell: frame ", StringComparison.Ordinal));

    private static RgbaImage Read(string path) => RgbaImage.Decode(File.ReadAllBytes(path));

    [WindowFact]
    public void The_samples_frames_match_its_expected_images_and_nothing_is_written_beside_them()
    {
        using var game = PackedGame.Sample("expect-sample");
        var before = ContentFolder.Snapshot(Tests);
        ChildRun run = Run(game, Frames);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal([$"moonshell: frame 30 matches {Frames}/30.png", $"moonshell: frame 90 matches {Frames}/90.png", $"moonshell: frame 150 matches {Frames}/150.png"],
            FrameLines(run));
        Assert.Contains($"moonshell: all 3 expected frames in {Frames} match", run.StdErr);
        // The input reached the game: the frames show its effects.
        Assert.Contains("hello: button clicked 1 times (count)", run.StdErr);
        Assert.Contains("hello: name entered: Ann", run.StdErr);
        Assert.Equal(before, ContentFolder.Snapshot(Tests));
        Assert.False(Directory.Exists(Path.Combine(game.Root, "out")));
    }

    [WindowFact]
    public void A_changed_expected_image_fails_the_run_and_writes_the_frame_with_its_differences()
    {
        using var game = PackedGame.Sample("expect-changed");
        string frames = Path.Combine(game.Root, "frames"), output = Path.Combine(game.Root, "out");
        Directory.CreateDirectory(frames);
        foreach (string file in Directory.GetFiles(Frames))
            File.Copy(file, Path.Combine(frames, Path.GetFileName(file)));
        // A 40x40 white square on an empty part of frame 90.
        RgbaImage changed = Read(Path.Combine(frames, "90.png"));
        for (int y = 400; y < 440; y++)
            Array.Fill(changed.Pixels, (byte)255, (y * changed.Width + 500) * 4, 40 * 4);
        File.WriteAllBytes(Path.Combine(frames, "90.png"), changed.EncodePng());

        ChildRun run = Run(game, frames);
        Assert.True(run.ExitCode == 4, run.ToString());
        string[] lines = [.. FrameLines(run)];
        Assert.Equal($"moonshell: frame 30 matches {frames}/30.png", lines[0]);
        Assert.StartsWith($"moonshell: frame 90 does not match {frames}/90.png: 1600 of 345600 pixels (0.463%) differ by more than 0, by up to ", lines[1]);
        Assert.EndsWith($"; 0% may (--tolerance 0); see {output}/90.actual.png and {output}/90.diff.png (red: past the tolerance, yellow: within it)", lines[1]);
        Assert.Equal($"moonshell: frame 150 matches {frames}/150.png", lines[2]);
        Assert.Contains($"moonshell: 1 of 3 expected frames in {frames} do not match (90); the frames drawn and their differences are in {output}", run.StdErr);

        // The frame drawn is the committed one; the difference is red on the square only.
        Assert.Equal(Read(Path.Combine(Frames, "90.png")).Pixels, Read(Path.Combine(output, "90.actual.png")).Pixels);
        RgbaImage difference = Read(Path.Combine(output, "90.diff.png"));
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), difference.GetPixel(520, 420));
        Assert.NotEqual((byte)255, difference.GetPixel(480, 420).R);
        Assert.Equal(["90.actual.png", "90.diff.png"], Directory.GetFiles(output).Select(Path.GetFileName).Order());

        // Within a tolerance of 1% of the pixels the frame matches, and saying so clears the failure's files.
        ChildRun tolerant = Run(game, frames, "--tolerance", "0,1%");
        Assert.True(tolerant.ExitCode == 0, tolerant.ToString());
        Assert.StartsWith($"moonshell: frame 90 matches {frames}/90.png: 1600 of 345600 pixels (0.463%)", FrameLines(tolerant).ElementAt(1));
        Assert.Empty(Directory.GetFiles(output));
    }

    [WindowFact]
    public void Updating_writes_the_frames_a_run_draws_as_the_expected_images()
    {
        using var game = PackedGame.Sample("expect-update");
        string frames = Path.Combine(game.Root, "frames");
        Directory.CreateDirectory(frames);
        File.WriteAllBytes(Path.Combine(frames, "150.png"), TestImages.Solid(8, 8));    // rewritten, whatever it held
        ChildRun run = Run(game, frames, "--update-expected", "--capture-at", "30");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal([$"moonshell: frame 30 written to {frames}/30.png", $"moonshell: frame 150 written to {frames}/150.png"], FrameLines(run));
        foreach (string name in new[] { "30.png", "150.png" })
            Assert.Equal(Read(Path.Combine(Frames, name)).Pixels, Read(Path.Combine(frames, name)).Pixels);
        Assert.Equal(["150.png", "30.png"], Directory.GetFiles(frames).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}

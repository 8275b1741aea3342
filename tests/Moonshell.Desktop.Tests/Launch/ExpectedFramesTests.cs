/*
 * Exercises ExpectedFrames against real folders on disk, from loading through to the exit code of
 * a run. Each test fills a temporary folder, builds the object through the real option parser,
 * hands it drawn images with Take and ends with Finish, which returns the run's exit code.
 * Expected images live in one subfolder and the output of mismatches in another, and the tests
 * check that neither gets files meant for the other.
 */
using Moonshell.Desktop.Capture;
using Moonshell.Desktop.Launch;

namespace Moonshell.Desktop.Tests.Launch;

/// <summary>The folder of expected frames: what makes it unusable before a run, and what the end of a run reports and writes.</summary>
public sealed class ExpectedFramesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case starts with an empty root of
    /// its own and Dispose removes it.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("expected-frames").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Not created up front: several cases depend on this folder being absent until Add or an
    /// updating run makes it.
    /// </summary>
    private string Frames => Path.Combine(_root, "frames");

    private string Out => Path.Combine(_root, "out");

    /// <summary>
    /// The size must agree with the --size that Load passes, or loading fails on the size check
    /// before reaching what a test is about.
    /// </summary>
    private static readonly byte[] s_png = TestImages.Solid(32, 16);

    private static readonly byte[] s_gradient = TestImages.Gradient(32, 16);

    private void Add(string name, byte[] bytes)
    {
        Directory.CreateDirectory(Frames);
        File.WriteAllBytes(Path.Combine(Frames, name), bytes);
    }

    /// <summary>
    /// Extra options go before the game folder. A parsing mistake fails the assertion with the
    /// parser's own message, so a FormatException seen by a test comes from ExpectedFrames.Load.
    /// </summary>
    private ExpectedFrames Load(params string[] extra)
    {
        LaunchOptions? options = LaunchOptions.Parse(["--size", "32x16", "--expect", Frames, "--expect-out", Out, .. extra, "game"], out string? error);
        Assert.True(options is not null, error);
        return ExpectedFrames.Load(options, "game");
    }

    private static RgbaImage Image(byte[] png) => RgbaImage.Decode(png);

    /// <summary>
    /// A frame file is named by its plain number: "030.png" fails for its leading zero, "0.png"
    /// because frames start at 1, and "9999999999.png" because it exceeds a 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData("", null, "frames: there is no such folder of expected frames; make them with --update-expected --capture-at N,M")]
    [InlineData("notes.txt", "x", "frames/notes.txt: not an expected frame; the folder")]
    [InlineData("030.png", "png", "frames/030.png: not an expected frame")]
    [InlineData("0.png", "png", "frames/0.png: not an expected frame")]
    [InlineData("9999999999.png", "png", "frames/9999999999.png: not an expected frame")]
    [InlineData("5.png", "garbage", "frames/5.png: not a PNG image that can be decoded")]
    [InlineData("5.png", "half", "frames/5.png: not a PNG image that can be decoded (the image could not be decoded: IncompleteInput)")]
    [InlineData("5.png", "wide", "frames/5.png: the expected image is 64x16 and the window 32x16; the sizes must match: run with --size 64x16")]
    [InlineData("50.png", "png", "frames/50.png: frame 50 is past the run's end (--frames 40)")]
    [InlineData("empty", null, "frames: the folder holds no expected frames (N.png)")]
    public void A_folder_of_expected_frames_that_cannot_be_used_is_refused_naming_the_file(string name, string? content, string message)
    {
        // An "empty" case has the folder with nothing in it, while the case with an empty name and
        // null content leaves the folder missing; the two give different messages.
        if (name == "empty")
            Directory.CreateDirectory(Frames);
        else if (content is not null)
        {
            // "half" keeps the first three quarters of a valid PNG, so its header reads well and
            // decoding fails later with IncompleteInput. Any content without a special name is
            // written as its own text.
            Add(name, content switch
            {
                "png" => s_png,
                "half" => s_gradient[..(s_gradient.Length * 3 / 4)],
                "wide" => TestImages.Solid(64, 16),
                _ => System.Text.Encoding.UTF8.GetBytes(content),
            });
        }
        // The limit of 40 frames is what makes "50.png" lie past the end; the other cases fail
        // whatever the limit.
        var error = Assert.Throws<FormatException>(() => Load("--frames", "40"));
        Assert.True(error.Message.StartsWith(Path.Combine(_root, message), StringComparison.Ordinal), error.Message);
    }

    [Fact]
    public void A_folder_named_like_a_frame_or_a_file_given_as_the_folder_is_refused()
    {
        // A directory called "7.png" has a valid frame name, so the name alone must not be enough
        // to accept it.
        Directory.CreateDirectory(Path.Combine(Frames, "7.png"));
        Assert.StartsWith($"{Frames}/7.png: not an expected frame", Assert.Throws<FormatException>(() => Load()).Message);
        Directory.Delete(Frames, recursive: true);
        File.WriteAllText(Frames, "");
        Assert.Equal($"{Frames}: --expect needs a folder of expected frames (N.png), not a file", Assert.Throws<FormatException>(() => Load()).Message);
    }

    [Fact]
    public void Updating_makes_the_frames_named_besides_those_in_the_folder_and_needs_some()
    {
        Assert.StartsWith($"{Frames}: --update-expected has no frames to write",
            Assert.Throws<FormatException>(() => Load("--update-expected")).Message);
        Add("12.png", [1, 2, 3]);    // rewritten, so never decoded
        ExpectedFrames frames = Load("--update-expected", "--capture-at", "5");
        // The folder gives frame 12 and --capture-at gives 5; the last frame is the highest of
        // both sources.
        Assert.Equal(12, frames.LastFrame);
        Assert.Equal([false, true, true], new long[] { 4, 5, 12 }.Select(frames.Wants));
    }

    [Fact]
    public void A_frame_that_does_not_match_is_written_with_its_differences_outside_the_folder_and_the_run_fails()
    {
        Add("3.png", s_png);
        Add("4.png", s_png);
        Add("9.png", s_png);
        ExpectedFrames frames = Load();
        frames.Take(3, Image(s_png));
        frames.Take(4, Image(TestImages.Solid(32, 16, new SkiaSharp.SKColor(200, 20, 30))));
        // A frame is wanted only until it has been taken, even when it did not match.
        Assert.False(frames.Wants(4));
        Assert.Equal(ExpectedFrames.Mismatch, frames.Finish(0));   // 4 differs and 9 was never drawn
        // Frame 3 matched and frame 9 has no image to compare, so only frame 4 leaves files.
        Assert.Equal(["4.actual.png", "4.diff.png"], Directory.GetFiles(Out).Select(Path.GetFileName).Order());
        var (r, g, b, _) = Image(File.ReadAllBytes(Path.Combine(Out, "4.diff.png"))).GetPixel(5, 5);
        // Every pixel differs between the two solid images, so whichever one is sampled must be
        // marked pure red.
        Assert.Equal((255, 0, 0), (r, g, b));
        Assert.Equal(["3.png", "4.png", "9.png"], Directory.GetFiles(Frames).Select(Path.GetFileName).Order());

        // A later run where the frames match clears what the earlier one wrote for them.
        frames = Load();
        foreach (int frame in new[] { 3, 4, 9 })
            frames.Take(frame, Image(s_png));
        Assert.Equal(0, frames.Finish(0));
        Assert.Empty(Directory.GetFiles(Out));
        // No frame was taken here, yet the run's own failure code is passed on instead of being
        // replaced by Mismatch.
        Assert.Equal(GameRun.NeverCameUp, Load().Finish(GameRun.NeverCameUp));
    }

    [Fact]
    public void Updating_writes_the_expected_images_only_after_a_run_in_which_the_game_came_up()
    {
        byte[] red = TestImages.Solid(32, 16, new SkiaSharp.SKColor(200, 20, 30));
        ExpectedFrames failed = Load("--update-expected", "--capture-at", "2");
        // Take must only hold the image: the folder is still absent after Finish is told that the
        // game never came up, so a failed start cannot overwrite expected frames.
        failed.Take(2, Image(red));
        Assert.Equal(GameRun.NeverCameUp, failed.Finish(GameRun.NeverCameUp));
        Assert.False(Directory.Exists(Frames));

        ExpectedFrames frames = Load("--update-expected", "--capture-at", "2,6");
        frames.Take(2, Image(red));
        Assert.Equal(ExpectedFrames.Mismatch, frames.Finish(0));    // 6 was never drawn
        // The missing frame 6 fails the run but does not stop frame 2 from being written.
        Assert.Equal(["2.png"], Directory.GetFiles(Frames).Select(Path.GetFileName));
        // Compares decoded pixels, since the same picture may be encoded to different PNG bytes.
        Assert.Equal(Image(red).Pixels, Image(File.ReadAllBytes(Path.Combine(Frames, "2.png"))).Pixels);
    }
}

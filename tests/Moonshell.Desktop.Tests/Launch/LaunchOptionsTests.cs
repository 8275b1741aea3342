/*
 * Pins down how command-line arguments become LaunchOptions, and the messages given when they
 * cannot. Parse returns either options with a null error or null with an error text, and nearly
 * every test checks one of these two outcomes. Cases that must fail are tables of arguments beside
 * a piece of the expected message, so each row documents one rule. Some tests also check the usage
 * text, which has to agree with what the parser does. Nothing is launched and no file named in the
 * arguments needs to exist.
 */
using Moonshell.Desktop.Capture;
using Moonshell.Desktop.Launch;

namespace Moonshell.Desktop.Tests.Launch;

public class LaunchOptionsTests
{
    [Fact]
    public void No_arguments_run_the_demo_until_the_window_closes()
    {
        LaunchOptions? options = LaunchOptions.Parse([], out string? error);
        Assert.NotNull(options);
        Assert.Null(error);
        // Null means that no limit was given, which is different from a count of zero; zero is
        // refused as a value.
        Assert.Null(options.Frames);
        Assert.Null(options.CapturePath);
        Assert.Equal((960, 640), (options.Width, options.Height));
    }

    [Fact]
    public void Every_option_is_read()
    {
        // One argument can hold several values: "320x200" is split into width and height, and the
        // font list is split at the colon.
        LaunchOptions? options = LaunchOptions.Parse(
            ["--frames", "12", "--capture", "out/a.png", "--size", "320x200", "--fonts", "/a.ttf:/b.otf"], out _);
        Assert.NotNull(options);
        Assert.Equal(12, options.Frames);
        Assert.Equal("out/a.png", options.CapturePath);
        Assert.Equal((320, 200), (options.Width, options.Height));
        Assert.Equal(["/a.ttf", "/b.otf"], options.Fonts);
        // No budget was given above, so this is the default. Zero is a valid budget, while a
        // negative one is refused.
        Assert.Equal(1_000_000_000, options.LuaBudget);
        Assert.Equal(0, LaunchOptions.Parse(["--lua-budget", "0"], out _)!.LuaBudget);
    }

    [Fact]
    public void The_self_test_program_reads_the_view_then_moonshells_window_options()
    {
        // The first argument names the view and the rest are read as window options. The result is
        // a nullable pair, null when the arguments are wrong.
        var (name, options) = SelfTest.Program.Parse(["text", "--frames", "12", "--size", "320x200"], out string? error)!.Value;
        Assert.Null(error);
        Assert.Equal("text", name);
        Assert.Equal((12, 320, 200), (options.Frames, options.Width, options.Height));
    }

    /// <summary>
    /// A missing view and an unknown one give the same list of choices. The last row shows that a
    /// bad window option is reported in the same words as LaunchOptions uses.
    /// </summary>
    [Theory]
    [InlineData(new[] { "nope" }, "one of: rect, text, sprites, input")]
    [InlineData(new string[0], "one of: rect, text, sprites, input")]
    [InlineData(new[] { "text", "game" }, "cannot be shown with a game folder")]
    [InlineData(new[] { "text", "--size", "0x10" }, "--size needs WIDTHxHEIGHT")]
    public void Wrong_self_test_arguments_say_what_was_wrong(string[] args, string message)
    {
        Assert.Null(SelfTest.Program.Parse(args, out string? error));
        Assert.Contains(message, error);
    }

    [Fact]
    public void A_game_folder_with_the_game_options_is_read()
    {
        // The JSON text is a single argument, so its inner space and quotes reach the option
        // unchanged. --headless is valid here only because --frames comes with it.
        LaunchOptions? options = LaunchOptions.Parse(
            ["--headless", "--frames", "5", "--host-config", "{\"path\": \"/x\"}", "--host-stdio", "--content", "c", "--data", "d", "games/hello"], out string? error);
        Assert.NotNull(options);
        Assert.Null(error);
        Assert.Equal("games/hello", options.GameFolder);
        Assert.True(options.Headless);
        Assert.True(options.HostStdio);
        Assert.Equal("{\"path\": \"/x\"}", options.HostConfig);
        Assert.Equal(("c", "d"), (options.ContentFolder, options.DataFolder));
        Assert.Contains("--host-config", LaunchOptions.Usage);
        Assert.Contains("-h, --help", LaunchOptions.Usage);
        Assert.Contains("2 wrong usage", LaunchOptions.Usage);
        Assert.Contains("--headless", LaunchOptions.Usage);
        Assert.False(options.Debug);
        // Parsed on its own because --debug together with the --host-config used above would be
        // refused.
        Assert.True(LaunchOptions.Parse(["--debug", "games/hello"], out _)!.Debug);
    }

    /// <summary>
    /// Most rows break a rule between options rather than the form of a single one: --headless asks
    /// for --frames, and the game options ask for a game folder. An empty value for --content is
    /// refused just like a missing one.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "game" }, "--headless needs --frames")]
    [InlineData(new[] { "--headless", "--frames", "3" }, "need a game folder")]
    [InlineData(new[] { "--data", "d" }, "need a game folder")]
    [InlineData(new[] { "a", "b" }, "only one game folder")]
    [InlineData(new[] { "--content", "", "g" }, "--content needs a folder")]
    [InlineData(new[] { "--host-config" }, "--host-config needs the JSON text")]
    [InlineData(new[] { "--headless", "--frames", "3", "--capture", "x.png", "g" }, "needs the window")]
    [InlineData(new[] { "--debug" }, "need a game folder")]
    [InlineData(new[] { "--debug", "--host-config", "{\"path\": \"/x\"}", "g" }, "--debug and --host-config both start the game")]
    public void Wrong_game_options_say_what_was_wrong(string[] args, string message)
    {
        Assert.Null(LaunchOptions.Parse(args, out string? error));
        // Only a part of the message is compared, so the surrounding words may change while the
        // part that explains the mistake may not.
        Assert.Contains(message, error);
    }

    // Frames are named by number only where each frame is the same moment in every run.
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--fixed-step" }, true)]
    [InlineData(new[] { "--frames", "9", "--capture", "a.png" }, true)]
    [InlineData(new[] { "--capture", "a.png", "--capture-at", "3" }, true)]
    [InlineData(new[] { "--input", "in.txt", "g" }, true)]
    [InlineData(new[] { "--record", "out.txt", "g" }, true)]
    [InlineData(new[] { "--frames", "9", "--headless", "g" }, false)]
    public void The_fixed_step_is_on_when_asked_for_or_when_frames_are_captured_replayed_or_recorded(string[] args, bool fixedStep)
    {
        // --frames with --headless does not turn the fixed step on, but --capture does, and so
        // does --input or --record without any frame count.
        LaunchOptions? options = LaunchOptions.Parse(args, out string? error);
        Assert.True(options is not null, error);
        Assert.Equal(fixedStep, options.FixedStep);
        // The usage text must state the same rule, so a change to what switches the fixed step on
        // has to be made in both places.
        Assert.Contains("on whenever --capture, --capture-at, --input or --record is given", LaunchOptions.Usage);
    }

    [Fact]
    public void Frames_captured_at_are_written_beside_the_capture_file_in_rising_order()
    {
        // The list is deliberately untidy: "240, 60,120,60" has a space, a repeat and no order,
        // and it becomes 60, 120, 240.
        LaunchOptions options = LaunchOptions.Parse(["--frames", "300", "--capture", "shots/run.png", "--capture-at", "240, 60,120,60"], out _)!;
        Assert.Equal([60, 120, 240], options.CaptureFrames);
        // The frame number goes between the file's name and its extension, and the folder is kept.
        Assert.Equal("shots/run-60.png", options.CaptureAtPath(60));
    }

    /// <summary>
    /// One bad entry spoils the whole list, as in "60,x", and zero is refused because frames count
    /// from 1. With --frames 100, frame 60 is fine and the message names 120. "in.txt" and
    /// "./in.txt" are recognised as the same file, so paths are not compared as plain text.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--capture-at", "60", "g" }, "--capture-at needs --capture FILE.png, which names the files")]
    [InlineData(new[] { "--capture", "a.png", "--capture-at", "60,x", "g" }, "--capture-at needs frame numbers separated by commas, each 1..2147483647, got '60,x'")]
    [InlineData(new[] { "--capture", "a.png", "--capture-at", "0", "g" }, "--capture-at needs frame numbers")]
    [InlineData(new[] { "--capture", "a.png", "--capture-at", "", "g" }, "--capture-at needs frame numbers")]
    [InlineData(new[] { "--frames", "100", "--capture", "a.png", "--capture-at", "60,120", "g" }, "--capture-at frame 120 is past the run's end (--frames 100)")]
    [InlineData(new[] { "--headless", "--frames", "100", "--capture", "a.png", "--capture-at", "60", "g" }, "a headless run draws nothing")]
    [InlineData(new[] { "--input", "--frames", "3", "g" }, "--input needs an input file, got the option '--frames'")]
    [InlineData(new[] { "--input", "in.txt" }, "--input and --record need a game folder")]
    [InlineData(new[] { "--input", "in.txt", "--record", "./in.txt", "g" }, "--input and --record name the same file 'in.txt'")]
    public void Wrong_capture_input_and_record_options_say_what_was_wrong(string[] args, string message)
    {
        Assert.Null(LaunchOptions.Parse(args, out string? error));
        Assert.Contains(message, error);
    }

    [Fact]
    public void Expected_frames_are_compared_in_a_fixed_step_window_run_with_a_tolerance()
    {
        // "8,0.5%" gives a channel tolerance of 8 and a share of 0.5 percent. --expect needs no
        // --frames and turns the fixed step on by itself.
        LaunchOptions options = LaunchOptions.Parse(["--expect", "frames", "--tolerance", "8,0.5%", "--expect-out", "/tmp/out", "g"], out string? error)!;
        Assert.Null(error);
        Assert.Equal(("frames", "/tmp/out", new FrameTolerance(8, 0.5)), (options.ExpectFolder, options.ExpectOutFolder, options.Tolerance));
        Assert.True(options.FixedStep);
        Assert.False(options.UpdateExpected);
        // With --update-expected the frames of --capture-at are the images to make, without a capture file.
        options = LaunchOptions.Parse(["--expect", "frames", "--update-expected", "--capture-at", "30,90", "g"], out error)!;
        Assert.Null(error);
        // The null path shows that updating lifts the usual demand for --capture beside
        // --capture-at.
        Assert.Equal((true, null), (options.UpdateExpected, options.CapturePath));
        Assert.Equal([30, 90], options.CaptureFrames);
        // Without --tolerance the comparison is exact.
        Assert.Equal(FrameTolerance.Exact, options.Tolerance);
    }

    /// <summary>
    /// The percentage must carry its sign, so "2,3" is refused where "2,3%" has the right form. The
    /// output folder counts as inside when it is the expected folder itself, even if spelled
    /// "./frames", and a trailing slash makes no difference. Without --update-expected,
    /// --capture-at still needs --capture.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--frames", "9", "--expect", "frames", "g" }, "--expect needs the window: a headless run draws nothing")]
    [InlineData(new[] { "--expect", "frames" }, "--expect needs a game folder")]
    [InlineData(new[] { "--expect", "--update-expected", "g" }, "--expect needs a folder of expected frames (N.png for frame N), got the option '--update-expected'")]
    [InlineData(new[] { "--update-expected", "g" }, "--update-expected, --expect-out and --tolerance need --expect FOLDER")]
    [InlineData(new[] { "--tolerance", "2", "g" }, "need --expect FOLDER")]
    [InlineData(new[] { "--expect", "f", "--tolerance", "2,3", "g" }, "--tolerance needs CHANNEL or CHANNEL,PERCENT% (CHANNEL 0..255, PERCENT 0..100, such as 8,0.5%), got '2,3'")]
    [InlineData(new[] { "--expect", "tests/frames/", "--expect-out", "tests/frames/out", "g" }, "--expect-out tests/frames/out is inside the expected frames folder tests/frames/; give a folder outside it")]
    [InlineData(new[] { "--expect", "frames", "--expect-out", "./frames", "g" }, "is inside the expected frames folder")]
    [InlineData(new[] { "--expect", "frames", "--capture-at", "30", "g" }, "--capture-at needs --capture FILE.png")]
    public void Wrong_expected_frame_options_say_what_was_wrong(string[] args, string message)
    {
        Assert.Null(LaunchOptions.Parse(args, out string? error));
        Assert.Contains(message, error);
    }

    /// <summary>
    /// A missing, zero or negative frame count gets one and the same message. "640" lacks a height
    /// and "0x10" has a width of zero, and both are answered with the expected form. --capture
    /// alone needs --frames, unlike --capture with --capture-at, which is accepted without it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a whole number")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number")]
    [InlineData(new[] { "--frames", "-3" }, "--frames needs a whole number")]
    [InlineData(new[] { "--capture", "shot.jpg" }, "must end in .png")]
    [InlineData(new[] { "--size", "640" }, "--size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "0x10" }, "--size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--selftest", "text" }, "unknown argument '--selftest'")]   // the self-test views are a test program's
    [InlineData(new[] { "--bogus" }, "unknown argument '--bogus'")]
    [InlineData(new[] { "--lua-budget", "-1" }, "--lua-budget needs a whole number of instructions")]
    [InlineData(new[] { "--capture", "shot.png" }, "--capture needs --frames N")]   // it would never write the file
    [InlineData(new[] { "--capture", "shot.png", "game" }, "--capture needs --frames N")]
    public void WrongArgumentsSayWhatWasWrong(string[] args, string message)
    {
        Assert.Null(LaunchOptions.Parse(args, out string? error));
        Assert.Contains(message, error);
    }

    // An option whose value is missing must not take the next option as its value: the mistake would
    // pass silently (a content folder named "--headless" and a window run instead of a headless one).
    [Theory]
    [InlineData(new[] { "--content", "--headless", "--frames", "3", "g" }, "--content needs a folder, got the option '--headless'")]
    [InlineData(new[] { "--data", "--host-stdio", "g" }, "--data needs a folder, got the option '--host-stdio'")]
    [InlineData(new[] { "--host-config", "--headless", "--frames", "3", "g" }, "--host-config needs the JSON text of the host configuration, got the option '--headless'")]
    [InlineData(new[] { "--fonts", "--size", "10x10" }, "--fonts needs a ':'-separated list of font files, got the option '--size'")]
    [InlineData(new[] { "--capture", "--frames", "3" }, "--capture needs a file name, got the option '--frames'")]
    public void AMissingValueIsNotTakenFromTheNextOption(string[] args, string message)
    {
        Assert.Null(LaunchOptions.Parse(args, out string? error));
        // The whole message is compared, because it must name both the option that lacks its value
        // and the option found in its place.
        Assert.Equal(message, error);
    }

    // Given twice, an option would silently keep only its last value (a host start lost, a run length ignored).
    [Theory]
    [InlineData(new[] { "--frames", "3", "--frames", "4" }, "--frames is given twice")]
    [InlineData(new[] { "--host-config", "{}", "--host-config", "{}", "g" }, "--host-config is given twice")]
    [InlineData(new[] { "--size", "10x10", "--size", "20x20" }, "--size is given twice")]
    public void AnOptionGivenTwiceIsRefused(string[] args, string message)
    {
        // Repeating an option is refused even when both values are equal, as in the --host-config
        // row, so the check is on the option's name and not on a conflict.
        Assert.Null(LaunchOptions.Parse(args, out string? error));
        Assert.Contains(message, error);
    }

    /// <summary>
    /// The first number is one more than the largest 32-bit integer and the second is too large
    /// even for 64 bits. Both must get the message with the allowed range, so an overflow may not
    /// surface as some other error or wrap to a small count.
    /// </summary>
    [Theory]
    [InlineData("2147483648")]
    [InlineData("99999999999999999999")]
    public void A_frame_count_beyond_the_limit_names_the_limit(string frames)
    {
        Assert.Null(LaunchOptions.Parse(["--frames", frames], out string? error));
        Assert.Contains("1..2147483647", error);
    }

    [Fact]
    public void A_folder_with_spaces_or_a_leading_dash_in_its_path_is_a_value()
    {
        // Only a value that itself begins with a dash looks like an option, so "./--odd" is the
        // way to name a folder called "--odd". Spaces need no care here because each path is
        // already one argument.
        LaunchOptions? options = LaunchOptions.Parse(["--data", "./--odd", "--content", "my content", "my game"], out string? error);
        Assert.Null(error);
        Assert.Equal(("my game", "my content", "./--odd"), (options!.GameFolder, options.ContentFolder, options.DataFolder));
    }
}

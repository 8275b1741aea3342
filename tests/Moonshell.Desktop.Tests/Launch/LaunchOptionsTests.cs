using Moonshell.Desktop.Launch;

namespace Moonshell.Desktop.Tests.Launch;

public class LaunchOptionsTests
{
    [Fact]
    public void NoArgumentsRunTheDemoUntilTheWindowCloses()
    {
        LaunchOptions? options = LaunchOptions.Parse([], out string? error);
        Assert.NotNull(options);
        Assert.Null(error);
        Assert.Null(options.Frames);
        Assert.Null(options.SelfTest);
        Assert.Null(options.CapturePath);
        Assert.Equal((960, 640), (options.Width, options.Height));
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        LaunchOptions? options = LaunchOptions.Parse(
            ["--frames", "12", "--capture", "out/a.png", "--size", "320x200", "--fonts", "/a.ttf:/b.otf", "--selftest", "text"], out _);
        Assert.NotNull(options);
        Assert.Equal(12, options.Frames);
        Assert.Equal("out/a.png", options.CapturePath);
        Assert.Equal((320, 200), (options.Width, options.Height));
        Assert.Equal(["/a.ttf", "/b.otf"], options.Fonts);
        Assert.Equal("text", options.SelfTest);
    }

    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a whole number")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number")]
    [InlineData(new[] { "--frames", "-3" }, "--frames needs a whole number")]
    [InlineData(new[] { "--capture", "shot.jpg" }, "must end in .png")]
    [InlineData(new[] { "--size", "640" }, "--size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "0x10" }, "--size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--selftest", "nope" }, "--selftest needs one of: rect, text, sprites, input")]
    [InlineData(new[] { "--bogus" }, "unknown argument '--bogus'")]
    public void WrongArgumentsSayWhatWasWrong(string[] args, string message)
    {
        Assert.Null(LaunchOptions.Parse(args, out string? error));
        Assert.Contains(message, error);
    }
}

using System.Diagnostics;
using Moonshell.Desktop.Capture;
using Moonshell.Desktop.Tests.Native;

namespace Moonshell.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public class WindowRunTests
{
    [WindowFact]
    public void RectanglesReadBackAtTheirPlacesWithTheTopRowFirst()
    {
        (RgbaImage frame, ChildRun run) = Moonshell.Capture("rect", "320x240");
        Assert.Equal((320, 240), (frame.Width, frame.Height));

        var red = run.Box("red");
        var blue = run.Box("blue");
        // Inside each box, just inside its corners, and just outside it.
        foreach ((int x, int y) in Corners(red, inset: 1))
            Assert.Equal((255, 0, 0), Rgb(frame.GetPixel(x, y)));
        foreach ((int x, int y) in Corners(blue, inset: 1))
            Assert.Equal((0, 0, 255), Rgb(frame.GetPixel(x, y)));
        foreach ((int x, int y) in Corners(red, inset: -1))
            Assert.Equal((0, 0, 0), Rgb(frame.GetPixel(x, y)));
        Assert.Equal((0, 0, 0), Rgb(frame.GetPixel(160, 120)));

        // The red box sits near the top: counted from the bottom it is near the last rows.
        Assert.Equal((255, 0, 0), Rgb(frame.GetPixelFromBottom(red.X + 5, 240 - 1 - (red.Y + 5))));
        RgbaImage lowerRight = frame.CropFromBottomLeft(blue.X, 240 - blue.Y - blue.H, blue.W, blue.H);
        Assert.All(Enumerable.Range(0, blue.W * blue.H), i => Assert.Equal(255, lowerRight.Pixels[i * 4 + 2]));
    }

    [WindowFact]
    public void LatinAndChineseTextDrawGlyphsFromTheirFonts()
    {
        (RgbaImage frame, ChildRun run) = Moonshell.Capture("text", "480x170");

        var latin = run.Box("latin");
        var chinese = run.Box("chinese");
        var marks = run.Box("marks");
        Assert.True(latin.W > 200 && chinese.W > 150, run.StdOut);
        Assert.True(InkFraction(frame, latin) > 0.05, "the Latin line drew almost nothing");
        Assert.True(InkFraction(frame, chinese) > 0.05, "the Chinese line drew almost nothing");

        // A Chinese line drawn without its fallback font would come out as replacement marks.
        int differing = 0, total = 0;
        for (int y = 0; y < chinese.H; y++)
        for (int x = 0; x < Math.Min(chinese.W, marks.W); x++, total++)
            if (IsInk(frame.GetPixel(chinese.X + x, chinese.Y + y)) != IsInk(frame.GetPixel(marks.X + x, marks.Y + y)))
                differing++;
        Assert.True(differing > total / 10, $"the Chinese line looks like the line of marks ({differing} of {total} pixels differ)");

        // Only the characters drawn were rasterised from the 40,000-glyph fallback font.
        Assert.Contains("glyphs 1 10", run.StdOut);
    }

    [WindowFact]
    public void ClosingTheWindowEndsTheRunWithStatusZero()
    {
        using Process process = Moonshell.Start("--size", "320x200");
        var deadline = Stopwatch.StartNew();
        bool sent = false;
        while (!sent && deadline.Elapsed < Moonshell.Timeout && !process.HasExited)
        {
            sent = X11.RequestClose(process.Id);
            if (!sent)
                Thread.Sleep(100);
        }
        Assert.True(sent, "the window of the run never appeared");
        ChildRun run = Moonshell.Finish(process);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.StdErr}");
    }

    [Fact]
    public void BadArgumentsAreReportedWithoutOpeningAWindow()
    {
        ChildRun run = Moonshell.Run("--frames", "zero");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--frames needs a whole number", run.StdErr);
    }

    private static (int R, int G, int B) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);

    private static IEnumerable<(int X, int Y)> Corners((int X, int Y, int W, int H) box, int inset)
    {
        int l = box.X + inset, t = box.Y + inset, r = box.X + box.W - 1 - inset, b = box.Y + box.H - 1 - inset;
        return [(l, t), (r, t), (l, b), (r, b)];
    }

    private static bool IsInk((byte R, byte G, byte B, byte A) p) => p.R + p.G + p.B < 3 * 160;

    private static double InkFraction(RgbaImage frame, (int X, int Y, int W, int H) box)
    {
        int ink = 0;
        for (int y = box.Y; y < box.Y + box.H; y++)
        for (int x = box.X; x < box.X + box.W; x++)
            if (IsInk(frame.GetPixel(x, y)))
                ink++;
        return (double)ink / (box.W * box.H);
    }
}

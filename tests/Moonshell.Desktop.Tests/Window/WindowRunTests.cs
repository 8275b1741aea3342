using System.Diagnostics;
using Moonshell.Desktop.Capture;
using Moonshell.Desktop.Text;
using Moonshell.Desktop.Tests.Native;

namespace Moonshell.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public class WindowRunTests
{
    [WindowFact]
    public void Rectangles_read_back_at_their_places_with_the_top_row_first()
    {
        (RgbaImage frame, ChildRun run) = SelfTestRun.Capture("rect", "320x240");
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
    public void Latin_and_Chinese_text_draw_glyphs_from_their_fonts()
    {
        (RgbaImage frame, ChildRun run) = SelfTestRun.Capture("text", "480x170");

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

    // A busy X server refuses a connection now and then; ten windows opening at once against one server all
    // come up (a refused start begins again by itself) and none dies of a signal.
    [WindowFact]
    public void Ten_windows_starting_at_once_all_come_up()
    {
        var runs = Enumerable.Range(0, 10)
            .Select(_ => Task.Run(() => SelfTestRun.Run("rect", "--frames", "3", "--size", "320x240")))
            .ToArray();
        Task.WaitAll(runs);
        foreach (ChildRun run in runs.Select(t => t.Result))
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.StdErr}");
    }

    // A size that changes every frame, through 192 sizes: the renderer keeps its most recent atlases only.
    [WindowFact]
    public void A_pulsing_font_size_keeps_the_glyph_atlases_within_their_bound()
    {
        ChildRun run = SelfTestRun.Run("glyph-sizes", "--frames", "400", "--size", "640x240");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.StdErr}");
        var stats = run.StdOut.Split('\n').Single(l => l.StartsWith("sizes ", StringComparison.Ordinal)).Split(' ');
        int Stat(string name) => int.Parse(stats[Array.IndexOf(stats, name) + 1]);
        Assert.Equal(400, Stat("frames"));
        Assert.InRange(Stat("most-atlases"), 2, TextRenderer.MaxAtlases);
        Assert.InRange(Stat("most-pages"), 1, TextRenderer.MaxAtlasPages + GlyphAtlas.MaxPages);
    }

    // Every frame draws 240 Chinese characters never drawn before. Each glyph is rasterised once (not
    // every glyph seen so far again), the atlas keeps to its page budget by emptying the least recently
    // used page, and the newest line still draws.
    [WindowFact]
    public void New_glyphs_every_frame_are_added_once_and_the_atlas_keeps_to_its_pages()
    {
        string png = Path.Combine(Path.GetTempPath(), $"moonshell-glyphs-{Guid.NewGuid():N}.png");
        try
        {
            ChildRun run = SelfTestRun.Run("glyphs", "--frames", "20", "--size", "1000x640", "--capture", png);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.StdErr}");
            var stats = run.StdOut.Split('\n').Single(l => l.StartsWith("atlas ", StringComparison.Ordinal)).Split(' ');
            int Stat(string name) => int.Parse(stats[Array.IndexOf(stats, name) + 1]);
            Assert.Equal(20 * 240, Stat("drawn"));
            Assert.Equal(Stat("drawn"), Stat("rasterised"));
            Assert.InRange(Stat("pages"), 1, 4);
            Assert.True(Stat("evictions") >= 1, run.StdOut);
            RgbaImage frame = RgbaImage.Decode(File.ReadAllBytes(png));
            Assert.True(InkFraction(frame, run.Box("last")) > 0.05, "the newest line drew almost nothing");
        }
        finally
        {
            File.Delete(png);
        }
    }

    // The first frame rasterises the last line's letters into the atlas the first line was drawn from a
    // moment before; that line must still come out as it does once every glyph is in place. The last
    // line ends in a character no font has, which is drawn as the replacement mark.
    [WindowFact]
    public void Text_drawn_before_its_atlas_grows_in_the_same_frame_stays_intact()
    {
        string png = Path.Combine(Path.GetTempPath(), $"moonshell-text-{Guid.NewGuid():N}.png");
        try
        {
            ChildRun run = SelfTestRun.Run("text", "--frames", "1", "--size", "480x210", "--capture", png);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.StdErr}");
            RgbaImage first = RgbaImage.Decode(File.ReadAllBytes(png));
            (RgbaImage later, _) = SelfTestRun.Capture("text", "480x210");
            foreach (string line in new[] { "latin", "marks", "accented" })
            {
                var box = run.Box(line);
                int differing = 0;
                for (int y = box.Y; y < box.Y + box.H; y++)
                for (int x = box.X; x < box.X + box.W; x++)
                    if (IsInk(first.GetPixel(x, y)) != IsInk(later.GetPixel(x, y)))
                        differing++;
                Assert.True(differing < box.W * box.H / 100, $"the {line} line of the first frame differs from a later frame in {differing} pixels");
            }
            Assert.True(InkFraction(first, run.Box("accented")) > 0.05, "the line with the character no font has drew almost nothing");
        }
        finally
        {
            File.Delete(png);
        }
    }

    // A font file that passes for one by its name but cannot be read is as unusable as a missing one:
    // both are reported and the system fonts take over, rather than the text vanishing.
    [WindowFact]
    public void An_unreadable_font_file_given_falls_back_to_the_system_fonts()
    {
        string fake = Path.Combine(Path.GetTempPath(), $"moonshell-fake-{Guid.NewGuid():N}.ttf");
        File.WriteAllText(fake, "not a font");
        try
        {
            (RgbaImage frame, ChildRun run) = SelfTestRun.Capture("text", "480x170", "--fonts", fake);
            Assert.Contains(Path.GetFileName(fake), run.StdErr);
            Assert.Contains("DejaVuSans.ttf", run.StdOut);
            Assert.True(InkFraction(frame, run.Box("latin")) > 0.05, "the Latin line drew almost nothing");
        }
        finally
        {
            File.Delete(fake);
        }
    }

    [WindowFact]
    public void Closing_the_window_ends_the_run_with_status_zero()
    {
        using Process process = ShellRun.Start("--size", "320x200");
        using var x = new X11();
        IntPtr window = WaitForWindow(x, process);
        x.RequestClose(window);
        ChildRun run = ShellRun.Finish(process);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.StdErr}");
    }

    [WindowFact]
    public void Engine_sprites_are_sorted_flipped_tinted_and_placed_by_the_camera()
    {
        (RgbaImage frame, _) = SelfTestRun.Capture("sprites", "400x300");
        // One world unit is 100 px and the origin is pixel (200, 150) from the bottom left;
        // Expect takes (world x, world y) and reads that pixel of the frame.
        (int, int, int) At(float x, float y) => Rgb(frame.GetPixelFromBottom((int)(200 + x * 100), (int)(150 + y * 100)));

        Assert.Equal((255, 0, 0), At(-1.5f, 0.75f));              // a plain sprite
        Assert.Equal((26, 26, 26), At(-0.8f, 0.75f));             // the camera's background beside it
        Assert.Equal((0, 255, 0), At(-0.25f, 0.75f));             // green where blue does not cover it
        Assert.Equal((0, 0, 255), At(0.25f, 0.75f));              // blue (order 2) over green (order 1)
        Assert.Equal((255, 255, 0), At(0.75f, 0.75f));            // a later layer wins over a higher order
        Assert.Equal((0, 255, 255), At(-1.25f, -0.75f));          // flipped: the right half shows on the left
        Assert.Equal((255, 0, 255), At(-0.75f, -0.75f));
        Assert.Equal((0, 255, 0), At(0.5f, -0.75f));              // white tinted green
        Assert.Equal((26, 26, 26), At(0.8f, -0.75f));             // scaled to half: ends at 0.75
        Assert.Equal((255, 0, 0), At(1.5f, -1f));                 // turned 90 degrees under its parent
        Assert.Equal((0, 0, 255), At(1.5f, -0.5f));
        Assert.Equal((26, 26, 26), At(-1.8f, -0.75f));            // disabled renderer
        Assert.Equal((26, 26, 26), At(0f, -0.75f));               // inactive object
        AssertClose((255, 255, 255), At(-1.5f, -1.3f));           // grey 0.5 at brightness 2
        AssertClose((76, 76, 76), At(-0.5f, -1.3f));              // red at saturation 0: its grey
        AssertClose((0, 255, 0), At(0.5f, -1.3f));                // red turned a third of the wheel: green
        AssertClose((128, 128, 128), At(1.5f, -1.3f));            // neutral values: unchanged

        // The painter's order holds across the two ways sprites are drawn, and past a full batch.
        Assert.Equal((255, 0, 0), At(-0.3f, 0f));
        AssertClose((255, 255, 255), At(-0.1f, 0f));
        Assert.Equal((0, 0, 255), At(0.1f, 0f));
        Assert.Equal((255, 255, 0), At(0f, -0.3f));

        // Texture sampling: point keeps the texel edge sharp, bilinear (the default) blends across it.
        Assert.Equal((0, 0, 0), At(-1.1f, 0f));
        Assert.Equal((255, 255, 255), At(-0.9f, 0f));
        Assert.InRange(At(0.9f, 0f).Item1, 30, 110);
        Assert.InRange(At(1.1f, 0f).Item1, 145, 225);
    }

    // After the user resizes the window the camera maps the world onto the new size: one unit is
    // still a third of the height (the camera shows 1.5 units above the centre), the origin the centre.
    [WindowFact]
    public void After_a_resize_the_camera_fills_the_new_window()
    {
        string png = Path.Combine(Path.GetTempPath(), $"moonshell-resize-{Guid.NewGuid():N}.png");
        try
        {
            using Process process = SelfTestRun.Start("sprites", "--size", "400x300", "--frames", "90", "--capture", png);
            using (var x = new X11())
                x.Resize(WaitForWindow(x, process), 600, 450);
            ChildRun run = ShellRun.Finish(process);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.StdErr}");
            RgbaImage frame = RgbaImage.Decode(File.ReadAllBytes(png));
            Assert.Equal((600, 450), (frame.Width, frame.Height));
            (int, int, int) At(float wx, float wy) => Rgb(frame.GetPixelFromBottom((int)(300 + wx * 150), (int)(225 + wy * 150)));
            Assert.Equal((255, 0, 0), At(-1.5f, 0.75f));
            Assert.Equal((26, 26, 26), At(-0.8f, 0.75f));
            Assert.Equal((0, 0, 255), At(0.25f, 0.75f));
            Assert.Equal((0, 255, 255), At(-1.25f, -0.75f));
            Assert.Equal((255, 0, 0), At(1.5f, -1f));
        }
        finally
        {
            File.Delete(png);
        }
    }

    [WindowFact]
    public void The_demo_shows_its_blocks_and_title()
    {
        (RgbaImage frame, ChildRun run) = SelfTestRun.Capture("demo", "640x480");
        Assert.True(run.StdErr.Length == 0 || !run.StdErr.Contains("Exception"), run.StdErr);
        // The blocks' centres sit 200 px left and right of the centre and 30 px above it.
        var red = frame.GetPixelFromBottom(320 - 200, 240 + 30);
        var blue = frame.GetPixelFromBottom(320 + 200, 240 + 30);
        AssertClose((230, 77, 69), Rgb(red));
        AssertClose((69, 171, 230), Rgb(blue));
        // The title is drawn in light grey near the top.
        int light = 0;
        for (int y = 20; y < 70; y++)
        for (int x = 150; x < 490; x++)
            if (frame.GetPixel(x, y).R > 200)
                light++;
        Assert.True(light > 200, $"only {light} light title pixels");
    }

    [Fact]
    public void Bad_arguments_are_reported_without_opening_a_window()
    {
        ChildRun run = ShellRun.Run("--frames", "zero");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--frames needs a whole number", run.StdErr);
    }

    internal static IntPtr WaitForWindow(X11 x, Process process)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < ShellRun.Timeout && !process.HasExited)
        {
            IntPtr window = x.FindWindow(process.Id);
            if (window != IntPtr.Zero)
                return window;
            Thread.Sleep(50);
        }
        throw new Xunit.Sdk.XunitException("the window of the run never appeared");
    }

    // Colours pass through float tints and texture filtering: allow a step or two per channel.
    private static void AssertClose((int R, int G, int B) expected, (int R, int G, int B) actual)
    {
        if (Math.Abs(expected.R - actual.R) > 2 || Math.Abs(expected.G - actual.G) > 2 || Math.Abs(expected.B - actual.B) > 2)
            Assert.Fail($"expected about {expected} but the pixel is {actual}");
    }

    [Theory]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":4711", "does not accept a connection")]
    public void Without_a_reachable_display_the_run_fails_with_a_message(string display, string message)
    {
        using Process process = ShellRun.Start(["--frames", "2"], environment: new Dictionary<string, string?> { ["DISPLAY"] = display.Length == 0 ? null : display });
        ChildRun run = ShellRun.Finish(process);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains(message, run.StdErr);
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

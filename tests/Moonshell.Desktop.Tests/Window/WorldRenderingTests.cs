/*
 * Checks world-space text and off-screen camera output by running the "world" self-test view in a
 * child process and measuring the frame it captured. The run's printed "box" lines say where to
 * look, and Ink shrinks each of those regions to the pixels really lit, so sizes are compared on
 * drawn text. What a camera drew into its target can't be seen in the window frame, so it is read
 * from the run's printed lines and from a PNG the run names. A second run at twice the size is
 * measured against the first.
 */
using Moonshell.Desktop.Capture;

namespace Moonshell.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public class WorldRenderingTests
{
    [WindowFact]
    public void World_labels_turn_scale_wrap_align_and_keep_their_size_and_a_camera_draws_into_its_target_not_the_window()
    {
        (RgbaImage frame, ChildRun run) = SelfTestRun.Capture("world", "400x300");

        var flat = Ink(frame, run.Box("flat"));
        var turned = Ink(frame, run.Box("turned"));
        var scaled = Ink(frame, run.Box("scaled"));
        Assert.True(flat.W > 2 * flat.H, $"flat ink {flat}");
        // Turned a quarter: as tall as the flat text is wide.
        Assert.True(turned.H > 2 * turned.W, $"turned ink {turned}");
        Assert.InRange(turned.H, flat.W - 3, flat.W + 3);
        // Doubling also doubles a one-pixel difference in the flat measurement, hence the wider
        // margin: a flat width of 50 admits 96 to 104.
        Assert.InRange(scaled.W, 2 * flat.W - 4, 2 * flat.W + 4);
        Assert.InRange(scaled.H, 2 * flat.H - 4, 2 * flat.H + 4);

        // Two lines, right-aligned: both end at the same column, the shorter starts further right.
        var box = run.Box("wrapped");
        var all = Ink(frame, box);
        // Halving the inked height, not the printed box, puts the cut between the two lines even
        // if the box has uneven padding.
        int middle = all.Y + all.H / 2;
        var first = Ink(frame, (box.X, box.Y, box.W, middle - box.Y));
        var second = Ink(frame, (box.X, middle, box.W, box.Y + box.H - middle));
        Assert.InRange(first.X + first.W - (second.X + second.W), -2, 2);
        Assert.True(first.X > second.X + flat.W / 6, $"first line {first}, second {second}");
        Assert.InRange(first.H, flat.H - 2, flat.H + 2);

        Assert.Contains("target top 255 0 0", run.StdOut);
        Assert.Contains("target bottom 0 255 0", run.StdOut);
        // The target camera drew nothing green into the window.
        Assert.DoesNotContain(Enumerable.Range(0, 400), x => frame.GetPixel(x, 150).G > 200 && frame.GetPixel(x, 150).R < 50);

        // Captured through the camera-capture path: the 64x32 rectangle times 1280 / 400 = 3.
        Assert.Contains("capture 192 96", run.StdOut);
        Assert.Contains("capture top 255 0 0", run.StdOut);
        Assert.Contains("capture bottom 0 255 0", run.StdOut);
        // Single also fails the test when the run names no file or more than one.
        string file = run.StdOut.Split('\n').Single(l => l.StartsWith("file ", StringComparison.Ordinal))["file ".Length..].Trim();
        try
        {
            RgbaImage png = RgbaImage.Decode(File.ReadAllBytes(file));
            Assert.Equal((192, 96), (png.Width, png.Height));
            // Row 4 of 96 is near the top and row 90 near the bottom, so an image saved upside
            // down would fail here.
            Assert.Equal((255, 0, 0, 255), png.GetPixel(96, 4));
            Assert.Equal((0, 255, 0, 255), png.GetPixel(96, 90));
        }
        finally
        {
            File.Delete(file);
        }

        // In a window twice the size the labels keep their size relative to the scene.
        (RgbaImage large, ChildRun largeRun) = SelfTestRun.Capture("world", "800x600");
        foreach ((string name, var small) in new[] { ("flat", flat), ("turned", turned) })
        {
            var big = Ink(large, largeRun.Box(name));
            Assert.InRange(big.W, 2 * small.W - 4, 2 * small.W + 4);
            Assert.InRange(big.H, 2 * small.H - 4, 2 * small.H + 4);
        }
        // This run writes its capture too; it is only removed, not checked.
        foreach (string line in largeRun.StdOut.Split('\n').Where(l => l.StartsWith("file ", StringComparison.Ordinal)))
            File.Delete(line["file ".Length..].Trim());
    }

    // The bounding box of the light pixels within a region.
    private static (int X, int Y, int W, int H) Ink(RgbaImage frame, (int X, int Y, int W, int H) region)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = region.Y; y < region.Y + region.H; y++)
        for (int x = region.X; x < region.X + region.W; x++)
        {
            // Only red is read, so pure green or blue does not count as ink.
            if (frame.GetPixel(x, y).R < 128)
                continue;
            minX = Math.Min(minX, x);
            minY = Math.Min(minY, y);
            maxX = Math.Max(maxX, x);
            maxY = Math.Max(maxY, y);
        }
        // With no light pixel maxX is still -1; failing here keeps the int.MaxValue start values
        // out of the returned box.
        Assert.True(maxX >= 0, $"no ink in region {region}");
        // Both ends are inclusive: columns 10 to 14 give a width of 5.
        return (minX, minY, maxX - minX + 1, maxY - minY + 1);
    }
}

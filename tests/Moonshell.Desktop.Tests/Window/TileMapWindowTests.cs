using Moonshell.Desktop.Capture;

namespace Moonshell.Desktop.Tests.Window;

/// <summary>The sample game's island, a tile map built from its map module, drawn in a real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class TileMapWindowTests
{
    [WindowFact]
    public void The_sample_island_draws_its_tiles_as_an_isometric_diamond()
    {
        var (run, frame) = SampleCapture.Take(30);
        Assert.Contains("hello: island of 49 tiles", run.StdErr);

        // The island's "ground" sits at (-4, -2.4); the camera shows 60 pixels per unit around the origin, so
        // a tile's centre (cx, cy) relative to "ground" lands at (400 + 60 (cx - 4), 300 - 60 (cy - 2.4)).
        (int, int) Screen(float cx, float cy) => ((int)MathF.Round(400 + 60 * (cx - 4f)), (int)MathF.Round(300 - 60 * (cy - 2.4f)));
        (int R, int G, int B) grass = (0x5a, 0xb0, 0x48), water = (0x34, 0x78, 0xd8), sand = (0xe6, 0xc8, 0x6e);
        var expected = new (string Cell, (int, int) At, (int R, int G, int B) Colour)[]
        {
            ("top corner, water", Screen(0, -0.16f), water),
            ("second ring, sand", Screen(0, -0.48f), sand),
            ("centre, grass", Screen(0, -1.12f), grass),
            ("left corner, water", Screen(-1.92f, -1.12f), water),
            ("right corner, water", Screen(1.92f, -1.12f), water),
        };
        foreach (var (cell, (x, y), colour) in expected)
        {
            var p = frame.GetPixel(x, y);
            Assert.True(Math.Abs(p.R - colour.R) < 16 && Math.Abs(p.G - colour.G) < 16 && Math.Abs(p.B - colour.B) < 16,
                $"{cell} at ({x}, {y}) is ({p.R}, {p.G}, {p.B}), expected about {colour}");
        }
        // Outside the diamond, beside its left corner, is the background.
        var outside = frame.GetPixel(Screen(-1.92f, -1.12f).Item1 - 30, Screen(-1.92f, -1.12f).Item2);
        Assert.True(outside.B < 80 && outside.G < 60, $"the background beside the island is ({outside.R}, {outside.G}, {outside.B})");
    }
}

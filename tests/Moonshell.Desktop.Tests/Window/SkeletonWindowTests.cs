using Moonshell.Desktop.Capture;

namespace Moonshell.Desktop.Tests.Window;

/// <summary>The sample game's hero, a posed skeleton drawn through its mesh renderer in a real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class SkeletonWindowTests
{
    [WindowFact]
    public void The_sample_hero_draws_each_attachment_on_its_bone_with_its_slot_colour()
    {
        var (run, frame) = SampleCapture.Take(20);
        Assert.Contains("hello: hero is", run.StdErr);

        // "Hero" sits at (6.2, -4.2) at scale 1.5; its file pixels are 0.04 units. The camera shows 60
        // pixels per unit around the origin, so a point (px, py) in file pixels from the hero's origin
        // lands at (400 + 60 (6.2 + 0.06 px), 300 - 60 (-4.2 + 0.06 py)).
        (int, int) Screen(float px, float py) => ((int)MathF.Round(400 + 60 * (6.2f + 0.06f * px)), (int)MathF.Round(300 - 60 * (-4.2f + 0.06f * py)));
        var expected = new (string Part, (int, int) At, (int R, int G, int B) Colour)[]
        {
            ("torso on its bone (0, 28)", Screen(0, 28), (230, 140, 40)),
            ("red head on its bone (0, 48)", Screen(0, 48), (220, 50, 50)),
            ("left leg, its slot 0.8 grey", Screen(-4, 8), (72, 48, 32)),
            ("right leg", Screen(4, 8), (90, 60, 40)),
            ("beside the torso, the background", Screen(-16, 28), (20, 26, 51)),
        };
        // The panel's mascot, a UI skeleton: its origin sits at canvas (352, 510) of the 1280-wide canvas
        // (0.625 window pixels per canvas unit) and a file pixel covers 0.04 x 28 canvas units, so its
        // torso's centre (0, 28), bobbing up to 2 file pixels while it walks, lands near (220, 261).
        expected = [.. expected, ("the mascot's torso on the canvas", (220, 261), (230, 140, 40))];
        // The first of the sparks the sample places at (2, 1.6) is drawn after the hero's mesh with the
        // texture the sprites used before it: a pale dot, not a piece of the hero's texture.
        var spark = frame.GetPixel(400 + 60 * 2, 300 - (int)(60 * 1.6f));
        Assert.True(spark.R > 150 && spark.G > 150 && spark.B > 150,
            $"the spark at (520, 204) is ({spark.R}, {spark.G}, {spark.B}), expected a pale dot");
        foreach (var (part, (x, y), colour) in expected)
        {
            var p = frame.GetPixel(x, y);
            Assert.True(Math.Abs(p.R - colour.R) < 16 && Math.Abs(p.G - colour.G) < 16 && Math.Abs(p.B - colour.B) < 16,
                $"{part} at ({x}, {y}) is ({p.R}, {p.G}, {p.B}), expected about {colour}");
        }
    }
}

using Moonshell.Desktop.Capture;

namespace Moonshell.Desktop.Tests.UserInterface;

[Collection(WindowCollection.Name)]
public class UiWindowTests
{
    // The canvas is laid out for 400x300; at 800x600 every place doubles and the colours stay.
    [WindowFact]
    public void TheCanvasKeepsItsLayoutAtTwoWindowSizesWithASlicedPanelAlignedWrappedTextAndATurnedWorldCanvas()
    {
        (RgbaImage small, ChildRun smallRun) = SelfTestRun.Capture("ui", "400x300");
        (RgbaImage large, ChildRun largeRun) = SelfTestRun.Capture("ui", "800x600");
        foreach (string name in new[] { "panel", "textbox", "a", "b", "c" })
        {
            var s = smallRun.Box(name);
            Assert.Equal((s.X * 2, s.Y * 2, s.W * 2, s.H * 2), largeRun.Box(name));
        }
        Assert.Equal(Lines(smallRun), Lines(largeRun));
        Assert.Equal(["The quick brown fox", "jumps over the lazy", "dog"], Lines(smallRun));

        foreach ((RgbaImage frame, int k) in new[] { (small, 1), (large, 2) })
        {
            // Canvas units from the bottom left, scaled to this window.
            (int, int, int) At(float x, float y) => Rgb(frame.GetPixelFromBottom((int)(x * k), (int)(y * k)));

            // The sliced frame keeps its 10 units at the sides and corners; a stretched sprite would be red to x = 73.
            Assert.Equal((255, 0, 0), At(24, 210));
            Assert.Equal((255, 0, 0), At(176, 266));
            Assert.Equal((255, 0, 0), At(100, 153));
            Assert.Equal((0, 255, 0), At(45, 210));
            Assert.Equal((0, 255, 0), At(32, 210)); // the stretched middle takes none of the frame's red
            Assert.Equal((0, 255, 0), At(100, 210));
            Assert.Equal((26, 26, 26), At(10, 210)); // the camera's background beside it

            // Wrapped white lines hang from the top left of the box; yellow "END" sits at its lower right only.
            Assert.True(Ink(frame, k, 200, 250, 90, 20, white: true) > 0.05, "no white ink in the first line's place");
            Assert.True(Ink(frame, k, 200, 205, 90, 20, white: true) > 0.02, "no white ink in the third line's place");
            Assert.True(Ink(frame, k, 330, 150, 50, 25, white: false) > 0.05, "no yellow ink at the lower right");
            Assert.Equal(0, Ink(frame, k, 200, 150, 120, 25, white: false));

            // The world canvas stands upright: tall and narrow, not wide.
            Assert.Equal((255, 0, 255), At(200, 130));
            Assert.Equal((255, 0, 255), At(200, 80));
            Assert.Equal((26, 26, 26), At(225, 105));

            // Buttons: untouched white, disabled grey.
            Assert.Equal((255, 255, 255), At(70, 45));
            Assert.Equal((255, 255, 255), At(200, 45));
            AssertClose((128, 128, 128), At(330, 45));
        }
    }

    [WindowFact]
    public void ButtonTintsFollowScriptedHoverAndPress()
    {
        (RgbaImage hover, ChildRun hoverRun) = SelfTestRun.Capture("ui-hover", "400x300");
        (RgbaImage press, ChildRun pressRun) = SelfTestRun.Capture("ui-press", "400x300");
        Assert.Contains("state a Highlighted", hoverRun.StdOut);
        Assert.Contains("state a Pressed", pressRun.StdOut);
        Assert.Equal((255, 255, 0), Rgb(hover.GetPixelFromBottom(70, 45)));
        Assert.Equal((0, 0, 255), Rgb(press.GetPixelFromBottom(70, 45)));
        foreach (RgbaImage frame in new[] { hover, press })
        {
            Assert.Equal((255, 255, 255), Rgb(frame.GetPixelFromBottom(200, 45)));
            AssertClose((128, 128, 128), Rgb(frame.GetPixelFromBottom(330, 45)));
        }
    }

    // Content past a scroll area's viewport is cut at its edges; what is left keeps its place in the texture.
    [WindowFact]
    public void ScrollAreasCutTheirContentAtTheViewportAndKeepItsTexturePlaces()
    {
        (RgbaImage frame, _) = SelfTestRun.Capture("ui-clip", "400x300");
        (int, int, int) At(int x, int y) => Rgb(frame.GetPixelFromBottom(x, y));
        (int, int, int) background = (26, 26, 26), view = (26, 26, 76);

        // The two-coloured image: nothing left of the viewport; red up to its middle at x 125, blue after it.
        Assert.Equal(background, At(95, 150));
        Assert.Equal((255, 0, 0), At(110, 150));
        Assert.Equal((255, 0, 0), At(122, 150));
        Assert.Equal((0, 0, 255), At(128, 150));
        Assert.Equal((0, 0, 255), At(170, 150));
        Assert.Equal(view, At(180, 150));

        // The sliced image keeps its frame below the top edge and nothing above it.
        Assert.Equal((255, 0, 0), At(225, 185));
        Assert.Equal((0, 255, 0), At(250, 195));
        Assert.Equal(background, At(250, 205));

        // The text shows up to the right edge and not past it.
        Assert.True(Whites(frame, 250, 110, 50, 40) > 20, "no text inside the viewport");
        Assert.Equal(0, Whites(frame, 300, 100, 100, 60));

        // The image below the viewport is not drawn at all.
        Assert.Equal(background, At(125, 55));

        // The turned world canvas clips its bar at its viewport's top (y 75).
        Assert.Equal((255, 255, 0), At(50, 60));
        Assert.Equal(background, At(50, 85));
    }

    private static int Whites(RgbaImage frame, int x, int y, int w, int h)
    {
        int n = 0;
        for (int j = y; j < y + h; j++)
        {
            for (int i = x; i < x + w; i++)
            {
                var p = frame.GetPixelFromBottom(i, j);
                if (p.R > 150 && p.G > 150 && p.B > 150)
                    n++;
            }
        }
        return n;
    }

    private static string[] Lines(ChildRun run) =>
        run.StdOut.Split('\n').Where(l => l.StartsWith("line ", StringComparison.Ordinal)).Select(l => l.Trim().Split(' ', 3)[2]).Distinct().ToArray();

    // The share of pixels in a canvas-unit box (from the bottom left) that are white (or yellow) text ink.
    private static double Ink(RgbaImage frame, int k, int x, int y, int w, int h, bool white)
    {
        int hits = 0;
        for (int j = y * k; j < (y + h) * k; j++)
        {
            for (int i = x * k; i < (x + w) * k; i++)
            {
                var p = frame.GetPixelFromBottom(i, j);
                bool ink = white ? p.R > 150 && p.G > 150 && p.B > 150 : p.R > 150 && p.G > 150 && p.B < 100;
                if (ink)
                    hits++;
            }
        }
        return (double)hits / (w * h * k * k);
    }

    private static (int R, int G, int B) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);

    private static void AssertClose((int R, int G, int B) expected, (int R, int G, int B) actual) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= 3 && Math.Abs(expected.G - actual.G) <= 3 && Math.Abs(expected.B - actual.B) <= 3,
            $"expected about {expected}, got {actual}");
}

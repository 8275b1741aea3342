/*
 * Checks layout and hit testing by building small canvases in a test host, running frames and
 * comparing the results with numbers worked out by hand. A test makes the host, sets the screen
 * size, builds elements through TestUi, calls host.Step and then reads rectangles, lines or hits;
 * a property changed afterwards is checked after another step. Coordinates start at the bottom
 * left with y rising. Screen-canvas rectangles are in canvas units, while raycasts and screen
 * corners are in pixels.
 */
using Moonshell.Engine.UI;

namespace Moonshell.Engine.Tests.UserInterface;

using UI = Moonshell.Engine.UI.UI;

/// <summary>
/// The tests read static state such as Time.frameCount and UI.RaycastAll. Classes of one xUnit
/// collection don't run in parallel, so no other test of this collection changes it midway.
/// </summary>
[Collection("Engine")]
public class UiLayoutTests
{
    /// <summary>
    /// The sizes keep the canvas's 4:3 shape, so both ratios agree: 800/400 = 600/300 = 2. Canvas
    /// units must match in all three cases, and the scale shows in pixels alone.
    /// </summary>
    [Theory]
    [InlineData(400, 300, 1f)]
    [InlineData(800, 600, 2f)]
    [InlineData(200, 150, 0.5f)]
    public void AScaledCanvasKeepsItsLayoutAtAnyWindowSize(int w, int h, float scale)
    {
        var host = TestHost.Make();
        host.Engine.Screen.SetSize(w, h);
        var canvas = TestUi.Canvas();
        var panel = TestUi.Element("panel", canvas, 0, 0, 0, 0);
        // The anchors span x 100 to 300 and y 150 to 300 of the canvas. sizeDelta is added to that
        // span, giving 180 by 130, and the centred pivot takes 10 off each side, hence (110, 160).
        panel.anchorMin = new Vector2(0.25f, 0.5f);
        panel.anchorMax = new Vector2(0.75f, 1f);
        panel.sizeDelta = new Vector2(-20, -20);
        panel.pivot = new Vector2(0.5f, 0.5f);
        var corner = TestUi.Element("corner", panel, 5, 5, 30, 10);
        host.Step();

        Assert.Equal(scale, canvas.pixelsPerUnit, 3);
        Assert.Equal(new Rect(0, 0, 400, 300), canvas.rect);
        Assert.Equal(new Rect(110, 160, 180, 130), panel.rect);
        Assert.Equal(new Rect(115, 165, 30, 10), corner.rect);
        Assert.Equal(new Vector2(115 * scale, 165 * scale), corner.GetScreenCorner(0));
    }

    [Fact]
    public void MatchingWidthOrHeightPicksWhichRatioCounts()
    {
        var host = TestHost.Make();
        host.Engine.Screen.SetSize(800, 300); // twice as wide, as high
        var width = TestUi.Canvas(match: 0f);
        var height = TestUi.Canvas(match: 1f);
        // Halfway between the ratios 2 and 1 is their geometric mean, 1.414, and not the average
        // 1.5.
        var blend = TestUi.Canvas(match: 0.5f);
        var constant = TestUi.Canvas();
        constant.scaleMode = CanvasScaleMode.ConstantPixelSize;
        constant.scaleFactor = 1.5f;
        host.Step();
        Assert.Equal(2f, width.pixelsPerUnit, 3);
        Assert.Equal(1f, height.pixelsPerUnit, 3);
        Assert.Equal(MathF.Sqrt(2f), blend.pixelsPerUnit, 3);
        Assert.Equal(1.5f, constant.pixelsPerUnit, 3);
    }

    [Fact]
    public void TheRaycastFindsTheTopmostCatchingElementAndSkipsTheRest()
    {
        var host = TestHost.Make();
        host.Engine.Screen.SetSize(400, 300);
        var back = TestUi.Canvas();
        TestUi.Image("under", back, 0, 0, 400, 300);
        var front = TestUi.Canvas();
        front.sortingOrder = 1;
        var panel = TestUi.Image("panel", front, 50, 50, 100, 100);
        TestUi.Image("child", panel, 10, 10, 20, 20);
        // The glass covers the panel and is added after the child, so it would come first at (65,
        // 65) if it caught rays. The same goes for the inactive image below.
        TestUi.Image("glass", panel, 0, 0, 100, 100).raycastTarget = false;
        var hidden = TestUi.Image("hidden", panel, 0, 0, 100, 100);
        hidden.gameObject.SetActive(false);
        host.Step();

        string Hits(float x, float y) => string.Join(" ", UI.RaycastAll(new Vector2(x, y)).Select(g => g.name));
        // The child covers 60 to 80 both ways and the panel 50 to 150, so (65, 65) is in both and
        // (140, 140) in the panel alone. The front canvas's hits come before the back one's.
        Assert.Equal("child panel under", Hits(65, 65));
        Assert.Equal("panel under", Hits(140, 140));
        Assert.Equal("under", Hits(300, 20));
        Assert.Equal("", Hits(500, 20));
        Assert.Equal("child", UI.Raycast(new Vector2(65, 65))!.name);
        Assert.False(UI.IsPointerOverUI(new Vector2(-1, 5)));
    }

    [Fact]
    public void AWorldCanvasIsHitWhereItsTurnedRectangleLies()
    {
        var host = TestHost.Make();
        host.Engine.Screen.SetSize(400, 300);
        var cam = new GameObject("cam");
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().orthographicSize = 1.5f; // 100 px per unit, origin at (200, 150)
        var canvas = TestUi.Canvas();
        canvas.renderMode = CanvasRenderMode.WorldSpace;
        var rt = canvas.GetComponent<RectTransform>()!;
        rt.sizeDelta = new Vector2(200, 50);
        canvas.transform.localScale = new Vector3(0.01f, 0.01f, 1f); // 2 x 0.5 units
        canvas.transform.localEulerAngles = new Vector3(0, 0, 90); // stands upright: 0.5 wide, 2 high
        var fill = canvas.gameObject.AddComponent<Image>();
        host.Step();

        // In pixels the upright canvas covers x 175 to 225 and y 50 to 250. The first two points
        // would miss the unturned rectangle, whose y runs from 125 to 175; the third lies 75
        // beyond the turned right edge.
        Assert.Same(fill.gameObject, UI.Raycast(new Vector2(200, 240)));
        Assert.Same(fill.gameObject, UI.Raycast(new Vector2(220, 60)));
        Assert.Null(UI.Raycast(new Vector2(300, 150)));
    }

    [Fact]
    public void AGridPlacesItsChildrenFromItsStartCornerAndCanFitThem()
    {
        var host = TestHost.Make();
        host.Engine.Screen.SetSize(400, 300);
        var canvas = TestUi.Canvas();
        var gridRt = TestUi.Element("grid", canvas, 0, 0, 100, 100);
        // With the pivot at the top left, fitting the height moves the bottom edge and leaves the
        // top at 290.
        gridRt.pivot = new Vector2(0, 1);
        gridRt.anchoredPosition = new Vector2(10, 290);
        var grid = gridRt.gameObject.AddComponent<GridLayout>();
        grid.cellSize = new Vector2(30, 20);
        grid.spacing = new Vector2(5, 4);
        grid.padding = new RectOffset(1, 1, 2, 2);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 2;
        grid.fitContent = true;
        var cells = Enumerable.Range(0, 5).Select(i => TestUi.Element("c" + i, gridRt, 0, 0, 1, 1)).ToArray();
        TestUi.Element("off", gridRt, 0, 0, 1, 1).gameObject.SetActive(false);
        host.Step();

        // Three rows of 20 with two gaps of 4 and padding 2 + 2: 72 high, hanging from the top at 290.
        Assert.Equal(new Rect(10, 218, 100, 72), gridRt.rect);
        // The first cell is one padding in from the top left: x = 10 + 1, y = 290 - 2 - 20.
        // Columns are 35 apart and rows 24, so the fifth cell, in the third row, lies at 268 - 48
        // = 220.
        Assert.Equal(new Rect(11, 268, 30, 20), cells[0].rect);
        Assert.Equal(new Rect(46, 268, 30, 20), cells[1].rect);
        Assert.Equal(new Rect(11, 220, 30, 20), cells[4].rect);

        grid.startCorner = GridCorner.LowerRight;
        grid.constraint = GridConstraint.Flexible; // 100 wide: (100 - 2 + 5) / 35 = 2 columns
        host.Step();
        // Filling now starts at the lower right: x = 110 - 1 - 30 = 79, y = 218 + 2 = 220. The
        // second cell goes 35 to the left.
        Assert.Equal(new Rect(79, 220, 30, 20), cells[0].rect);
        Assert.Equal(new Rect(44, 220, 30, 20), cells[1].rect);
    }

    [Fact]
    public void TextWrapsAtSpacesAlignsAndTruncatesAndIsNotBrokenAgainUnchanged()
    {
        var host = TestHost.Make();
        host.Engine.Screen.SetSize(400, 300);
        var canvas = TestUi.Canvas();
        var text = TestUi.Element("t", canvas, 100, 100, 100, 50).gameObject.AddComponent<Text>();
        text.fontSize = 20; // 10 units a character, lines 23 apart
        text.text = "aaa bbb ccccccccccccc d";
        text.alignment = TextAnchor.UpperRight;
        host.Step();
        // "aaa bbb" fits 100 (70); the long word breaks between characters; only two lines fit 50.
        Assert.Equal(2, text.lineCount);
        Assert.Equal("aaa bbb", text.GetLine(0));
        Assert.Equal("cccccccccc", text.GetLine(1));
        // The box spans x 100 to 200 with its top at 150. Right alignment puts the 70 wide line at
        // 130, and the full line of ten characters starts at 100, one line step lower.
        Assert.Equal(new Vector2(130, 150), text.GetLineTopLeft(0));
        Assert.Equal(new Vector2(100, 127), text.GetLineTopLeft(1));

        int builds = text.layoutCount;
        host.Step(3);
        Assert.Equal(builds, text.layoutCount);

        text.verticalOverflow = VerticalWrapMode.Overflow;
        text.alignment = TextAnchor.MiddleCenter;
        host.Step();
        Assert.Equal(builds, text.layoutCount); // nothing the lines depend on changed
        // The third line appears without a new build, so the height limit affects what is shown
        // and not how the text was broken.
        Assert.Equal(3, text.lineCount);
        Assert.Equal("ccc d", text.GetLine(2));
        // Three lines take two steps of 23 and one height of 20, 66 in all. Centred on y = 125,
        // the block's top is at 158.
        float block = 2 * 23 + 20;
        Assert.Equal(125 + block / 2, text.GetLineTopLeft(0).y, 3);

        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.text = "你好 world\nx";
        host.Step();
        // Two properties changed before one step cost a single build.
        Assert.Equal(builds + 1, text.layoutCount);
        Assert.Equal(["你好 world", "x"], new[] { text.GetLine(0), text.GetLine(1) });
        Assert.Equal(100f, text.GetLineWidth(0), 3); // two wide characters, six narrow ones
    }

    [Fact]
    public void TextWithoutItsOwnRectTransformDrawsInItsParentsRectangle()
    {
        var host = TestHost.Make();
        host.Engine.Screen.SetSize(400, 300);
        var canvas = TestUi.Canvas();
        var panel = TestUi.Element("panel", canvas, 100, 100, 100, 50);
        var go = new GameObject("label");
        go.transform.SetParent(panel.transform, false);
        var text = go.AddComponent<Text>();
        text.fontSize = 20;
        text.text = "ab";
        host.Step();

        // The drawn lines stand where the layout put the text: at the top left of the panel.
        Assert.Equal(1, text.lineCount);
        Assert.Equal(new Vector2(100, 150), text.GetLineTopLeft(0));
    }

    [Fact]
    public void BadSizesAreReportedOnceNamingTheElementAndTheFrameGoesOn()
    {
        var host = TestHost.Make();
        using var log = new LogCapture();
        host.Engine.Screen.SetSize(400, 300);
        // A reference width of zero gives no usable ratio, so the canvas must fall back to one
        // pixel per unit.
        var canvas = TestUi.Canvas(0, 300);
        canvas.name = "Menu";
        var gridRt = TestUi.Element("grid", canvas, 0, 0, 100, 100);
        gridRt.name = "Icons";
        var grid = gridRt.gameObject.AddComponent<GridLayout>();
        grid.cellSize = Vector2.zero;
        var child = TestUi.Element("child", gridRt, 7, 8, 9, 10);
        // Three frames over the same two bad values must log two errors, not six.
        host.Step(3);

        var errors = log.Entries.Where(e => e.Kind == LogKind.Error).Select(e => e.Text).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("Canvas 'Menu'") && e.Contains("reference resolution") && e.Contains("0x300"));
        Assert.Contains(errors, e => e.Contains("GridLayout 'Icons'") && e.Contains("cell size"));
        Assert.Equal(1f, canvas.pixelsPerUnit);
        // Without a usable cell size the grid leaves its child where it was placed.
        Assert.Equal(new Rect(7, 8, 9, 10), child.rect);
        Assert.Equal(3, Time.frameCount);
    }
}

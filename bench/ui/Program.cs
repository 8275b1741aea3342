// UI benchmark, in a real window (run it under xvfb-run when there is no display): a canvas with 200
// UI elements (images, texts and buttons in a grid inside a scroll area) whose mouse moves every frame,
// next to 200 plain sprites drawn by the shell's renderer, measured in the same run. Both run through the
// window's frame loop as a game is (WindowRun with an EngineView). Prints the median main-thread time
// per frame of the shell's part of it (the logic with the UI pass: layout, pointer raycast; the render's
// preparation, which the loop runs while the driver draws the frame before; the drawing, up to handing
// the frame to GL), the UI pass alone, bytes allocated per frame, and how often text lines were broken
// again. Medians, since the logic shares the processor with the driver's drawing of the frame before
// and a busy machine stretches some of those frames a long way. Not a test.
using System.Diagnostics;
using Moonshell.Bench;
using Moonshell.Desktop.Hosting;
using Moonshell.Desktop.Launch;
using Moonshell.Desktop.Window;
using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Engine.UI;
using UiImage = Moonshell.Engine.UI.Image;
using UiText = Moonshell.Engine.UI.Text;

// BENCH_ELEMENTS=N measures N elements (and N sprites) instead of 200.
int Elements = int.TryParse(Environment.GetEnvironmentVariable("BENCH_ELEMENTS"), out int given) && given > 0 ? given : 200;
const int WarmFrames = 120;
const int Frames = 600;

using DesktopWindow window = DesktopWindow.Open(new WindowSettings { Title = "bench ui", Width = 1280, Height = 720, Resizable = false });
Texture2D white = Solid(32, 32);
UiText? probe = null; // one of the texts, to count how often its lines are broken

// Baseline: 200 sprites drawn by the renderer.
var (spriteNs, spriteAdvanceNs, _, spriteBytes, _) = Run(host =>
{
    Camera(host);
    Sprite sprite = Sprite.Create(white);
    for (int i = 0; i < Elements; i++)
    {
        var go = new GameObject("S" + i);
        go.transform.position = new Vector3(-5.5f + i % 20 * 0.55f, -2.5f + i / 20 * 0.55f, 0);
        go.AddComponent<SpriteRenderer>().sprite = sprite;
    }
});

// The UI: a scroll area holding a grid of 200 cells: a third images, a third texts, a third buttons.
var (uiNs, uiAdvanceNs, uiPassNs, uiBytes, rebuilt) = Run(host =>
{
    Camera(host);
    var canvasGo = new GameObject("Canvas");
    canvasGo.AddComponent<RectTransform>();
    canvasGo.AddComponent<Canvas>().referenceResolution = new Vector2(1280, 720);
    var view = Element("View", canvasGo, new Vector2(1100, 600));
    view.AddComponent<UiImage>().color = new Color(0.1f, 0.1f, 0.2f);
    var area = view.AddComponent<ScrollArea>();
    var content = Element("Content", view, new Vector2(1100, 0));
    var rt = content.GetComponent<RectTransform>()!;
    rt.anchorMin = new Vector2(0, 1);
    rt.anchorMax = new Vector2(1, 1);
    rt.pivot = new Vector2(0.5f, 1);
    rt.sizeDelta = Vector2.zero;
    area.content = rt;
    var grid = content.AddComponent<GridLayout>();
    grid.cellSize = new Vector2(48, 48);
    grid.spacing = new Vector2(6, 6);
    grid.constraint = GridConstraint.FixedColumnCount;
    grid.constraintCount = 20;
    grid.fitContent = true;
    Sprite sprite = Sprite.Create(white);
    for (int i = 0; i < Elements; i++)
    {
        var cell = Element("C" + i, content, Vector2.one);
        switch (i % 3)
        {
            case 0:
                cell.AddComponent<UiImage>().sprite = sprite;
                break;
            case 1:
                var t = cell.AddComponent<UiText>();
                t.text = "#" + i;
                t.fontSize = 16;
                t.alignment = TextAnchor.MiddleCenter;
                probe ??= t;
                break;
            default:
                cell.AddComponent<UiImage>().color = new Color(0.4f, 0.6f, 1f);
                cell.AddComponent<Button>();
                break;
        }
    }
});

Console.WriteLine($"UI frame, {Elements} elements in a grid in a scroll area, mouse moving over them, {Frames} frames in the window's frame loop, 1280x720 window, medians:");
Console.WriteLine($"  UI:       {uiNs / 1000.0,8:F1} us per frame (logic with the UI pass, render preparation, drawing), {uiBytes,8:F1} bytes allocated per frame");
Console.WriteLine($"            {uiAdvanceNs / 1000.0,8:F1} us of it in the logic and render preparation (sprites: {spriteAdvanceNs / 1000.0:F1} us)");
Console.WriteLine($"            {uiPassNs / 1000.0,8:F1} us of it in the UI pass (layout, raycast, states); text lines broken again while measuring: {rebuilt}");
Console.WriteLine($"  baseline: {spriteNs / 1000.0,8:F1} us per frame ({Elements} plain sprites), {spriteBytes,8:F1} bytes allocated per frame");
Console.WriteLine($"  ratio:    {uiNs / spriteNs,8:F2}x (goal: at most 1.3x, 0 bytes per frame once warm, no lines broken again)");
return;

(double FrameNs, double AdvanceNs, double UiPassNs, double Bytes, int Rebuilt) Run(Action<DesktopHost> build)
{
    Log.WriteToConsole = false;
    int before = 0, frame = 0;
    long uiTicks = 0, bytes = 0;
    var frameTicks = new double[Frames];
    var advanceTicks = new double[Frames];
    TimedView? view = null;
    view = new TimedView(new EngineView(null, build, lastFrame: host =>
    {
        // The UI pass on its own, as the frame runs it (layout, pointer, states), without drawing.
        var engineUi = host.Engine.UI;
        for (int i = 0; i < Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            engineUi.Layout();
            engineUi.Raycast(new Vector2(100 + i % 900, 200 + i % 300));
            uiTicks += Stopwatch.GetTimestamp() - t0;
        }
    }, input: new MovingMouse()))
    {
        Drawn = () =>
        {
            // The warm frames are left out of the figures.
            if (++frame == WarmFrames)
                before = probe?.layoutCount ?? 0;
            else if (frame > WarmFrames)
            {
                frameTicks[frame - WarmFrames - 1] = view!.Ticks;
                advanceTicks[frame - WarmFrames - 1] = view.AdvanceTicks;
                bytes += view.Bytes;
            }
        },
    };
    WindowRun.Run(window, view, WarmFrames + Frames);
    int rebuilt = (probe?.layoutCount ?? 0) - before;
    double tickNs = 1e9 / Stopwatch.Frequency;
    return (Median(frameTicks) * tickNs, Median(advanceTicks) * tickNs, uiTicks * tickNs / Frames, (double)bytes / Frames, rebuilt);
}

static double Median(double[] values)
{
    var sorted = (double[])values.Clone();
    Array.Sort(sorted);
    return sorted[sorted.Length / 2];
}

static void Camera(DesktopHost host)
{
    var cam = new GameObject("Camera");
    cam.transform.position = new Vector3(0, 0, -10);
    cam.AddComponent<Camera>();
}

static GameObject Element(string name, GameObject parent, Vector2 size)
{
    var go = new GameObject(name);
    go.transform.SetParent(parent.transform, false);
    go.AddComponent<RectTransform>().sizeDelta = size;
    return go;
}

static Texture2D Solid(int w, int h)
{
    var rgba = new byte[w * h * 4];
    Array.Fill(rgba, (byte)255);
    return new Texture2D(w, h, rgba, "white");
}

// Moves the mouse across the window every frame, so the UI raycasts and highlights as it would under a user.
sealed class MovingMouse : IInputSource
{
    private int _frame;

    public void Poll(InputState state)
    {
        _frame++;
        state.SetMousePosition(100 + _frame * 7 % 1000, 150 + _frame * 3 % 450);
    }
}

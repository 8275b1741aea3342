// The shell's own main-thread time per frame with 10,000 moving sprites, in a real window (run it under
// xvfb-run when there is no display), run through the window's frame loop as a game is (WindowRun with
// an EngineView). The sprites are moved from C# before each frame's logic, outside the timing, so what is
// timed is the shell's part of a frame: the engine's logic and the render's preparation (world matrices,
// sprite quads), which the loop runs while the driver draws the frame before, then the frame's drawing
// (quads handed to rlgl). The GPU's part is left out on both sides: showing the frame, and handing the
// queued quads to GL, where the software rasteriser transforms and bins them on this thread (the renderer
// counts its own hand-overs; both sides queue into one batch big enough for every quad, so rlgl never
// hands them over on its own in between). Baseline, in the same window and loop: the same sprites
// submitted with Raylib-cs alone (DrawTexturePro each), timed the same way. Shell and baseline frames
// take turns, each going first in every other pair, and the figure is the median of the paired
// differences. Not a test.
using System.Diagnostics;
using Moonshell.Bench;
using Moonshell.Desktop.Hosting;
using Moonshell.Desktop.Launch;
using Moonshell.Desktop.Window;
using Moonshell.Engine;
using Moonshell.Engine.Content;
using Raylib_cs;
using Color = Moonshell.Engine.Color;
using Vector3 = Moonshell.Engine.Vector3;
using Texture2D = Moonshell.Engine.Content.Texture2D;
using Transform = Moonshell.Engine.Transform;

const int Sprites = 10_000, Width = 1280, Height = 720, Size = 32;
const int WarmPairs = 120, Pairs = 1000;

var rgba = new byte[Size * Size * 4];
Array.Fill(rgba, (byte)255);
var pixels = new Texture2D(Size, Size, rgba, "white");

// Positions in pixels, bounced inside the window; the camera shows one world unit per 100 pixels.
var bouncers = new Bouncers(Sprites, Width, Height, 4);
var transforms = new Transform[Sprites];

// The shell: one camera, 10,000 sprite objects.
Log.WriteToConsole = false;
var shell = new TimedView(new EngineView(null, host =>
{
    var cam = new GameObject("Camera").AddComponent<Camera>();
    cam.orthographic = true;
    cam.orthographicSize = Height / 200f;
    cam.backgroundColor = new Color(0, 0, 0, 1);
    cam.transform.localPosition = new Vector3(Width / 200f, Height / 200f, -10);
    Sprite sprite = Sprite.Create(pixels);
    for (int i = 0; i < Sprites; i++)
    {
        var go = new GameObject("S");
        go.AddComponent<SpriteRenderer>().sprite = sprite;
        transforms[i] = go.transform;
    }
}, input: new NoInput()));
shell.BeforeAdvance = () =>
{
    float[] x = bouncers.X, y = bouncers.Y;
    for (int i = 0; i < Sprites; i++)
        transforms[i].SetLocalPosition(x[i] / 100f, y[i] / 100f, 0);
};
var frames = new PairedFrames(shell, bouncers, Pairs, WarmPairs, Height, Size);

using DesktopWindow window = DesktopWindow.Open(new WindowSettings { Title = "bench frame", Width = Width, Height = Height, Resizable = false });
// One rlgl batch holds every quad of a frame on both sides (the default one hands them to GL every
// 8,192 quads); rlgl keeps the pointer, so the batch lives in native memory.
unsafe
{
    var batch = (RenderBatch*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)sizeof(RenderBatch));
    *batch = Rlgl.LoadRenderBatch(1, 16_384);
    Rlgl.SetRenderBatchActive(batch);
    try
    {
        WindowRun.Run(window, frames, 2 * (WarmPairs + Pairs));
    }
    finally
    {
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*batch);
        System.Runtime.InteropServices.NativeMemory.Free(batch);
    }
}

double own = Median(frames.ShellTimes), plain = Median(frames.PlainTimes), list = Median(frames.ListTimes), share = Median(frames.Differences);
Console.WriteLine($"main-thread time per frame in the window's frame loop, {Sprites:N0} moving sprites ({frames.SpritesDrawn:N0} drawn), {Pairs} frame pairs, {Width}x{Height}, GPU's part (handing quads to GL, showing) excluded, medians:");
Console.WriteLine($"  shell:     {own,8:F0} us  logic and render preparation, drawing; {frames.Bytes / (double)Pairs,6:F0} bytes allocated per frame");
Console.WriteLine($"             {list,8:F0} us  of it in building the render list");
Console.WriteLine($"  baseline:  {plain,8:F0} us  the same sprites submitted with Raylib-cs alone");
Console.WriteLine($"  left out:  {Median(frames.ShellFlushes),8:F0} us  shell, {Median(frames.PlainFlushes),8:F0} us  baseline: handing the quads to GL (the software rasteriser's vertex work)");
Console.WriteLine($"  shell's own share (median of paired differences shell - baseline): {share:F0} us (goal: at most 1500 us) {(share <= 1500 ? "ok" : "MISSED")}");
return;

static double Median(double[] values)
{
    var sorted = (double[])values.Clone();
    Array.Sort(sorted);
    return sorted[sorted.Length / 2];
}

// Shell and baseline frames taking turns in one window run: frame pairs in which the shell goes first in
// even pairs and second in odd ones. The sprites move once per pair, so both frames of a pair draw them
// at the same places.
sealed class PairedFrames(TimedView shell, Bouncers bouncers, int pairs, int warmPairs, int height, int size) : IWindowView
{
    private static readonly double Tick = 1e6 / Stopwatch.Frequency;
    private Raylib_cs.Texture2D _texture;
    private int _frame = -1;
    private double _shell, _shellFlush, _list, _plain, _plainFlush;

    public double[] ShellTimes { get; } = new double[pairs];
    public double[] PlainTimes { get; } = new double[pairs];
    public double[] ShellFlushes { get; } = new double[pairs];
    public double[] PlainFlushes { get; } = new double[pairs];
    public double[] Differences { get; } = new double[pairs];
    public double[] ListTimes { get; } = new double[pairs];
    public long Bytes { get; private set; }
    public int SpritesDrawn { get; private set; }

    public Raylib_cs.Color Background => shell.Background;

    public bool Settled => shell.Settled;

    private bool ShellsTurn => _frame / 2 % 2 == _frame % 2;

    public void Start(DesktopWindow window)
    {
        shell.Start(window);
        Raylib_cs.Image image = Raylib.GenImageColor(size, size, Raylib_cs.Color.White);
        _texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
    }

    public void Advance(DesktopWindow window)
    {
        _frame++;
        if (_frame % 2 == 0)
            bouncers.Move(1);
        if (ShellsTurn)
            shell.Advance(window);
    }

    public void Frame(DesktopWindow window)
    {
        if (ShellsTurn)
            ShellFrame(window);
        else
            PlainFrame();
        int pair = _frame / 2 - warmPairs;
        if (_frame % 2 == 0 || pair < 0)
            return;
        ShellTimes[pair] = _shell;
        ShellFlushes[pair] = _shellFlush;
        ListTimes[pair] = _list;
        PlainTimes[pair] = _plain;
        PlainFlushes[pair] = _plainFlush;
        Differences[pair] = _shell - _plain;
    }

    // The shell's frame: its time without the renderer's hand-overs to GL, those, and the render list
    // built again on its own (the frame is drawn by then, so that changes nothing on screen).
    private void ShellFrame(DesktopWindow window)
    {
        shell.Frame(window);
        DesktopHost host = shell.Host;
        long flush = host.Renderer.FlushTicks;
        _shell = (shell.Ticks - flush) * Tick;
        _shellFlush = flush * Tick;
        if (_frame / 2 >= warmPairs)
            Bytes += shell.Bytes;
        long l0 = Stopwatch.GetTimestamp();
        host.Renderer.List.Build(host.Engine);
        _list = (Stopwatch.GetTimestamp() - l0) * Tick;
        SpritesDrawn = host.Renderer.SpritesDrawn;
    }

    // The baseline's frame: the submission, then the hand-over to GL timed on its own.
    private void PlainFrame()
    {
        float[] x = bouncers.X, y = bouncers.Y;
        var source = new Rectangle(0, 0, size, size);
        var origin = new System.Numerics.Vector2(size / 2f, size / 2f);
        long p0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < x.Length; i++)
            Raylib.DrawTexturePro(_texture, source, new Rectangle(x[i], height - y[i], size, size), origin, 0f, Raylib_cs.Color.White);
        long p1 = Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive();
        long p2 = Stopwatch.GetTimestamp();
        _plain = (p1 - p0) * Tick;
        _plainFlush = (p2 - p1) * Tick;
    }

    public void LastFrame(DesktopWindow window)
    {
    }

    public void Stop(DesktopWindow window)
    {
        shell.Stop(window);
        Raylib.UnloadTexture(_texture);
    }
}

sealed class NoInput : IInputSource
{
    public void Poll(InputState state) { }
}

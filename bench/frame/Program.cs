// The shell's own main-thread time per frame with 10,000 moving sprites, in a real window (run it under
// xvfb-run when there is no display). The sprites are moved from C# between frames, outside the timing,
// so what is timed is the shell's part of a frame: the engine step, the render list and the draw
// submission (world matrices, quads handed to rlgl). The GPU's part is left out on both sides:
// presenting the frame, and handing the queued quads to GL, where the software rasteriser transforms
// and bins them on this thread (the renderer counts its own hand-overs; both sides queue into one
// batch big enough for every quad, so rlgl never hands them over on its own in between). Baseline,
// in the same window and run: the same sprites submitted with Raylib-cs alone (DrawTexturePro each),
// timed the same way. Shell and baseline frames take turns, each going first in every other pair, and
// the figure is the median of the paired differences. Not a test.
using System.Diagnostics;
using Moonshell.Bench;
using Moonshell.Desktop.Hosting;
using Moonshell.Desktop.Text;
using Moonshell.Desktop.Window;
using Moonshell.Engine;
using Moonshell.Engine.Content;
using Raylib_cs;
using Color = Moonshell.Engine.Color;
using Vector3 = Moonshell.Engine.Vector3;
using Texture2D = Moonshell.Engine.Content.Texture2D;
using Transform = Moonshell.Engine.Transform;

const int Sprites = 10_000, Width = 1280, Height = 720, Size = 32;
const int WarmFrames = 120, Frames = 1000;

using DesktopWindow window = DesktopWindow.Open(new WindowSettings { Title = "bench frame", Width = Width, Height = Height, Resizable = false });
window.LiftFrameCap();
TextRenderer text = TextRenderer.Create(window);
var rgba = new byte[Size * Size * 4];
Array.Fill(rgba, (byte)255);
var pixels = new Texture2D(Size, Size, rgba, "white");

// Positions in pixels, bounced inside the window; the camera shows one world unit per 100 pixels.
var bouncers = new Bouncers(Sprites, Width, Height, 4);
float[] x = bouncers.X, y = bouncers.Y;
void Move() => bouncers.Move(1);

// The shell: one camera, 10,000 sprite objects.
Log.WriteToConsole = false;
var host = new DesktopHost(window, text, new NoInput());
var cam = new GameObject("Camera").AddComponent<Camera>();
cam.orthographic = true;
cam.orthographicSize = Height / 200f;
cam.backgroundColor = new Color(0, 0, 0, 1);
cam.transform.localPosition = new Vector3(Width / 200f, Height / 200f, -10);
Sprite sprite = Sprite.Create(pixels);
var transforms = new Transform[Sprites];
for (int i = 0; i < Sprites; i++)
{
    var go = new GameObject("S");
    go.AddComponent<SpriteRenderer>().sprite = sprite;
    transforms[i] = go.transform;
}
void Place()
{
    for (int i = 0; i < Sprites; i++)
        transforms[i].SetLocalPosition(x[i] / 100f, y[i] / 100f, 0);
}

// The baseline: the same sprites submitted with Raylib-cs alone, in the same window.
Raylib_cs.Texture2D texture = LoadWhite();
Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
var source = new Rectangle(0, 0, Size, Size);
var origin = new System.Numerics.Vector2(Size / 2f, Size / 2f);

// Shell and baseline frames take turns, so both see the same machine; each side goes first in every other pair.
var shellTimes = new double[Frames];
var plainTimes = new double[Frames];
var shellFlushes = new double[Frames];
var plainFlushes = new double[Frames];
var differences = new double[Frames];
var listTimes = new double[Frames];
long bytes = 0;
double tick = 1e6 / Stopwatch.Frequency;

void Measure()
{
    for (int f = 0; f < WarmFrames + Frames; f++)
    {
        Move();
        Place();
        double s, sf, p, pf, l;
        long a;
        if (f % 2 == 0)
        {
            (s, sf, l, a) = ShellFrame();
            (p, pf) = PlainFrame();
        }
        else
        {
            (p, pf) = PlainFrame();
            (s, sf, l, a) = ShellFrame();
        }
        if (f < WarmFrames)
            continue;
        int k = f - WarmFrames;
        shellTimes[k] = s;
        shellFlushes[k] = sf;
        plainTimes[k] = p;
        plainFlushes[k] = pf;
        differences[k] = s - p;
        listTimes[k] = l;
        bytes += a;
    }
}

// The shell's frame: its time without the renderer's hand-overs to GL, those, the render list built again on its own, bytes allocated.
(double Own, double Flush, double List, long Bytes) ShellFrame()
{
    window.BeginFrame(new Raylib_cs.Color(0, 0, 0, 255));
    long a0 = GC.GetAllocatedBytesForCurrentThread();
    long t0 = Stopwatch.GetTimestamp();
    host.StepFrame();
    long t1 = Stopwatch.GetTimestamp();
    long a1 = GC.GetAllocatedBytesForCurrentThread();
    long flush = host.Renderer.FlushTicks;
    window.EndFrame();
    long l0 = Stopwatch.GetTimestamp();
    host.Renderer.List.Build(host.Engine);
    long l1 = Stopwatch.GetTimestamp();
    return ((t1 - t0 - flush) * tick, flush * tick, (l1 - l0) * tick, a1 - a0);
}

// The baseline's frame: the submission, then the hand-over to GL timed on its own.
(double Own, double Flush) PlainFrame()
{
    window.BeginFrame(new Raylib_cs.Color(0, 0, 0, 255));
    long p0 = Stopwatch.GetTimestamp();
    for (int i = 0; i < Sprites; i++)
        Raylib.DrawTexturePro(texture, source, new Rectangle(x[i], Height - y[i], Size, Size), origin, 0f, Raylib_cs.Color.White);
    long p1 = Stopwatch.GetTimestamp();
    Rlgl.DrawRenderBatchActive();
    long p2 = Stopwatch.GetTimestamp();
    window.EndFrame();
    return ((p1 - p0) * tick, (p2 - p1) * tick);
}

// One rlgl batch holds every quad of a frame on both sides (the default one hands them to GL every
// 8,192 quads); rlgl keeps the pointer, so the batch lives in native memory.
unsafe
{
    var batch = (RenderBatch*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)sizeof(RenderBatch));
    *batch = Rlgl.LoadRenderBatch(1, 16_384);
    Rlgl.SetRenderBatchActive(batch);
    try
    {
        Measure();
    }
    finally
    {
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*batch);
        System.Runtime.InteropServices.NativeMemory.Free(batch);
    }
}
int drawn = host.Renderer.SpritesDrawn;
host.Quit();
Raylib.UnloadTexture(texture);

double shell = Median(shellTimes), plain = Median(plainTimes), list = Median(listTimes), share = Median(differences);
Console.WriteLine($"main-thread time per frame, {Sprites:N0} moving sprites ({drawn:N0} drawn), {Frames} frame pairs, {Width}x{Height}, GPU's part (handing quads to GL, presenting) excluded, medians:");
Console.WriteLine($"  shell:     {shell,8:F0} us  engine step, render list and draw submission; {bytes / (double)Frames,6:F0} bytes allocated per frame");
Console.WriteLine($"             {list,8:F0} us  of it in building the render list");
Console.WriteLine($"  baseline:  {plain,8:F0} us  the same sprites submitted with Raylib-cs alone");
Console.WriteLine($"  left out:  {Median(shellFlushes),8:F0} us  shell, {Median(plainFlushes),8:F0} us  baseline: handing the quads to GL (the software rasteriser's vertex work)");
Console.WriteLine($"  shell's own share (median of paired differences shell - baseline): {share:F0} us (goal: at most 1500 us) {(share <= 1500 ? "ok" : "MISSED")}");
return;

static double Median(double[] values)
{
    var sorted = (double[])values.Clone();
    Array.Sort(sorted);
    return sorted[sorted.Length / 2];
}

static Raylib_cs.Texture2D LoadWhite()
{
    Raylib_cs.Image image = Raylib.GenImageColor(Size, Size, Raylib_cs.Color.White);
    Raylib_cs.Texture2D t = Raylib.LoadTextureFromImage(image);
    Raylib.UnloadImage(image);
    return t;
}

sealed class NoInput : IInputSource
{
    public void Poll(InputState state) { }
}

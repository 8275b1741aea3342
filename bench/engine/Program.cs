// Frame-loop benchmark: one frame step with 10,000 enabled behaviours whose Update is empty,
// next to a plain loop of virtual calls over 10,000 objects measured in the same run.
// Prints nanoseconds per behaviour per frame and bytes allocated per frame; and the frame step of
// 1,000 to 100,000 sprites at rest. Not a test.
using Moonshell.Bench;
using Moonshell.Engine;

const int Count = 10_000;
const int WarmFrames = 300;
const int Frames = 2_000;

var host = new HeadlessHost(1.0 / 60.0);
Log.WriteToConsole = false;
for (int i = 0; i < Count; i++)
    new GameObject("B" + i).AddComponent<EmptyUpdate>();

for (int i = 0; i < WarmFrames; i++)
    host.Engine.Step();

var (engineNs, engineBytes) = Measure(() => host.Engine.Step());

var plain = new PlainBase[Count];
for (int i = 0; i < Count; i++)
    plain[i] = i % 2 == 0 ? new PlainA() : new PlainB();
void PlainFrame()
{
    for (int i = 0; i < plain.Length; i++)
        plain[i].Update();
}
for (int i = 0; i < WarmFrames; i++)
    PlainFrame();
var (plainNs, plainBytes) = Measure(PlainFrame);

// The same engine with one routine per behaviour that waits a frame at a time.
var routinesHost = new HeadlessHost(1.0 / 60.0);
Log.WriteToConsole = false;
for (int i = 0; i < Count; i++)
{
    var b = new GameObject("R" + i).AddComponent<EmptyUpdate>();
    b.StartCoroutine(EveryFrame());
}
for (int i = 0; i < WarmFrames; i++)
    routinesHost.Engine.Step();
var (routineNs, routineBytes) = Measure(() => routinesHost.Engine.Step());

Console.WriteLine($"engine frame step, {Count} behaviours with an empty Update, {Frames} frames:");
Console.WriteLine($"  engine:   {engineNs / Count,8:F2} ns per behaviour per frame, {engineBytes,8:F1} bytes allocated per frame");
Console.WriteLine($"  baseline: {plainNs / Count,8:F2} ns per object per frame (plain virtual calls), {plainBytes,8:F1} bytes allocated per frame");
Console.WriteLine($"  engine + one routine each (yield null): {routineNs / Count,8:F2} ns per behaviour per frame, {routineBytes,8:F1} bytes allocated per frame");
Console.WriteLine($"  goal:     at most 50 ns per behaviour and 0 bytes per frame once warm");

// Content at rest: frames of N sprites that nothing moves or changes (the headless frame step with its
// render list), next to a plain loop reading one field of N objects, the least a frame could do that
// looked at each sprite.
Console.WriteLine("still sprites, frame step per sprite (median of 7 rounds of 100 frames):");
foreach (int n in new[] { 1_000, 10_000, 100_000 })
{
    var stillHost = new HeadlessHost(1.0 / 60.0);
    Log.WriteToConsole = false;
    var square = Moonshell.Engine.Content.Sprite.Create(new Moonshell.Engine.Content.Texture2D(32, 32));
    var fields = new PlainBase[n];
    SpriteRenderer? one = null;
    for (int i = 0; i < n; i++)
    {
        var go = new GameObject("S" + i);
        go.transform.position = new Vector3(i % 100, i / 100, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = square;
        if (i == n / 2)
            one = sr;
        fields[i] = new PlainA();
    }
    for (int i = 0; i < 100; i++)
        stillHost.Engine.Step();
    double still = MedianOfRounds(() => stillHost.Engine.Step()) / n;
    double touch = MedianOfRounds(() =>
    {
        int sum = 0;
        foreach (var f in fields)
            sum += f.Field;
        GC.KeepAlive(sum);
    }) / n;
    int flip = 0;
    double oneMoves = MedianOfRounds(() =>
    {
        one!.sortingOrder = ++flip & 1;
        stillHost.Engine.Step();
    }) / n;
    Console.WriteLine($"  {n,7}: {still,7:F3} ns per still sprite per frame ({oneMoves:F3} with one sprite changing its sorting order every frame); baseline {touch,6:F3} ns per object (one field read each); goal <= 1 ns and flat");
}

static double MedianOfRounds(Action frame)
{
    var rounds = new List<double>();
    for (int r = 0; r < 7; r++)
        rounds.Add(FrameMeasure.Measure(100, frame).NsPerFrame);
    rounds.Sort();
    return rounds[3];
}

static System.Collections.IEnumerator EveryFrame()
{
    while (true)
        yield return null;
}

static (double NsPerFrame, double BytesPerFrame) Measure(Action frame) => FrameMeasure.Measure(Frames, frame);

sealed class EmptyUpdate : Behaviour
{
    protected override void Update()
    {
    }
}

abstract class PlainBase
{
    public int Field = 1;

    public abstract void Update();
}

sealed class PlainA : PlainBase
{
    public override void Update()
    {
    }
}

sealed class PlainB : PlainBase
{
    public override void Update()
    {
    }
}

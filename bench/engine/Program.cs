// Frame-loop benchmark: one frame step with 10,000 enabled behaviours whose Update is empty,
// next to a plain loop of virtual calls over 10,000 objects measured in the same run.
// Prints nanoseconds per behaviour per frame and bytes allocated per frame. Not a test.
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

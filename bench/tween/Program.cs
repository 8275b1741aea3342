// Tween benchmark: one step of 10,000 running move tweens (world positions, linear easing), next to
// a plain loop applying the same linear interpolation to the same transforms, measured in the same
// run. Prints microseconds per frame and bytes allocated per frame. Not a test.
using Moonshell.Bench;
using Moonshell.Engine;
using Moonshell.Engine.Tweens;

const int Count = 10_000;
const int WarmFrames = 300;
const int Frames = 2_000;
const float Dt = 1f / 60f;
const float Seconds = 1_000f;   // long enough that no tween completes while measured

var host = new HeadlessHost(1.0 / 60.0);
Log.WriteToConsole = false;
var tweens = host.Engine.Tweens;
var transforms = new Transform[Count];
var from = new Vector3[Count];
var to = new Vector3[Count];
for (int i = 0; i < Count; i++)
{
    var go = new GameObject("T" + i);
    go.transform.position = from[i] = new Vector3(i, 0f, 0f);
    to[i] = new Vector3(i, 10f, 1f);
    transforms[i] = go.transform;
    tweens.Move(go, to[i], Seconds);
}

for (int i = 0; i < WarmFrames; i++)
    tweens.Update(Dt);
var (tweenNs, tweenBytes) = Measure(() => tweens.Update(Dt));
if (tweens.Count != Count)
    throw new InvalidOperationException($"expected {Count} running tweens, found {tweens.Count}");

float elapsed = 0f;
void PlainFrame()
{
    elapsed += Dt;
    float p = elapsed / Seconds;
    for (int i = 0; i < transforms.Length; i++)
        transforms[i].position = Vector3.Lerp(from[i], to[i], p);
}
for (int i = 0; i < WarmFrames; i++)
    PlainFrame();
var (plainNs, plainBytes) = Measure(PlainFrame);

Console.WriteLine($"tween step, {Count} running move tweens, {Frames} frames:");
Console.WriteLine($"  tweens:   {tweenNs / 1000,8:F1} us per frame, {tweenBytes,8:F1} bytes allocated per frame");
Console.WriteLine($"  baseline: {plainNs / 1000,8:F1} us per frame (plain loop of the same interpolation), {plainBytes,8:F1} bytes allocated per frame");
Console.WriteLine($"  ratio:    {tweenNs / plainNs,8:F2} x the baseline");
Console.WriteLine("  goal:     within 2 x the baseline and 0 bytes per frame");

static (double NsPerFrame, double BytesPerFrame) Measure(Action frame) => FrameMeasure.Measure(Frames, frame);

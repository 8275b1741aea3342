// Skeleton benchmark: 200 skeletons of 30 bones and 20 slots, each looping an animation with rotate,
// translate, scale, colour, attachment and event keys, posed and meshed every frame, next to 6,000
// plain sprites moved by a behaviour each (the baseline), both measured in this run as whole engine
// frames. Prints milliseconds per frame, the ratio, and bytes allocated per frame once warm. Not a test.
using System.Diagnostics;
using System.Text;
using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Engine.Skeletons;

const int Skeletons = 200, Bones = 30, Slots = 20, Sprites = 6_000;
const int WarmFrames = 300, Frames = 1_000;

var texture = new Texture2D(64, 64, new byte[64 * 64 * 4], "bench");
var atlas = new SpriteAtlas(texture, [Sprite.Create(texture, new PixelRect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100f, "a"),
    Sprite.Create(texture, new PixelRect(32, 0, 32, 32), new Vector2(0.5f, 0.5f), 100f, "b")], "bench");
SkeletonData data = SkeletonFormat.Read(Json(), "bench.skeleton", _ => atlas);
var asset = new SkeletonAsset(data);

var skeletonHost = new HeadlessHost(1.0 / 60.0);
Log.WriteToConsole = false;
for (int i = 0; i < Skeletons; i++)
{
    var go = new GameObject("S" + i);
    go.SetActive(false);
    var world = go.AddComponent<WorldSkeleton>();
    world.skeletonAsset = asset;
    world.animationName = "mixed";
    go.transform.position = new Vector3(i % 20 - 10, i / 20 - 5, 0);
    go.SetActive(true);
}
var (skeletonMs, skeletonBytes) = Measure(skeletonHost);
int quads = 0;
foreach (Renderer r in skeletonHost.Renderer.List.Items.ToArray().Select(i => i.renderer))
    quads += r is MeshRenderer m ? m.mesh.indexCount / 6 : 0;

var spriteHost = new HeadlessHost(1.0 / 60.0);
Log.WriteToConsole = false;
var square = Sprite.Create(new Texture2D(4, 4, new byte[64], "square"));
for (int i = 0; i < Sprites; i++)
{
    var go = new GameObject("P" + i);
    go.AddComponent<SpriteRenderer>().sprite = square;
    go.AddComponent<Mover>();
}
var (spriteMs, spriteBytes) = Measure(spriteHost);

Console.WriteLine($"skeletons: {Skeletons} x {Bones} bones, {Slots} slots: {skeletonMs:F3} ms per frame, {skeletonBytes:F0} bytes allocated per frame ({quads} quads meshed)");
Console.WriteLine($"baseline:  {Sprites} moved sprites:            {spriteMs:F3} ms per frame, {spriteBytes:F0} bytes allocated per frame");
Console.WriteLine($"ratio skeletons / baseline: {skeletonMs / spriteMs:F2} (goal: at most 2, and at most 2 ms per frame)");

static (double Ms, double Bytes) Measure(HeadlessHost host)
{
    for (int i = 0; i < WarmFrames; i++)
        host.Engine.Step();
    GC.Collect();
    long before = GC.GetAllocatedBytesForCurrentThread();
    var watch = Stopwatch.StartNew();
    for (int i = 0; i < Frames; i++)
        host.Engine.Step();
    watch.Stop();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    return (watch.Elapsed.TotalMilliseconds / Frames, (double)bytes / Frames);
}

// A tree of bones (each the child of the one half its index), a slot on each of the first 20, and one
// animation keying every bone's rotation, a third of the positions and scales, colours, attachments and two events.
static string Json()
{
    var b = new StringBuilder();
    b.Append("{\"atlas\": {\"asset\": \"bench.spriteatlas\"}, \"bones\": [{\"name\": \"b0\"}");
    for (int i = 1; i < Bones; i++)
        b.Append($", {{\"name\": \"b{i}\", \"parent\": \"b{i / 2}\", \"x\": 10, \"rotation\": 15}}");
    b.Append("], \"slots\": [");
    for (int i = 0; i < Slots; i++)
        b.Append(i > 0 ? ", " : "").Append($"{{\"name\": \"s{i}\", \"bone\": \"b{i}\", \"attachment\": \"a\"}}");
    b.Append("], \"skins\": [{\"name\": \"default\", \"attachments\": {");
    for (int i = 0; i < Slots; i++)
        b.Append(i > 0 ? ", " : "").Append($"\"s{i}\": {{\"a\": {{}}, \"b\": {{}}}}");
    b.Append("}}], \"events\": [{\"name\": \"e\"}], \"animations\": [{\"name\": \"mixed\", \"bones\": {");
    for (int i = 0; i < Bones; i++)
    {
        b.Append(i > 0 ? ", " : "").Append($"\"b{i}\": {{\"rotate\": [{{\"time\": 0, \"angle\": 0}}, {{\"time\": 0.5, \"angle\": 20}}, {{\"time\": 1, \"angle\": 0}}]");
        if (i % 3 == 0)
            b.Append(", \"translate\": [{\"time\": 0}, {\"time\": 0.5, \"x\": 5, \"y\": 5}, {\"time\": 1}], \"scale\": [{\"time\": 0}, {\"time\": 1, \"x\": 1.2, \"y\": 0.8}]");
        b.Append('}');
    }
    b.Append("}, \"slots\": {");
    for (int i = 0; i < Slots; i += 2)
        b.Append(i > 0 ? ", " : "").Append($"\"s{i}\": {{\"color\": [{{\"time\": 0, \"color\": [1, 1, 1, 1]}}, {{\"time\": 1, \"color\": [1, 0.5, 0.5, 0.8]}}], \"attachment\": [{{\"time\": 0, \"name\": \"a\"}}, {{\"time\": 0.5, \"name\": \"b\"}}]}}");
    b.Append("}, \"events\": [{\"time\": 0.25, \"name\": \"e\"}, {\"time\": 0.75, \"name\": \"e\"}]}]}");
    return b.ToString();
}

sealed class Mover : Behaviour
{
    private float _t;

    protected override void Update()
    {
        _t += Time.deltaTime;
        transform.position = new Vector3(MathF.Sin(_t), MathF.Cos(_t), 0);
    }
}

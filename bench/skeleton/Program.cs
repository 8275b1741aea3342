// Skeleton benchmark: 200 skeletons of 30 bones and 20 slots in our own format, each looping an animation
// with rotate, translate, scale, colour, attachment and event keys, and 200 skeletons imported from a
// DragonBones export of 30 bones whose 20 slots show meshes weighted over two bones each (with Bézier and
// eased keys, deform keys and a two-bone IK constraint), posed and meshed every frame, next to 6,000 plain
// sprites moved by a behaviour each (the baseline), all measured as whole engine frames in alternating
// rounds of this run. Prints the median milliseconds per frame, the ratios, bytes allocated per frame once
// warm, and the time to import the largest DragonBones fixture. Not a test.
using System.Diagnostics;
using System.Text;
using Moonshell.Bench;
using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Engine.Skeletons;

const int Skeletons = 200, Bones = 30, Slots = 20, Sprites = 6_000;
const int WarmFrames = 300, Frames = 250, Rounds = 7;

var texture = new Texture2D(64, 64, new byte[64 * 64 * 4], "bench");
var atlas = new SpriteAtlas(texture, [Sprite.Create(texture, new PixelRect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100f, "a"),
    Sprite.Create(texture, new PixelRect(32, 0, 32, 32), new Vector2(0.5f, 0.5f), 100f, "b")], "bench");
SkeletonData data = SkeletonFormat.Read(Json(), "bench.skeleton", _ => atlas);
string importedData = ImportedBenchSkeleton.Data();
SkeletonData imported = SkeletonFormat.Read("""
    {"import": "dragonbones", "data": {"asset": "b/bench_ske.json"}, "atlas": {"asset": "b/bench_tex.json"}, "texture": {"asset": "b/bench_tex.png"}}
    """, "bench.skeleton", (path, type) => path switch
{
    "b/bench_ske.json" => new TextAsset(importedData),
    "b/bench_tex.json" => new TextAsset(ImportedBenchSkeleton.Atlas),
    _ => texture,
});

Log.WriteToConsole = false;
HeadlessHost SkeletonHost(SkeletonData d, string animation)
{
    var host = new HeadlessHost(1.0 / 60.0);
    Log.WriteToConsole = false;
    var asset = new SkeletonAsset(d);
    for (int i = 0; i < Skeletons; i++)
    {
        var go = new GameObject("S" + i);
        go.SetActive(false);
        var world = go.AddComponent<WorldSkeleton>();
        world.skeletonAsset = asset;
        world.animationName = animation;
        go.transform.position = new Vector3(i % 20 - 10, i / 20 - 5, 0);
        go.SetActive(true);
    }
    return host;
}
// Each host is warmed once; the rounds then take turns, so a busy spell of the machine hits all of them.
var ours = SkeletonHost(data, "mixed");
Warm(ours);
int quads = Triangles(ours) / 2;
var meshes = SkeletonHost(imported, "mixed");
Warm(meshes);
int triangles = Triangles(meshes);

var spriteHost = new HeadlessHost(1.0 / 60.0);
Log.WriteToConsole = false;
var square = Sprite.Create(new Texture2D(4, 4, new byte[64], "square"));
for (int i = 0; i < Sprites; i++)
{
    var go = new GameObject("P" + i);
    go.AddComponent<SpriteRenderer>().sprite = square;
    go.AddComponent<Mover>();
}
Warm(spriteHost);

var rounds = new List<(double Ours, double Meshes, double Sprites)>();
double oursBytes = 0, meshBytes = 0, spriteBytes = 0;
for (int r = 0; r < Rounds; r++)
{
    var (o, ob) = Measure(ours);
    var (m, mb) = Measure(meshes);
    var (p, pb) = Measure(spriteHost);
    rounds.Add((o, m, p));
    (oursBytes, meshBytes, spriteBytes) = (ob, mb, pb);
}
double oursMs = Median(rounds.Select(x => x.Ours)), meshMs = Median(rounds.Select(x => x.Meshes)), spriteMs = Median(rounds.Select(x => x.Sprites));

Console.WriteLine($"medians of {Rounds} alternating rounds of {Frames} frames each");
Console.WriteLine($"skeletons: {Skeletons} x {Bones} bones, {Slots} slots (our format): {oursMs:F3} ms per frame, {oursBytes:F0} bytes allocated per frame ({quads} quads meshed)");
Console.WriteLine($"imported:  {Skeletons} x {ImportedBenchSkeleton.Bones} bones, {ImportedBenchSkeleton.Slots} weighted meshes, IK: {meshMs:F3} ms per frame, {meshBytes:F0} bytes allocated per frame ({triangles} triangles meshed)");
Console.WriteLine($"baseline:  {Sprites} moved sprites:                 {spriteMs:F3} ms per frame, {spriteBytes:F0} bytes allocated per frame");
Console.WriteLine($"ratio skeletons / baseline: {oursMs / spriteMs:F2}, imported / baseline: {meshMs / spriteMs:F2} (goal: at most 2, and at most 2 ms per frame)");
ImportTime();

static void Warm(HeadlessHost host)
{
    for (int i = 0; i < WarmFrames; i++)
        host.Engine.Step();
}

static int Triangles(HeadlessHost host) =>
    host.Renderer.List.Items.ToArray().Select(i => i.renderer).Sum(r => r is MeshRenderer m ? m.mesh.indexCount / 3 : 0);

static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}

// The largest DragonBones fixture (tests/fixtures/dragonbones), read from its texts as a bundle load reads it
// (the image decoded once beforehand: decoding a PNG is the image's cost, not the import's).
static void ImportTime()
{
    string? root = AppContext.BaseDirectory;
    while (root is not null && !File.Exists(Path.Combine(root, "Moonshell.sln")))
        root = Path.GetDirectoryName(root);
    if (root is null)
        return;
    string folder = Path.Combine(root, "tests", "fixtures", "dragonbones", "Assets", "AssetsPackage", "Skeletons");
    string largest = Directory.GetFiles(folder, "*_ske.json", SearchOption.AllDirectories).MaxBy(f => new FileInfo(f).Length)!;
    string stem = largest[..^"_ske.json".Length];
    byte[] ske = File.ReadAllBytes(largest), tex = File.ReadAllBytes(stem + "_tex.json");
    var image = Texture2D.Decode(File.ReadAllBytes(stem + "_tex.png"), "fixture");
    SkeletonData Import() => SkeletonFormat.Read("""
        {"import": "dragonbones", "data": {"asset": "f/x_ske.json"}, "atlas": {"asset": "f/x_tex.json"}, "texture": {"asset": "f/x_tex.png"}}
        """, "fixture.skeleton", (path, type) => path switch
    {
        "f/x_ske.json" => new TextAsset(ske),
        "f/x_tex.json" => new TextAsset(tex),
        _ => image,
    });
    var first = Stopwatch.StartNew();
    SkeletonData d = Import();
    first.Stop();
    var times = new List<double>();
    for (int i = 0; i < 21; i++)
    {
        var w = Stopwatch.StartNew();
        Import();
        times.Add(w.Elapsed.TotalMilliseconds);
    }
    Console.WriteLine($"import of the largest fixture, {Path.GetRelativePath(folder, largest)} ({ske.Length / 1024} KB, {d.bones.Count} bones, {d.slots.Count} slots, {d.clips.Count} animations): " +
        $"{first.Elapsed.TotalMilliseconds:F1} ms the first time, {Median(times):F2} ms median of 21 after");
}

static (double Ms, double Bytes) Measure(HeadlessHost host)
{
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

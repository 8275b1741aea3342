// Tile-map benchmark: building a 500 x 500 map of four full tile layers (1,000,000 tiles) over a sprite-sheet
// tileset from its Lua table with SuperMapUtils.CreateTiledMap, next to creating as many plain sprite objects in
// a C# loop (the baseline) measured in the same run; the managed memory each tile takes in both; and frames per
// second while showing them. Frames are headless: the frame loop with the render list (walk and sort of every
// renderer), no GPU. Not a test.
using System.Diagnostics;
using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Lua;
using Moonshell.Shell.Assets;
using Moonshell.Shell.Lua;
using Moonshell.Shell.Presentation;

const int Side = 500;
const int Layers = 4;
const int Count = Side * Side * Layers;
int runs = int.TryParse(Environment.GetEnvironmentVariable("BENCH_RUNS"), out int r) ? r : 5;
const int Frames = 5;

var buildMs = new List<double>();
var plainMs = new List<double>();
var mapBytes = new List<double>();
var plainBytes = new List<double>();
var mapFps = new List<double>();
var plainFps = new List<double>();
for (int run = 0; run < runs; run++)
{
    // Each run starts from a fresh engine; making the map table is not timed.
    using (var env = NewWorld(out var host, out var sheet))
    {
        AssetBundleManager.Instance!.assetsCaching["Atlas/terrain.png"] = sheet;
        env.DoString(MapTableChunk(Side, Layers));
        long before = Settle();
        var watch = Stopwatch.StartNew();
        env.DoString("CS.SuperMapUtils.Instance:CreateTiledMap(bigMap)");
        buildMs.Add(watch.Elapsed.TotalMilliseconds);
        mapBytes.Add((double)(Settle() - before) / Count);
        if (GameObject.Find("ground")!.transform.childCount != Count)
            throw new InvalidOperationException("the map did not build every tile");
        mapFps.Add(FramesPerSecond(host));
    }
    using (NewWorld(out var host, out var sheet))
    {
        var sprites = Enumerable.Range(0, 9).Select(i => Sprite.Create(sheet.texture, new PixelRect(i % 3 * 64, i / 3 * 32, 64, 32), new Vector2(0.5f, 0.5f))).ToArray();
        long before = Settle();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < Count; i++)
        {
            var go = new GameObject("Sprite_" + i);
            var renderer = go.AddComponent<SpriteRenderer>();
            renderer.sprite = sprites[i % sprites.Length];
            go.transform.position = new Vector3(i % Side * 0.32f, i / Side * -0.16f, 0f);
        }
        plainMs.Add(watch.Elapsed.TotalMilliseconds);
        plainBytes.Add((double)(Settle() - before) / Count);
        plainFps.Add(FramesPerSecond(host));
    }
}

double build = Median(buildMs), plain = Median(plainMs);
double mapRate = Median(mapFps), plainRate = Median(plainFps);
Console.WriteLine($"tile map {Side} x {Side}, {Layers} layers over a sprite sheet ({Count:N0} tiles), median of {runs} runs:");
Console.WriteLine($"  CreateTiledMap:      {build,8:F1} ms to build ({string.Join(", ", buildMs.Select(m => m.ToString("F0")))}), {Median(mapBytes),6:F0} B of managed memory a tile, {mapRate,6:F2} frames/s showing it");
Console.WriteLine($"  baseline (C# loop):  {plain,8:F1} ms to create {Count:N0} plain sprite objects ({string.Join(", ", plainMs.Select(m => m.ToString("F0")))}), {Median(plainBytes),6:F0} B a sprite, {plainRate,6:F2} frames/s showing them");
Console.WriteLine($"  ratio:               {build / plain:F2}x the baseline's build time, {Median(mapBytes) / Median(plainBytes):F2}x its memory, {plainRate / mapRate:F2}x its frame time");
Console.WriteLine($"  goal:                build within 1.5x the baseline's; memory a tile reported");

static LuaEnvironment NewWorld(out HeadlessHost host, out Sprite sheet)
{
    host = new HeadlessHost(1.0 / 60.0);
    Log.WriteToConsole = false;
    // A 3 x 3 sheet of 64 x 32 tiles, as an image asset the map's tileset names.
    sheet = Sprite.Create(new Texture2D(192, 96, new byte[192 * 96 * 4], "terrain"));
    var camera = new GameObject("Main Camera").AddComponent<Camera>();
    camera.transform.position = new Vector3(0, -40, -10);
    camera.orthographicSize = 80;
    var env = new LuaEnvironment();
    ShellBindings.Register(env);
    return env;
}

static long Settle()
{
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
    return GC.GetTotalMemory(true);
}

// A map in the editor's Lua export layout, made by a Lua loop: one sprite-sheet tileset, full tile layers.
static string MapTableChunk(int side, int layers) => $$"""
    local layers = {}
    for l = 1, {{layers}} do
      local data = {}
      for i = 1, {{side * side}} do data[i] = (i + l) % 9 + 1 end
      layers[l] = { type = "tilelayer", name = "Layer " .. l, width = {{side}}, height = {{side}}, visible = true, opacity = 1,
        offsetx = 0, offsety = -8 * (l - 1), encoding = "lua", data = data }
    end
    bigMap = {
      version = "1.10", tiledversion = "1.10.2", orientation = "isometric", renderorder = "right-down",
      width = {{side}}, height = {{side}}, tilewidth = 64, tileheight = 32,
      tilesets = { { name = "terrain", firstgid = 1, tilewidth = 64, tileheight = 32, spacing = 0, margin = 0, columns = 3,
        image = "../tiles/terrain.png", imagewidth = 192, imageheight = 96, tileoffset = { x = 0, y = 0 }, tilecount = 9, tiles = {} } },
      layers = layers
    }
    """;

static double FramesPerSecond(HeadlessHost host)
{
    host.Step(2);
    var watch = Stopwatch.StartNew();
    host.Step(Frames);
    return Frames / watch.Elapsed.TotalSeconds;
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    return sorted[sorted.Count / 2];
}

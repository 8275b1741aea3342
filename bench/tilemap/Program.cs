// Tile-map benchmark: building a 200 x 200 fully filled map (40,000 tiles) from its Lua table with
// SuperMapUtils.CreateTiledMap, and frames per second while showing it, next to creating 40,000 plain
// sprite objects in a C# loop (the baseline) measured in the same run. Frames are headless: the frame
// loop with the render list (walk and sort of every renderer), no GPU. Not a test.
using System.Diagnostics;
using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Lua;
using Moonshell.Shell.Lua;
using Moonshell.Shell.Presentation;

const int Side = 200;
const int Count = Side * Side;
const int Runs = 7;
const int Frames = 120;

var buildMs = new List<double>();
var plainMs = new List<double>();
var luaLoopMs = new List<double>();
var mapFps = new List<double>();
var plainFps = new List<double>();
for (int run = 0; run < Runs; run++)
{
    // Each run starts from a fresh engine; making the map table is not timed.
    using (var env = NewWorld(out var host, out var sprites))
    {
        SuperMapUtils map = SuperMapUtils.Instance!;
        foreach (var (name, sprite) in sprites)
            map.SpriteList[name] = sprite;
        env.DoString(MapTableChunk(Side));
        var watch = Stopwatch.StartNew();
        env.DoString("CS.SuperMapUtils.Instance:CreateTiledMap(bigMap)");
        buildMs.Add(watch.Elapsed.TotalMilliseconds);
        mapFps.Add(FramesPerSecond(host));
    }
    using (NewWorld(out var host, out var sprites))
    {
        var list = sprites.Values.ToArray();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < Count; i++)
        {
            var go = new GameObject("Sprite_" + i);
            var renderer = go.AddComponent<SpriteRenderer>();
            renderer.sprite = list[i % list.Length];
            go.transform.position = new Vector3(i % Side * 0.32f, i / Side * -0.16f, 0f);
        }
        plainMs.Add(watch.Elapsed.TotalMilliseconds);
        plainFps.Add(FramesPerSecond(host));
    }
    using (var env = NewWorld(out _, out var sprites))
    {
        env.Globals.Set("sprite", sprites["grass"]);
        var watch = Stopwatch.StartNew();
        env.DoString($$"""
            local GameObject, SpriteRenderer = CS.Moonshell.GameObject, typeof(CS.Moonshell.SpriteRenderer)
            for i = 0, {{Count - 1}} do
                local go = GameObject('Sprite_' .. i)
                go:AddComponent(SpriteRenderer).sprite = sprite
                go.transform.position = { x = i % {{Side}} * 0.32, y = i // {{Side}} * -0.16, z = 0 }
            end
            """);
        luaLoopMs.Add(watch.Elapsed.TotalMilliseconds);
    }
}

double build = Median(buildMs), plain = Median(plainMs), luaLoop = Median(luaLoopMs);
double mapRate = Median(mapFps), plainRate = Median(plainFps);
Console.WriteLine($"tile map {Side} x {Side} ({Count} tiles), median of {Runs} runs:");
Console.WriteLine($"  CreateTiledMap:      {build,8:F1} ms to build, {mapRate,7:F1} frames/s showing it ({build / plain:F2}x the baseline's build time, {plainRate / mapRate:F2}x its frame time)");
Console.WriteLine($"  baseline (C# loop):  {plain,8:F1} ms to create {Count} plain sprite objects, {plainRate,7:F1} frames/s showing them");
Console.WriteLine($"  reference (Lua loop): {luaLoop,7:F1} ms to create them from a Lua loop");
Console.WriteLine($"  goal:                within 1.5x the baseline's build time and frame time");

static LuaEnvironment NewWorld(out HeadlessHost host, out Dictionary<string, Sprite> sprites)
{
    host = new HeadlessHost(1.0 / 60.0);
    Log.WriteToConsole = false;
    var texture = new Texture2D(192, 32, new byte[192 * 32 * 4], "tiles");
    sprites = new Dictionary<string, Sprite>();
    string[] names = ["grass", "water", "sand"];
    for (int i = 0; i < names.Length; i++)
        sprites[names[i]] = Sprite.Create(texture, new PixelRect(i * 64, 0, 64, 32), new Vector2(0.5f, 0.5f), 100f, names[i]);
    var camera = new GameObject("Main Camera").AddComponent<Camera>();
    camera.transform.position = new Vector3(0, -16, -10);
    camera.orthographicSize = 40;
    var env = new LuaEnvironment();
    ShellBindings.Register(env);
    return env;
}

// A map in the editor's Lua export layout, made by a Lua loop: one collection tileset, one full tile layer.
static string MapTableChunk(int side) => $$"""
    local data = {}
    for i = 1, {{side * side}} do data[i] = (i % 3) + 1 end
    bigMap = {
      version = "1.10", orientation = "isometric", renderorder = "right-down",
      width = {{side}}, height = {{side}}, tilewidth = 64, tileheight = 32,
      tilesets = { { name = "ground", firstgid = 1, tilecount = 3, tiles = {
        { id = 0, image = "grass.png" }, { id = 1, image = "water.png" }, { id = 2, image = "sand.png" } } } },
      layers = { { type = "tilelayer", name = "Ground", width = {{side}}, height = {{side}}, encoding = "lua", data = data } }
    }
    """;

static double FramesPerSecond(HeadlessHost host)
{
    host.Step(10);
    var watch = Stopwatch.StartNew();
    host.Step(Frames);
    return Frames / watch.Elapsed.TotalSeconds;
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    return sorted[sorted.Count / 2];
}

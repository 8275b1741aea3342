using System.Text;
using Moonshell.Engine;
using Moonshell.Shell.Tests.lua;
using SkiaSharp;

namespace Moonshell.Shell.Tests.presentation;

/// <summary>A launched game whose content holds the tile atlas (grass, water, sand: 64 x 32 diamonds), a second atlas (rock) and the given maps as Lua modules.</summary>
/// <remarks>GameMain's Start asks for the tile sprites with CreateGround; the game is ready once getTiledStore reports them.</remarks>
internal sealed class MapGame : IDisposable
{
    public const string GameMain = """
        GameMain = {}
        Map = CS.SuperMapUtils.Instance
        function GameMain.Start() Map:CreateGround('grass,water,sand') end
        return GameMain
        """;

    private readonly TestGame _game;

    public MapGame(HeadlessHost host, params (string Name, string Text)[] maps)
        : this(host, GameMain, atlas: true, maps)
    {
    }

    public MapGame(HeadlessHost host, string gameMain, bool atlas, params (string Name, string Text)[] maps)
    {
        var files = new List<(string, string)> { ("Lua/GameMain.lua", gameMain) };
        files.AddRange(maps.Select(m => ("Lua/maps/" + m.Name + ".lua", m.Text)));
        var binaries = new List<(string, byte[])>();
        if (atlas)
        {
            files.Add(("Atlas/tiledmap_atlas.spriteatlas", AtlasJson));
            files.Add(("Atlas/props.spriteatlas", """{"texture": "tiles.png", "sprites": [{"name": "rock", "rect": {"x": 0, "y": 0, "width": 64, "height": 32}}]}"""));
            binaries.Add(("Atlas/tiles.png", TilesPng()));
        }
        _game = new TestGame(binaries, files.ToArray());
        TestGame.BuildStartScene(host);
        Frames.StepUntil(host, () => XLuaManager.Instance is { HasGameStart: true });
        if (atlas)
            Frames.StepUntil(host, () => SuperMapUtils.Instance!.getTiledStore() == 3);
    }

    public static SuperMapUtils Map => SuperMapUtils.Instance!;

    /// <summary>Runs a chunk in the game's environment and returns its first result.</summary>
    public static object? RunLua(string code) => XLuaManager.Instance!.GetLuaEnv()!.DoString(code) is { Length: > 0 } r ? r[0] : null;

    public void Dispose() => _game.Dispose();

    public const string AtlasJson = """
        {"texture": "tiles.png", "sprites": [
          {"name": "grass", "rect": {"x": 0, "y": 0, "width": 64, "height": 32}},
          {"name": "water", "rect": {"x": 64, "y": 0, "width": 64, "height": 32}},
          {"name": "sand", "rect": {"x": 128, "y": 0, "width": 64, "height": 32}}
        ]}
        """;

    /// <summary>Draws three isometric diamonds side by side (green, blue, yellow) as a PNG.</summary>
    public static byte[] TilesPng()
    {
        using var bitmap = new SKBitmap(192, 32, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        SKColor[] colours = [new(0x4c, 0xa8, 0x3c), new(0x2f, 0x6f, 0xd0), new(0xe0, 0xc0, 0x60)];
        for (int y = 0; y < 32; y++)
        {
            float half = 32f * (1f - Math.Abs(y - 15.5f) / 16f);
            for (int x = 0; x < 192; x++)
                bitmap.SetPixel(x, y, Math.Abs(x % 64 - 31.5f) < half ? colours[x / 64] : SKColors.Transparent);
        }
        return TestImages.Encode(bitmap);
    }

    /// <summary>Writes a map in the editor's Lua export layout: one collection tileset (grass, water, sand as ids 0..2) and one tile layer.</summary>
    public static string Export(int width, int height, IEnumerable<int> data, string orientation = "isometric", string objectLayers = "")
    {
        var cells = new StringBuilder();
        int n = 0;
        foreach (int tile in data)
        {
            if (n > 0)
                cells.Append(n % width == 0 ? ",\n          " : ", ");
            cells.Append(tile);
            n++;
        }
        return $$"""
            return {
              version = "1.10",
              luaversion = "5.1",
              tiledversion = "1.10.2",
              class = "",
              orientation = "{{orientation}}",
              renderorder = "right-down",
              width = {{width}},
              height = {{height}},
              tilewidth = 64,
              tileheight = 32,
              nextlayerid = 3,
              nextobjectid = 1,
              properties = {},
              tilesets = {
                {
                  name = "ground",
                  firstgid = 1,
                  class = "",
                  tilewidth = 64,
                  tileheight = 32,
                  spacing = 0,
                  margin = 0,
                  columns = 0,
                  objectalignment = "unspecified",
                  tilerendersize = "tile",
                  fillmode = "stretch",
                  tileoffset = { x = 0, y = 0 },
                  grid = { orientation = "orthogonal", width = 1, height = 1 },
                  properties = {},
                  wangsets = {},
                  tilecount = 3,
                  tiles = {
                    { id = 0, image = "../tiles/grass.png", width = 64, height = 32 },
                    { id = 1, image = "../tiles/water.png", width = 64, height = 32 },
                    { id = 2, image = "../tiles/sand.png", width = 64, height = 32 }
                  }
                }
              },
              layers = {
                {
                  type = "tilelayer",
                  x = 0, y = 0,
                  width = {{width}},
                  height = {{height}},
                  id = 1,
                  name = "Ground",
                  class = "",
                  visible = true,
                  opacity = 1,
                  offsetx = 0,
                  offsety = 0,
                  parallaxx = 1,
                  parallaxy = 1,
                  properties = {},
                  encoding = "lua",
                  data = {
                    {{cells}}
                  }
                }{{objectLayers}}
              }
            }
            """;
    }
}

using System.Text;
using Moonshell.Engine;
using Moonshell.Shell.Tests.lua;
using SkiaSharp;

namespace Moonshell.Shell.Tests.presentation;

/// <summary>A launched game whose content holds the tile atlas (grass, water, sand: 64 x 32 diamonds), a second atlas (rock) and the given maps as Lua modules.</summary>
/// <remarks>GameMain's Start asks for the tile sprites with CreateGround; the game is ready once getTiledStore reports them.</remarks>
internal sealed class MapGame : IDisposable
{
    /// <summary>
    /// Map is a global, so chunks run later through RunLua can call it directly. The three names
    /// asked for must match sprite names in AtlasJson.
    /// </summary>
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
        : this(host, gameMain, atlas, [], maps)
    {
    }

    /// <summary>Makes the game with other text files beside the maps (tileset exports, for one).</summary>
    public MapGame(HeadlessHost host, string gameMain, bool atlas, (string Path, string Text)[] others, params (string Name, string Text)[] maps)
    {
        var files = new List<(string, string)> { ("Lua/GameMain.lua", gameMain) };
        files.AddRange(others);
        files.AddRange(maps.Select(m => ("Lua/maps/" + m.Name + ".lua", m.Text)));
        var binaries = new List<(string, byte[])>();
        if (atlas)
        {
            files.Add(("Atlas/tiledmap_atlas.spriteatlas", AtlasJson));
            files.Add(("Atlas/props.spriteatlas", """{"texture": "tiles.png", "sprites": [{"name": "rock", "rect": {"x": 0, "y": 0, "width": 64, "height": 32}}]}"""));
            binaries.Add(("Atlas/tiles.png", TilesPng()));
            binaries.Add(("Atlas/sheet.png", SheetPng()));
        }
        _game = new TestGame(binaries, files.ToArray());
        TestGame.BuildStartScene(host);
        Frames.StepUntil(host, () => XLuaManager.Instance is { HasGameStart: true });
        if (atlas)
            Frames.StepUntil(host, () => SuperMapUtils.Instance!.getTiledStore() == 3);
    }

    /// <summary>
    /// Valid only while a game is up, since Instance is taken to be non-null.
    /// </summary>
    public static SuperMapUtils Map => SuperMapUtils.Instance!;

    /// <summary>Runs a chunk in the game's environment and returns its first result.</summary>
    public static object? RunLua(string code) => XLuaManager.Instance!.GetLuaEnv()!.DoString(code) is { Length: > 0 } r ? r[0] : null;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The rectangles must stay in step with TilesPng: 64 pixels wide each, in the order of its
    /// colours.
    /// </summary>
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

    /// <summary>Draws a 2 x 2 sheet of 16 x 8 tiles with a margin of 1 and a spacing of 2 (35 x 19 pixels), each tile one flat colour.</summary>
    public static byte[] SheetPng()
    {
        using var bitmap = new SKBitmap(35, 19, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        bitmap.Erase(SKColors.Transparent);
        for (int id = 0; id < 4; id++)
        {
            int x0 = 1 + id % 2 * 18, y0 = 1 + id / 2 * 10;
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 16; x++)
                    bitmap.SetPixel(x0 + x, y0 + y, SheetColours[id]);
        }
        return TestImages.Encode(bitmap);
    }

    /// <summary>The colours of the sheet's tiles 0..3.</summary>
    public static readonly SKColor[] SheetColours = [new(200, 40, 40), new(40, 200, 40), new(40, 40, 200), new(220, 220, 40)];

    /// <summary>The Lua text of a sheet tileset over Atlas/sheet.png from <paramref name="firstGid"/>.</summary>
    public static string SheetTileset(int firstGid, string extra = "") => $$"""
        { name = "sheet", firstgid = {{firstGid}}, class = "", tilewidth = 16, tileheight = 8, spacing = 2, margin = 1, columns = 2,
          image = "../../art/Atlas/sheet.png", imagewidth = 35, imageheight = 19, objectalignment = "unspecified",
          tileoffset = { x = 0, y = 0 }, grid = { orientation = "orthogonal", width = 16, height = 8 },
          properties = {}, wangsets = {}, tilecount = 4, tiles = { {{extra}} } }
        """;

    /// <summary>Writes a map in the editor's Lua export layout: one collection tileset (grass, water, sand as ids 0..2) and one tile layer.</summary>
    public static string Export(int width, int height, IEnumerable<int> data, string orientation = "isometric", string objectLayers = "")
    {
        var cells = new StringBuilder();
        int n = 0;
        foreach (int tile in data)
        {
            // A separator goes before every entry but the first, so the list has no trailing
            // comma. With width 2, the data 1, 2, 3, 1 is written as two lines of two. The number
            // of entries is not compared with width * height.
            if (n > 0)
                cells.Append(n % width == 0 ? ",\n          " : ", ");
            cells.Append(tile);
            n++;
        }
        // With two dollar signs only double braces are filled in, so Lua's single braces stay
        // literal. As firstgid is 1, a cell holding 1 means tile id 0 (grass), and 3 means id 2
        // (sand). The objectLayers text lands directly behind the tile layer's closing brace and
        // must therefore begin with a comma.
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

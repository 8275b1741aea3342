/*
 * Checks how Lua game scripts turn an exported tile map into engine objects. Each test starts a
 * MapGame with named exports, runs Map:CreateTiledMap or the sprite-caching routine through
 * RunLua, then reads back the children of the "ground" objects, the _MAP_ globals, the shared Map
 * members and the log. Sprites must be cached before a map is built, because a cell whose sprite
 * is missing gets no tile. The cache and the numbering table live on Map rather than on the built
 * objects, so each test makes its own game.
 */
using Moonshell.Engine;
using Moonshell.Shell.Tests.lua;
using static Moonshell.Shell.Tests.presentation.MapGame;

namespace Moonshell.Shell.Tests.presentation;

/// <summary>Tile maps built from the map editor's Lua export by game scripts: the atlas, numbering, placement, sorting and extent.</summary>
[Collection("Shell")]
public sealed class TiledMapBuildTests : ShellFixture
{
    // An export from an old editor version: no "class" members, "terrains" lists, a tile "type",
    // two collection tilesets (3 and 2 tiles), and cells with 0, a number no tileset gives (9) and
    // a tile whose sprite the atlas lacks (5, "rock").
    private const string OldTwoTilesets = """
        return {
          version = "1.2", luaversion = "5.1", tiledversion = "1.2.4",
          orientation = "isometric", renderorder = "right-down",
          width = 3, height = 2, tilewidth = 64, tileheight = 32,
          nextobjectid = 1, properties = {},
          tilesets = {
            { name = "land", firstgid = 1, tilewidth = 64, tileheight = 32, spacing = 0, margin = 0, columns = 0,
              tileoffset = { x = 0, y = 0 }, grid = { orientation = "orthogonal", width = 1, height = 1 },
              properties = {}, terrains = {}, tilecount = 3,
              tiles = {
                { id = 0, type = "", image = "tiles/grass.png", width = 64, height = 32 },
                { id = 1, image = "tiles/water.png", width = 64, height = 32 },
                { id = 2, image = "C:/art/iso/sand.png", width = 64, height = 32 }
              } },
            { name = "props", firstgid = 4, tilewidth = 64, tileheight = 32, spacing = 0, margin = 0, columns = 0,
              properties = {}, terrains = {}, tilecount = 2,
              tiles = {
                { id = 0, image = "grass.png.png", width = 64, height = 32 },
                { id = 1, image = "rock.png", width = 64, height = 32 }
              } }
          },
          layers = {
            { type = "tilelayer", name = "Ground", x = 0, y = 0, width = 3, height = 2, visible = true, opacity = 1,
              offsetx = 8, offsety = -4, properties = {}, encoding = "lua",
              data = { 1, 0, 9,
                       5, 4, 3.0 } },
            { type = "imagelayer", name = "Sky", image = "sky.png", properties = {} }
          }
        }
        """;

    private MapGame? _game;

    /// <summary>
    /// The game runs on the fixture's _host, so it is disposed before the base class; the field is
    /// still null when making the game threw.
    /// </summary>
    public override void Dispose()
    {
        _game?.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Returns one ground's tiles in child order, which the tests read as the order of building.
    /// The index follows the order in which FindObjectsOfType lists the grounds: after two maps, 0
    /// is the first built and 1 the second.
    /// </summary>
    private static List<Transform> Tiles(int ground = 0)
    {
        var grounds = EngineObject.FindObjectsOfType<Transform>().Where(t => t.name == "ground").ToList();
        return Enumerable.Range(0, grounds[ground].childCount).Select(grounds[ground].GetChild).ToList();
    }

    /// <summary>
    /// Unboxes straight to double, so the global must hold a Lua float; nil or a Lua integer throws
    /// here instead of comparing unequal.
    /// </summary>
    private static double Global(string name) => (double)RunLua("return " + name)!;

    [Fact]
    public void A_two_by_two_map_is_laid_out_as_a_diamond_sorted_front_to_back_with_its_extent_in_the_globals()
    {
        _game = new MapGame(_host, ("small", Export(2, 2, [1, 2, 3, 1])));
        RunLua("Map:CreateTiledMap(require('maps.small'))");

        var tiles = Tiles();
        Assert.Equal(["Tiled_1_1", "Tiled_2_1", "Tiled_1_2", "Tiled_2_2"], tiles.Select(t => t.name));
        // Centres follow x = 64 * (column - row) / 200 and y = 32 / 200 - 32 * (column + row) /
        // 200, counted from 1. Cell (2, 1) gives 64 / 200 = 0.32 and 0.16 - 0.48 = -0.32.
        Assert.Equal([(0f, -0.16f), (0.32f, -0.32f), (-0.32f, -0.32f), (0f, -0.48f)],
            tiles.Select(t => (t.position.x, t.position.y)));
        var renderers = tiles.Select(t => t.gameObject.GetComponent<SpriteRenderer>()!).ToList();
        // Orders count down from 9999 as cells are built, so on this single flat layer the first
        // cell ends up on top.
        Assert.Equal([9999, 9998, 9997, 9996], renderers.Select(r => r.sortingOrder));
        Assert.Equal(["grass", "water", "sand", "grass"], renderers.Select(r => r.sprite!.name));
        Assert.All(renderers, r => Assert.Equal("tiled", r.sortingLayerName));
        Assert.All(tiles, t => Assert.True(t.gameObject.isStatic));
        Assert.True(GameObject.Find("ground")!.isStatic);
        // The extent spans tile centres, not image edges: the left limit is the centre of
        // Tiled_1_2, with half of that tile lying beyond it.
        Assert.Equal(-0.32f, Global("_MAP_LEFT"));
        Assert.Equal(0.32f, Global("_MAP_RIGHT"));
        Assert.Equal(-0.16f, Global("_MAP_UP"));
        Assert.Equal(-0.48f, Global("_MAP_DOWN"));
        Assert.Equal((64, 32, 2, 2), (Map.cellWidth, Map.cellHeight, Map.cellXCount, Map.cellYCount));

        // The tiles are drawn: the render list holds them in their sorting order, back to front.
        _host.Step();
        var drawn = _host.Renderer.List.Items.ToArray().Select(i => i.renderer.name).ToList();
        Assert.Equal(["Tiled_2_2", "Tiled_1_2", "Tiled_2_1", "Tiled_1_1"], drawn);
    }

    // A list with holes, filled back to front, keeps its cells in the table's hash part, which comes out of
    // order: the cells are still built row by row, each in its place.
    [Fact]
    public void A_data_list_with_holes_filled_back_to_front_builds_its_cells_row_by_row()
    {
        _game = new MapGame(_host, ("square", Export(4, 4, new int[16])));
        RunLua("""
            local map = require('maps.square')
            local data = {}
            data[16], data[9], data[3] = 1, 2, 3
            map.layers[1].data = data
            Map:CreateTiledMap(map)
            """);

        var tiles = Tiles();
        // Index n stands for row (n - 1) / 4 + 1 and column (n - 1) % 4 + 1: 3 is (3, 1), 9 is (1,
        // 3) and 16 is (4, 4).
        Assert.Equal(["Tiled_3_1", "Tiled_1_3", "Tiled_4_4"], tiles.Select(t => t.name));
        Assert.Equal(["sand", "water", "grass"], tiles.Select(t => t.gameObject.GetComponent<SpriteRenderer>()!.sprite!.name));
    }

    [Fact]
    public void Tiles_are_numbered_across_tilesets_and_unknown_or_uncached_tiles_leave_their_cells_empty()
    {
        _game = new MapGame(_host, ("old", OldTwoTilesets));
        RunLua("Map:CreateTiledMap(require('maps.old'))");

        // A number is the tileset's firstgid plus the tile's id, so "props" gives 4 and 5. The
        // name is the image's file name without folders or extensions: "grass.png.png" becomes
        // "grass". "rock" is listed even though no sprite exists for it.
        Assert.Equal(new Dictionary<int, string> { [1] = "grass", [2] = "water", [3] = "sand", [4] = "grass", [5] = "rock" },
            Map.tileTextures);
        // Row 1: 1 (grass), 0 and 9 empty; row 2: 5 (rock, not in the atlas) empty, 4, and 3 written as a float.
        Assert.Equal(["Tiled_1_1", "Tiled_2_2", "Tiled_3_2"], Tiles().Select(t => t.name));
        // The one warning: the image layer's picture is not in the game, so that layer is left out.
        Assert.Equal(["the image of layer 'Sky' (layers[2]) (sky.png) is not among the game's loaded images; the layer is not drawn"],
            _log.Texts(LogKind.Warning));
    }

    [Fact]
    public void A_map_with_no_filled_cell_leaves_the_extent_at_its_starting_values()
    {
        _game = new MapGame(_host, ("empty", Export(2, 2, [0, 0, 0, 0])));
        RunLua("Map:CreateTiledMap(require('maps.empty'))");

        Assert.Empty(Tiles());
        // Up starts below down, and left starts to the right of right, so these values mean that
        // nothing was placed.
        Assert.Equal((-9999.0, 9999.0, 9999.0, -9999.0), (Global("_MAP_UP"), Global("_MAP_DOWN"), Global("_MAP_LEFT"), Global("_MAP_RIGHT")));
    }

    [Fact]
    public void A_hundred_by_hundred_map_builds_every_cell_and_a_second_map_adds_a_second_ground()
    {
        // The numbers cycle through 1, 2, 3, so no cell is empty and the second one holds 2,
        // "water".
        _game = new MapGame(_host, ("big", Export(100, 100, Enumerable.Range(0, 10_000).Select(i => i % 3 + 1))),
            ("small", Export(2, 2, [1, 1, 1, 1])));
        RunLua("Map:CreateTiledMap(require('maps.big'))");

        var tiles = Tiles();
        Assert.Equal(10_000, tiles.Count);
        Transform last = tiles[^1];
        Assert.Equal("Tiled_100_100", last.name);
        // Ten thousand cells use up the countdown exactly: 9999 - 9999 = 0.
        Assert.Equal(0, last.GetComponent<SpriteRenderer>()!.sortingOrder);
        Assert.Equal((0f, 32f / 200f + 32 * -200 / 200f), (last.position.x, last.position.y));
        Assert.Equal("water", tiles[1].GetComponent<SpriteRenderer>()!.sprite!.name);
        // The outermost centres belong to cells (1, 100) and (100, 1): 64 * 99 / 200 = 31.68 units
        // to either side.
        Assert.Equal((64 * -99 / 200f, 64 * 99 / 200f), ((float)Global("_MAP_LEFT"), (float)Global("_MAP_RIGHT")));
        Assert.Equal(32f / 200f + 32 * -200 / 200f, (float)Global("_MAP_DOWN"));

        // A second build leaves the first ground and its tiles in the scene, while the cell counts
        // on Map are overwritten by the newest map's.
        RunLua("Map:CreateTiledMap(require('maps.small'))");
        Assert.Equal(4, Tiles(1).Count);
        Assert.Equal(10_000, Tiles(0).Count);
        Assert.Equal((2, 2), (Map.cellXCount, Map.cellYCount));
    }

    [Fact]
    public void An_orthogonal_map_is_laid_out_in_rows_and_columns()
    {
        _game = new MapGame(_host, ("flat", Export(2, 1, [1, 2], orientation: "orthogonal")));
        RunLua("Map:CreateTiledMap(require('maps.flat'))");

        // The first centre lies half a cell in, and each column adds a whole cell: 32 and 96
        // pixels at 100 pixels a unit.
        Assert.Equal([(0.32f, -0.16f), (0.96f, -0.16f)], Tiles().Select(t => (t.position.x, t.position.y)));
        Assert.Empty(_log.Texts(LogKind.Warning));
    }

    [Fact]
    public void The_atlas_routine_caches_each_name_once_and_skips_names_the_atlas_lacks()
    {
        _game = new MapGame(_host);
        // The text holds an empty name and one the atlas lacks, "lava"; neither may reach the
        // cache. The routine works over frames, so the host is stepped before the cache is read.
        RunLua("Map:CreateGround('grass,,lava,water')");
        _host.StepSettled(5);

        // Anything but a Lua integer turns into -1 and fails the comparison.
        Assert.Equal(3, RunLua("return Map:getTiledStore()") is long n ? n : -1);
        // "sand" is not in the text passed above, so the call must leave entries cached earlier in
        // place.
        Assert.Equal(["grass", "water", "sand"], Map.SpriteList.Keys);
        Assert.NotNull(Map.atlasDic[SuperMapUtils.TILE_ATLAS_PATH]);

        // A routine made by StoneSprite for another atlas takes its sprites from that atlas; cached names stay.
        var grass = Map.SpriteList["grass"];
        RunLua("Map:StartCoroutine(Map:StoneSprite('Atlas/props.spriteatlas', 7, typeof(CS.Moonshell.SpriteAtlas), {'rock', 'grass'}))");
        _host.StepSettled(5);
        Assert.Equal(["grass", "water", "sand", "rock"], Map.SpriteList.Keys);
        // "grass" was asked for again from the second atlas; getting the same object back shows
        // that a cached name is not replaced.
        Assert.Same(grass, Map.SpriteList["grass"]);
        Assert.NotNull(Map.atlasDic["Atlas/props.spriteatlas"]);
    }

    [Fact]
    public void Without_the_atlas_the_routine_ends_with_an_error_and_caches_nothing()
    {
        _game = new MapGame(_host, MapGame.GameMain, atlas: false);
        // The test itself never calls the routine: the game's main script starts it, and these
        // frames let it run to its error.
        _host.StepSettled(5);

        Assert.Equal(0, Map.getTiledStore());
        Assert.Contains(_log.Errors, e => e.Contains("no sprite atlas at asset path Atlas/tiledmap_atlas.spriteatlas", StringComparison.Ordinal));
    }
}

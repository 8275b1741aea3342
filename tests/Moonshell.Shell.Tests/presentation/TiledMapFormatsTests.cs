/*
 * Checks how the tile-map builder handles what an export may hold: number encodings, sprite
 * sheets, flips, layouts, layer order and animation. The constructor makes a game with a 2 x 2 map
 * named "base" and two extra tileset files. Build reloads that map, applies a piece of Lua to it,
 * creates it and returns the tiles of the newest ground. The tests then compare names, positions,
 * sprite rectangles and sorting orders, mostly through R and InDrawingOrder. Only the animation
 * test steps the host; the others read what the build leaves behind at once.
 */
using System.IO.Compression;
using Moonshell.Engine;
using Moonshell.Engine.Content;
using static Moonshell.Shell.Tests.presentation.MapGame;

namespace Moonshell.Shell.Tests.presentation;

/// <summary>What the editor exports beyond one flat collection layer: sprite sheets, flips, encodings, chunks, layouts, drawing order, groups, external tilesets.</summary>
[Collection("Shell")]
public sealed class TiledMapFormatsTests : ShellFixture
{
    // A tileset stored in its own file, as the editor's Lua export of it writes it (one tile, an animation over the sheet).
    private const string TilesetExport = """
        return {
          version = "1.10", luaversion = "5.1", tiledversion = "1.10.2", name = "props", class = "",
          tilewidth = 16, tileheight = 8, spacing = 2, margin = 1, columns = 2,
          image = "../../art/sheet.png", imagewidth = 35, imageheight = 19,
          tileoffset = { x = 0, y = 0 }, properties = {}, wangsets = {}, tilecount = 4, tiles = {}
        }
        """;

    private readonly MapGame _game;

    /// <summary>
    /// xUnit makes a new instance for each test case, so changes to one game do not reach the next.
    /// props.lua and more.json describe a sheet of the same measures, once as Lua and once as JSON.
    /// </summary>
    public TiledMapFormatsTests() => _game = new MapGame(_host, MapGame.GameMain, atlas: true,
        [("Lua/sets/props.lua", TilesetExport), ("Atlas/more.json", """{"name": "more", "tilewidth": 16, "tileheight": 8, "margin": 1, "spacing": 2, "columns": 2, "image": "sheet.png", "imagewidth": 35, "imageheight": 19, "tilecount": 4}""")],
        ("base", Export(2, 2, [1, 2, 3, 1])));

    public override void Dispose()
    {
        _game.Dispose();
        base.Dispose();
    }

    // Builds a fresh copy of the base map after a change (map, layer, tileset and data in reach); returns the tiles made.
    private static List<Transform> Build(string change)
    {
        // Clearing package.loaded makes require run the export again; otherwise a second Build in
        // one test would start from tables the first had changed. The locals are bound before the
        // change, so "layer" still means the base layer after a change replaces map.layers.
        RunLua($$"""
            package.loaded['maps.base'] = nil
            local map = require('maps.base')
            local layer, tileset, data = map.layers[1], map.tilesets[1], map.layers[1].data
            {{change}}
            Map:CreateTiledMap(map)
            """);
        // Grounds of earlier builds stay in the scene, so the last one listed is taken as the one
        // just made.
        var grounds = EngineObject.FindObjectsOfType<Transform>().Where(t => t.name == "ground").ToList();
        return Enumerable.Range(0, grounds[^1].childCount).Select(grounds[^1].GetChild).ToList();
    }

    private static SpriteRenderer R(Transform t) => t.GetComponent<SpriteRenderer>()!;

    /// <summary>
    /// Lowest order first, which is drawn first. The sort is stable, so tiles with equal orders
    /// would come out in child order.
    /// </summary>
    private static IEnumerable<string> InDrawingOrder(List<Transform> tiles) => tiles.OrderBy(t => R(t).sortingOrder).Select(t => t.name);

    [Fact]
    public void A_sprite_sheet_numbered_from_its_firstgid_is_cut_by_margin_spacing_and_columns_and_unknown_numbers_stay_empty()
    {
        var tiles = Build($"map.tilesets[2] = {SheetTileset(10)}; layer.data = {{ 10, 13, 14, 7 }}");

        // 14 is past the sheet's 4 tiles and 7 lies between the tilesets: both cells stay empty.
        Assert.Equal(["Tiled_1_1", "Tiled_2_1"], tiles.Select(t => t.name));
        // A tile's corner is margin + index * (size + spacing). Number 13 is id 3, column 1 and
        // row 1 of the sheet: x = 1 + 18 = 19, y = 1 + 10 = 11.
        Assert.Equal([new PixelRect(1, 1, 16, 8), new PixelRect(19, 11, 16, 8)], tiles.Select(t => R(t).sprite!.rect));
        // Sheet tiles get no entry in the name table; it holds only the base tileset's three
        // images.
        Assert.Equal([1, 2, 3], Map.tileTextures.Keys.Order());
    }

    public static TheoryData<string, string> Encodings()
    {
        // Cells 1, 0, 2 flipped left to right, 3 as little-endian 32-bit numbers.
        byte[] raw = [1, 0, 0, 0, 0, 0, 0, 0, 2, 0, 0, 0x80, 3, 0, 0, 0];
        static string Packed(Func<Stream, Stream> compressor, byte[] bytes)
        {
            var output = new MemoryStream();
            // The compressor must be closed before the bytes are taken, since it writes its last
            // block and trailer on closing; ToArray still works on the closed MemoryStream.
            using (Stream s = compressor(output))
                s.Write(bytes);
            return Convert.ToBase64String(output.ToArray());
        }
        // 2147483650 is 0x80000000 + 2, and -2147483646 is the same 32 bits read as a signed
        // number, so both mean tile 2 flipped left to right. The CSV text also has a line break
        // after a comma and another at its end, which the reader must accept.
        return new()
        {
            { "lua list", "layer.data = { 1, 0, 2147483650, 3 }" },
            { "negative number", "layer.data = { 1, 0, -2147483646, 3 }" },
            { "csv text", "layer.encoding = 'csv'; layer.data = '1,0,\\n2147483650,3\\n'" },
            { "base64", $"layer.encoding = 'base64'; layer.data = '{Convert.ToBase64String(raw)}'" },
            { "zlib", $"layer.encoding = 'base64'; layer.compression = 'zlib'; layer.data = '{Packed(s => new ZLibStream(s, CompressionLevel.Optimal), raw)}'" },
            { "gzip", $"layer.encoding = 'base64'; layer.compression = 'gzip'; layer.data = '{Packed(s => new GZipStream(s, CompressionLevel.Optimal), raw)}'" },
            { "zstd", $"layer.encoding = 'base64'; layer.compression = 'zstd'; layer.data = '{Convert.ToBase64String(new ZstdSharp.Compressor().Wrap(raw).ToArray())}'" },
        };
    }

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Every_layer_format_the_editor_writes_gives_the_same_cells(string format, string change)
    {
        var tiles = Build(change);

        // Compared as a bool so that the format's name can be the failure message.
        Assert.True(tiles.Select(t => t.name).SequenceEqual(["Tiled_1_1", "Tiled_1_2", "Tiled_2_2"]), format);
        Assert.Equal(["grass", "water", "sand"], tiles.Select(t => R(t).sprite!.name));
        Assert.Equal([false, true, false], tiles.Select(t => R(t).flipX));
    }

    /// <summary>
    /// The diagonal flag 0x20000000 swaps the image's x and y, which a renderer can only show as a
    /// left-right mirror followed by a quarter turn. The mirror comes before the turn, so a further
    /// flag acts on the other axis: 0x80000000 adds flipY, and 0x40000000 cancels flipX. On
    /// hexagonal maps 0x20000000 and 0x10000000 are clockwise turns of 60 and 120 degrees that add
    /// up, hence 180 for 0xB0000000.
    /// </summary>
    [Theory]
    [InlineData("isometric", 0x80000000u, true, false, 0f)]
    [InlineData("isometric", 0x40000000u, false, true, 0f)]
    [InlineData("isometric", 0x20000000u, true, false, 90f)]
    [InlineData("orthogonal", 0xA0000000u, true, true, 90f)]
    [InlineData("orthogonal", 0x60000000u, false, false, 90f)]
    [InlineData("hexagonal", 0x20000000u, false, false, -60f)]
    [InlineData("hexagonal", 0x10000000u, false, false, -120f)]
    [InlineData("hexagonal", 0xB0000000u, true, false, 180f)]
    public void Flip_flags_mirror_and_turn_the_tile(string orientation, uint flags, bool flipX, bool flipY, float angle)
    {
        Transform tile = Build($"map.orientation = '{orientation}'; map.hexsidelength = 16; layer.data = {{ {flags | 1u}, 0, 0, 0 }}").Single();

        Assert.Equal((flipX, flipY), (R(tile).flipX, R(tile).flipY));
        // Euler angles are read back as 0 to 360, so 300 is turned into -60 before comparing; 180
        // stays as it is.
        Assert.Equal(angle, tile.localEulerAngles.z > 180f ? tile.localEulerAngles.z - 360f : tile.localEulerAngles.z, 3);
        Assert.Equal("grass", R(tile).sprite!.name);
    }

    [Fact]
    public void An_infinite_map_places_its_chunks_and_an_empty_chunk_list_builds_nothing()
    {
        var tiles = Build("map.infinite = true; layer.data = nil; layer.chunks = { { x = -2, y = 3, width = 2, height = 1, data = { 1, 2 } } }");
        // Chunk positions count from 0 and may be negative, while names count from 1: x = -2, y =
        // 3 gives column -1, row 4.
        Assert.Equal(["Tiled_-1_4", "Tiled_0_4"], tiles.Select(t => t.name));
        Assert.Equal((64 * (-2 - 3) / 200f, 32 / 200f + 32 * (2 - 3 - 2) / 200f), (tiles[0].position.x, tiles[0].position.y));

        // An export that leaves "infinite" out is known to be infinite by its chunks.
        Assert.Empty(Build("layer.data = nil; layer.chunks = {}"));
    }

    // Tile centres of cells (1,1), (2,1), (1,2), (2,2) in map pixels for 64 x 32 cells, as the editor lays them out.
    [Theory]
    [InlineData("orthogonal", "", "32,16 96,16 32,48 96,48")]
    [InlineData("staggered", "map.staggeraxis = 'y'; map.staggerindex = 'odd'", "32,16 96,16 64,32 128,32")]
    [InlineData("staggered", "map.staggeraxis = 'y'; map.staggerindex = 'even'", "64,16 128,16 32,32 96,32")]
    [InlineData("staggered", "map.staggeraxis = 'x'; map.staggerindex = 'odd'", "32,16 64,32 32,48 64,64")]
    [InlineData("hexagonal", "map.staggeraxis = 'y'; map.hexsidelength = 16", "32,16 96,16 64,40 128,40")]
    [InlineData("isometric", "", "0,16 32,32 -32,32 0,48")]
    public void Each_orientation_lays_out_its_cells_as_the_editor_does(string orientation, string change, string centres)
    {
        var tiles = Build($"map.orientation = '{orientation}'; {change}");

        // Turns units back into map pixels (100 a unit); rounding hides float error. The caller
        // negates y because map pixels grow downwards. With hexsidelength 16, rows lie (32 + 16) /
        // 2 = 24 pixels apart, so the second is at 40.
        string Px(float v) => MathF.Round(v * 100f).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(centres, string.Join(" ", tiles.Select(t => Px(t.position.x) + "," + Px(-t.position.y))));
    }

    // A second layer (one tile on top) takes the map out of the plain numbering: the sorting orders are the editor's drawing order.
    [Theory]
    [InlineData("orthogonal", "right-down", "Tiled_1_1 Tiled_2_1 Tiled_1_2 Tiled_2_2")]
    [InlineData("orthogonal", "right-up", "Tiled_1_2 Tiled_2_2 Tiled_1_1 Tiled_2_1")]
    [InlineData("orthogonal", "left-down", "Tiled_2_1 Tiled_1_1 Tiled_2_2 Tiled_1_2")]
    [InlineData("orthogonal", "left-up", "Tiled_2_2 Tiled_1_2 Tiled_2_1 Tiled_1_1")]
    [InlineData("isometric", "left-up", "Tiled_1_1 Tiled_1_2 Tiled_2_1 Tiled_2_2")]
    [InlineData("staggered", "right-down", "Tiled_1_1 Tiled_2_1 Tiled_1_2 Tiled_2_2")]
    public void Layers_draw_one_after_another_each_in_the_editors_order(string orientation, string renderOrder, string order)
    {
        var tiles = Build($$"""
            map.orientation = '{{orientation}}'; map.renderorder = '{{renderOrder}}'
            map.layers[2] = { type = 'tilelayer', name = 'Top', width = 2, height = 2, data = { 3, 0, 0, 0 } }
            """);

        // The last name is the top layer's only cell, which must come after the whole first layer.
        // The isometric case ignores "left-up": its cells go diagonal by diagonal from the back,
        // left to right within each, so (1, 2) precedes (2, 1).
        Assert.Equal(order + " Tiled_1_1", string.Join(" ", InDrawingOrder(tiles)));
        Assert.Equal("sand", R(tiles.OrderBy(t => R(t).sortingOrder).Last()).sprite!.name);
    }

    // Staggered and hexagonal cells overlap their neighbours even when their images fit them, so one flat layer still
    // draws in the editor's order, each row over the one above.
    [Theory]
    [InlineData("staggered", "map.staggeraxis = 'y'")]
    [InlineData("hexagonal", "map.staggeraxis = 'x'; map.hexsidelength = 16")]
    public void One_flat_layer_of_a_staggered_or_hexagonal_map_draws_lower_cells_over_higher_ones(string orientation, string change)
    {
        // No second layer is added here, so the layout alone must switch off the countdown
        // numbering that would put the first cell on top.
        var tiles = Build($"map.orientation = '{orientation}'; {change}");

        Assert.Equal("Tiled_1_1 Tiled_2_1 Tiled_1_2 Tiled_2_2", string.Join(" ", InDrawingOrder(tiles)));
    }

    [Fact]
    public void Isometric_tiles_taller_than_their_cell_stand_on_its_bottom_corner_and_draw_back_to_front()
    {
        // 16 x 8 sheet tiles on 16 x 4 cells: each image reaches 4 pixels above its diamond.
        var tiles = Build($"map.tilewidth = 16; map.tileheight = 4; map.tilesets[2] = {SheetTileset(10)}; layer.data = {{ 10, 11, 12, 13 }}");

        Assert.Equal("Tiled_1_1 Tiled_1_2 Tiled_2_1 Tiled_2_2", string.Join(" ", InDrawingOrder(tiles)));
        Transform first = tiles.Single(t => t.name == "Tiled_1_1");
        Assert.Equal(0f, first.position.x);
        // The diamond of cell (1, 1) has its bottom corner 4 pixels below the origin. An 8-pixel
        // image standing there has its centre at -4 + 4 = 0, not at the diamond's centre of -2.
        Assert.Equal(0f, first.position.y, 6);
    }

    [Fact]
    public void Groups_give_their_children_offsets_opacity_and_tint_and_hidden_layers_are_not_drawn()
    {
        // The base layer is moved into a group, so its own offset must add to the group's. The
        // hidden layer and the layer inside the hidden group are filled with tile 3 and would show
        // up as extra tiles if drawn.
        var tiles = Build("""
            layer.offsetx = 6
            map.layers = {
              { type = 'group', name = 'World', offsetx = 10, offsety = -20, opacity = 0.5, tintcolor = { 255, 0, 0 }, layers = {
                  layer,
                  { type = 'tilelayer', name = 'Hidden', visible = false, width = 2, height = 2, data = { 3, 3, 3, 3 } } } },
              { type = 'group', name = 'Off', visible = false, layers = { { type = 'tilelayer', name = 'Inner', width = 2, height = 2, data = { 3, 3, 3, 3 } } } },
            }
            """);

        // Offset, the layer draws in the editor's order: (1, 1), then (1, 2) before (2, 1), then (2, 2).
        Assert.Equal(["grass", "sand", "water", "grass"], tiles.Select(t => R(t).sprite!.name));
        Assert.All(tiles, t => Assert.Equal(new Color(1f, 0f, 0f, 0.5f), R(t).color));
        // x is 10 + 6 = 16 pixels. y starts at -0.16 for cell (1, 1), and the offset of -20 pixels
        // raises it by 0.2 to 0.04.
        Assert.Equal((0.16f, 0.04f), (tiles[0].position.x, MathF.Round(tiles[0].position.y, 4)));
    }

    [Fact]
    public void An_image_layer_draws_its_image_in_its_place_with_its_top_left_corner_at_its_offsets()
    {
        var tiles = Build("""
            map.orientation = 'orthogonal'
            map.layers[2] = { type = 'group', name = 'Back', offsetx = 10, opacity = 0.5, layers = {
                { type = 'imagelayer', name = 'Sky', offsetx = 6, offsety = 4, image = '../../art/Atlas/sheet.png' } } }
            map.layers[3] = { type = 'tilelayer', name = 'Top', width = 2, height = 2, data = { 3, 0, 0, 0 } }
            """);

        Transform sky = tiles.Single(t => t.name == "TiledImage_1");
        // The image takes its turn between the two tile layers, even though it sits inside a
        // group. Its opacity of 0.5, checked below, also comes from that group.
        Assert.Equal(["Tiled_1_1", "Tiled_2_1", "Tiled_1_2", "Tiled_2_2", "TiledImage_1", "Tiled_1_1"], InDrawingOrder(tiles));
        // The 35 x 19 image from (16, 4): its centre is at (33.5, 13.5) map pixels.
        Assert.Equal((0.335f, -0.135f), (sky.position.x, sky.position.y));
        Assert.Equal((new Color(1f, 1f, 1f, 0.5f), "sheet"), (R(sky).color, R(sky).sprite!.name));
    }

    [Fact]
    public void A_tileset_in_a_file_of_its_own_is_read_from_its_Lua_or_JSON_export()
    {
        // The first tileset names its Lua export; the second gives only "more.tsx", and its data
        // comes from more.json. Numbers 1 to 4 belong to the first and 5 to 8 to the second, so 2
        // is id 1 and 8 is id 3.
        var tiles = Build("""
            map.tilesets = { { name = "props", firstgid = 1, filename = "../../Documents/props.tsx", exportfilename = "../sets/props.lua" }, { firstgid = 5, filename = "more.tsx" } }
            layer.data = { 2, 0, 0, 8 }
            """);

        Assert.Equal([new PixelRect(19, 1, 16, 8), new PixelRect(19, 11, 16, 8)], tiles.Select(t => R(t).sprite!.rect));
    }

    // Older exports of the editor (before it wrote "tiledversion") write a frame's numbers as text.
    [Theory]
    [InlineData("{ tileid = 0, duration = 100 }, { tileid = 3, duration = 300 }")]
    [InlineData("{ tileid = '0', duration = '100' }, { tileid = '3', duration = '300' }")]
    public void Animated_tiles_show_each_frame_for_its_duration(string frames)
    {
        // Only sheet tile 0 is animated. Number 10 fills two cells, which must change together,
        // and number 11 is a still tile that must keep its sprite.
        var tiles = Build($$"""
            map.tilesets[2] = {{SheetTileset(10, "{ id = 0, animation = { " + frames + " } }")}}
            layer.data = { 10, 10, 0, 11 }
            """);

        string Frames() => string.Join(" ", tiles.Select(t => R(t).sprite!.rect.x + ":" + R(t).sprite!.rect.y));
        Assert.Equal("1:1 1:1 19:1", Frames());
        _host.Step(9); // 150 ms at 60 frames a second
        // One loop lasts 100 + 300 = 400 ms. At 150 ms the second frame, sheet tile 3 at (19, 11),
        // is showing; at 450 ms the loop is 50 ms into its second round and back on tile 0.
        Assert.Equal("19:11 19:11 19:1", Frames());
        _host.Step(18); // 450 ms: the loop has begun again
        Assert.Equal("1:1 1:1 19:1", Frames());
    }
}

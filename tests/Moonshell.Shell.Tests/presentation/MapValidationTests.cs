/*
 * Feeds faulty maps to CreateTiledMap and getObjectInfo and checks the error that comes back. The
 * constructor launches a game with one good 2 x 2 map; ErrorOf reloads that map, applies a Lua
 * statement that breaks it, makes the call under pcall and returns the message. Dropping the
 * module from package.loaded gives a new table for each run, so a change does not leak into the
 * next. The two theories take their cases from BuildFaults and ObjectFaults, and the last test
 * shows that the unbroken map works, so the errors come from the changes.
 */
using Moonshell.Engine;
using static Moonshell.Shell.Tests.presentation.MapGame;

namespace Moonshell.Shell.Tests.presentation;

/// <summary>What a map must not hold: each fault is one plain error naming it and where it is, and nothing is built.</summary>
[Collection("Shell")]
public sealed class MapValidationTests : ShellFixture
{
    /// <summary>
    /// Starts with a comma because Export places this text straight after the closing brace of the
    /// tile layer. The groups become layers[2] and layers[3], the indexes that the changes and
    /// messages use.
    /// </summary>
    private const string Objects = """
        ,
                { type = "objectgroup", name = "Spawns", objects = {
                    { name = "a", type = "", shape = "rectangle", x = 0, y = 0, width = 1, height = 1, properties = {} } } },
                { type = "objectgroup", name = "Paths", objects = {} }
        """;

    private readonly MapGame _game;

    public MapValidationTests() =>
        _game = new MapGame(_host, MapGame.GameMain, atlas: true, [("Lua/loop.lua", "return { name = 'loop', filename = 'loop.tsx' }")],
            ("base", Export(2, 2, [1, 2, 3, 1], objectLayers: Objects)));

    public override void Dispose()
    {
        _game.Dispose();
        base.Dispose();
    }

    // Runs the change on a fresh copy of the base map, then the call; returns the error it raised.
    private static string ErrorOf(string change, string call) => (string)RunLua($$"""
        package.loaded['maps.base'] = nil
        local map = require('maps.base')
        local layer, tileset, data = map.layers[1], map.tilesets[1], map.layers[1].data
        {{change}}
        local ok, err = pcall(function() {{call}} end)
        return ok and 'no error' or tostring(err)
        """)!;

    // 4 MiB of zeros, zlib-compressed to a few kilobytes: it must not be inflated past the 16 bytes a 2 x 2 layer needs.
    private static readonly string ZlibBomb = Bomb();

    private static string Bomb()
    {
        var output = new MemoryStream();
        // The stream has to be disposed before the bytes are read, since the end of the compressed
        // data is written then. ToArray still works on the closed MemoryStream.
        using (var z = new System.IO.Compression.ZLibStream(output, System.IO.Compression.CompressionLevel.Optimal))
            z.Write(new byte[4 << 20]);
        return Convert.ToBase64String(output.ToArray());
    }

    // 16 bytes of cells in a zstd frame that asks its decoder for a 128 MiB window.
    private static string WideZstd()
    {
        var output = new MemoryStream();
        using (var z = new ZstdSharp.CompressionStream(output))
        {
            // A window log of 27 means 2^27 bytes, which is 128 MiB. It has to be set before the
            // first write, because the frame header records it.
            z.SetParameter(ZstdSharp.Unsafe.ZSTD_cParameter.ZSTD_c_windowLog, 27);
            z.Write(new byte[16]);
        }
        return Convert.ToBase64String(output.ToArray());
    }

    // Tile 1 in every cell of a 1500 x 1500 layer, zlib-compressed: two such layers would make 4,500,000 tiles.
    private static readonly string FullLayer = Full(1500 * 1500);

    /// <summary>
    /// A cell is four bytes with the lowest first, so 1, 0, 0, 0 is tile 1. The 1500 x 1500 cells
    /// make 9,000,000 bytes, written cell by cell so that just the compressed form is held in
    /// memory.
    /// </summary>
    private static string Full(int cells)
    {
        var output = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(output, System.IO.Compression.CompressionLevel.Optimal))
        {
            for (int i = 0; i < cells; i++)
                z.Write([1, 0, 0, 0]);
        }
        return Convert.ToBase64String(output.ToArray());
    }

    /// <summary>
    /// Pairs a Lua change with a part of the error it must raise; map, layer, tileset and data are
    /// locals of ErrorOf. The 1500 x 1500 map has 2250000 cells, under the limit of 4194304, so it
    /// is the second layer that takes it over. The sheet with 6 tiles in 2 columns needs 1 + 3 * 8
    /// + 2 * 2 = 29 pixels of height and has 19. The entries with several faults also pin the order
    /// in which they are listed.
    /// </summary>
    public static TheoryData<string, string> BuildFaults => new()
    {
        { $"map.width, map.height = 1500, 1500; layer.encoding, layer.compression, layer.data = 'base64', 'zlib', '{FullLayer}'; map.layers[4] = layer",
            "the map would make 4500000 tiles; at most 4194304 can be built at once: split it into smaller maps" },
        { $"layer.encoding = 'base64'; layer.compression = 'zstd'; layer.data = '{WideZstd()}'", "layer 'Ground' (layers[1]) holds zstd-compressed tile data that cannot be read" },
        { "data[4] = 1.5", "(data[4]) holds 1.5, which is not a tile number" },
        { "data[1] = 'grass'", "(data[1]) holds \"grass\", which is not a tile number" },
        { "data[1] = 2^40", "holds 1099511627776, outside the range of tile numbers" },
        { "tileset.tiles[2].image = nil", "tile 1 of tileset 'ground' (tilesets[1]) (tiles[2]) has no image" },
        { "tileset.tiles = nil", "tileset 'ground' (tilesets[1]) has 3 tiles but no \"tiles\" list" },
        { "map.tilesets[2] = 5", "tilesets[2] must be a table, not an integer" },
        { "map.width = nil", "the map has no \"width\" (a number is needed)" },
        { "map.tileheight = 'big'", "the map: \"tileheight\" must be a number, not text" },
        { "layer.data = nil", "layer 'Ground' (layers[1]) has no \"data\" list of tile numbers" },
        { "map.orientation = 'spherical'", "the map's orientation is \"spherical\"" },
        { "map.width, map.height = 100000, 100000", "the map is 100000 x 100000 cells; at most 4194304 (2048 x 2048) can be built" },
        { $"map.tilesets[2] = {SheetTileset(10)}; map.tilesets[2].tilecount = 6",
            "the image of tileset 'sheet' (tilesets[2]) (Atlas/sheet.png) is 35 x 19 pixels, smaller than its grid of 2 columns x 3 rows of 16 x 8 tiles needs (35 x 29)" },
        { "tileset.image, tileset.columns = 'art/nowhere.png', 3", "the image of tileset 'ground' (tilesets[1]) (art/nowhere.png) is not in the game's content; put nowhere.png into the content" },
        { $"map.tilesets[2] = {SheetTileset(3)}", "tileset 'sheet' (tilesets[2]) starts at tile number 3, inside the numbers 1..3 of tileset 'ground' (tilesets[1])" },
        { "map.infinite = false; layer.data = nil; layer.chunks = { { x = 1, y = 1, width = 2, height = 2, data = { 1, 1, 1, 1 } } }", "the chunk at (1, 1) of layer 'Ground' (layers[1]) (2 x 2 cells) lies outside the map's 2 x 2 cells" },
        { "layer.data = nil; layer.chunks = { { x = 1048570, y = 0, width = 16, height = 1, data = {} } }", "the chunk at (1048570, 0) of layer 'Ground' (layers[1]) lies more than 1048576 cells from the origin" },
        { "layer.encoding = 'base64'; layer.data = 'AQAA*AIAAAA='", "layer 'Ground' (layers[1]) holds base64 tile data that is not valid base64" },
        { $"layer.encoding = 'base64'; layer.compression = 'zlib'; layer.data = '{ZlibBomb}'", "layer 'Ground' (layers[1]) holds zlib-compressed tile data that inflates past the 16 bytes its cells need" },
        { "layer.encoding = 'base64'; layer.compression = 'zlib'; layer.data = 'AQAAAAIAAAA='", "holds zlib-compressed tile data that cannot be read" },
        { "map.tilesets[1] = { name = 'far', firstgid = 1, filename = '../sets/far.tsx' }",
            "tileset 'far' (tilesets[1]) is stored in its own file (../sets/far.tsx), and no export of it (far.lua or far.json) is in the game's content (a run looks among the loaded assets); export the tileset as Lua or JSON" },
        { "map.tilesets[1] = { name = 'loop', firstgid = 1, filename = 'loop.tsx' }", "names another tileset file (loop.tsx); a tileset's export must hold the tileset itself" },
        { "map.tilesets[1] = { name = 'base', firstgid = 1, filename = 'base.tsx' }", "tileset 'base' (tilesets[1]), read from Lua/maps/base.lua.bytes is a map, not a tileset's export" },
        { "data[1] = 1.5; data[2] = 'x'; map.tilesets[2] = 5",
            "the map has 3 faults:\n- tilesets[2] must be a table, not an integer\n- cell (1, 1) of layer 'Ground' (layers[1]) (data[1]) holds 1.5" },
        { "data[1] = 1.5; tileset.image, tileset.columns = 'art/nowhere.png', 3",
            "the map has 2 faults:\n- cell (1, 1) of layer 'Ground' (layers[1]) (data[1]) holds 1.5, which is not a tile number (a whole number); set it to a tile of the map's tilesets\n- the image of tileset 'ground' (tilesets[1]) (art/nowhere.png) is not in the game's content" },
    };

    [Theory]
    [MemberData(nameof(BuildFaults))]
    public void A_map_the_builder_cannot_show_is_refused_before_anything_is_built(string change, string message)
    {
        string error = ErrorOf(change, "Map:CreateTiledMap(map)");
        // The line number is left open because some changes insert a tileset of several lines,
        // which moves the pcall down. The prefix shows that the error points at the calling script
        // and names the method.
        Assert.Matches("^\\[string \"chunk\"\\]:\\d+: CreateTiledMap: ", error);
        Assert.Contains(message, error);
        // A built map has a root object called ground, so its absence, together with an unset
        // _MAP_UP, shows that the refusal came before any building.
        Assert.Null(GameObject.Find("ground"));
        Assert.Null(RunLua("return _MAP_UP"));
    }

    /// <summary>
    /// These changes touch the object layers and leave the tile layer whole, so CreateTiledMap
    /// succeeds and getObjectInfo is the call that raises the error.
    /// </summary>
    public static TheoryData<string, string> ObjectFaults => new()
    {
        { "map.layers[3].objects = nil", "layer 'Paths' (layers[3]) has no \"objects\" list" },
        { "map.layers[3].name = 'Spawns'", "two object layers are named 'Spawns' (the second is layer 'Spawns' (layers[3]))" },
        { "map.layers[2].objects[1].shape = nil", "object 1 of layer 'Spawns' (layers[2]) has no \"shape\"" },
        { "map.layers[2].objects[1].properties = nil", "object 1 of layer 'Spawns' (layers[2]) has no \"properties\" table" },
        { "map.layers[2].objects[1].x = nil", "object 1 of layer 'Spawns' (layers[2]) has no \"x\" (a number is needed)" },
        { "map.layers[2].objects[1].y = nil", "object 1 of layer 'Spawns' (layers[2]) has no \"y\" (a number is needed)" },
        { "map.layers[2].objects[1].shape = 'polyline'; map.layers[2].objects[1].polyline = { { x = 1 } }", "point 1 of object 1 of layer 'Spawns' (layers[2]) has no \"y\"" },
        { "map.layers[2].objects[2] = 'tree'", "object 2 of layer 'Spawns' (layers[2]) must be a table, not text" },
        { "map.layers[2].objects[1].properties = { [1] = 'x' }", "has a property key that is an integer, not text" },
    };

    [Theory]
    [MemberData(nameof(ObjectFaults))]
    public void Object_layers_that_cannot_be_read_give_one_plain_error(string change, string message)
    {
        string error = ErrorOf(change, "Map:CreateTiledMap(map); Map:getObjectInfo()");
        Assert.StartsWith("[string \"chunk\"]:5: getObjectInfo: ", error);
        Assert.Contains(message, error);
    }

    /// <summary>
    /// The 2 x 2 map gives ground four children, one a cell. An object is written as its name, its
    /// empty type, its size 1,1 and its place 0,0, closed by a semicolon; a layer without objects
    /// gives an empty text instead of nil.
    /// </summary>
    [Fact]
    public void The_base_map_itself_builds_and_reads()
    {
        // Entries past the map's cells, and keys that are not cell numbers, are never read.
        Assert.Equal("no error", ErrorOf("data[5] = 'junk'; data[0] = true; data.note = 'x'", "Map:CreateTiledMap(map); info = Map:getObjectInfo()"));
        Assert.Equal(4, GameObject.Find("ground")!.transform.childCount);
        Assert.Equal("a,,1,1,0,0;", RunLua("return info['Spawns']"));
        Assert.Equal("", RunLua("return info['Paths']"));
    }
}

using Moonshell.Engine;
using static Moonshell.Shell.Tests.presentation.MapGame;

namespace Moonshell.Shell.Tests.presentation;

/// <summary>What a map must not hold: each fault is one plain error naming it and where it is, and nothing is built.</summary>
[Collection("Shell")]
public sealed class MapValidationTests : ShellFixture
{
    private const string Objects = """
        ,
                { type = "objectgroup", name = "Spawns", objects = {
                    { name = "a", type = "", shape = "rectangle", x = 0, y = 0, width = 1, height = 1, properties = {} } } },
                { type = "objectgroup", name = "Paths", objects = {} }
        """;

    private readonly MapGame _game;

    public MapValidationTests() =>
        _game = new MapGame(_host, ("base", Export(2, 2, [1, 2, 3, 1], objectLayers: Objects)));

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

    public static TheoryData<string, string> BuildFaults => new()
    {
        { "map.infinite = true", "the map is infinite (its layers are stored as chunks)" },
        { "layer.data = nil; layer.chunks = { { x = 0, y = 0, width = 16, height = 16, data = {} } }", "layer 'Ground' (layers[1]) is stored as chunks of an infinite map" },
        { "layer.encoding = 'base64'; layer.data = 'AQAAAAIAAAA='", "layer 'Ground' (layers[1]) holds base64 tile data" },
        { "layer.encoding = 'base64'; layer.compression = 'zlib'; layer.data = 'eJxjZGBgAAAADAAD'", "holds base64 and zlib-compressed tile data" },
        { "data[2] = 2147483650", "cell (2, 1) of layer 'Ground' (layers[1]) (data[2]) holds 2147483650, a tile number carrying flip flags" },
        { "data[3] = '1073741825'", "cell (1, 2) of layer 'Ground' (layers[1]) (data[3]) holds 1073741825, a tile number carrying flip flags" },
        { "data[4] = 1.5", "(data[4]) holds 1.5, which is not a tile number" },
        { "data[1] = 'grass'", "(data[1]) holds \"grass\", which is not a tile number" },
        { "data[1] = 2^40", "holds 1099511627776, outside the range of tile numbers" },
        { "tileset.image = '../tiles/sheet.png'", "tileset 'ground' (tilesets[1]) is cut from one sprite-sheet image (../tiles/sheet.png)" },
        { "tileset.tiles[2].image = nil", "tile 1 of tileset 'ground' (tilesets[1]) (tiles[2]) has no image" },
        { "tileset.tiles = nil", "tileset 'ground' (tilesets[1]) has 3 tiles but no \"tiles\" list" },
        { "tileset.tilecount = nil", "tileset 'ground' (tilesets[1]) has no \"tilecount\"" },
        { "map.tilesets[2] = 5", "tilesets[2] must be a table, not an integer" },
        { "map.width = nil", "the map has no \"width\" (a number is needed)" },
        { "map.tileheight = 'big'", "the map: \"tileheight\" must be a number, not text" },
        { "layer.data = nil", "layer 'Ground' (layers[1]) has no \"data\" list of tile numbers" },
    };

    [Theory]
    [MemberData(nameof(BuildFaults))]
    public void A_map_the_builder_cannot_show_is_refused_before_anything_is_built(string change, string message)
    {
        string error = ErrorOf(change, "Map:CreateTiledMap(map)");
        Assert.StartsWith("[string \"chunk\"]:5: CreateTiledMap: ", error);
        Assert.Contains(message, error);
        Assert.Null(GameObject.Find("ground"));
        Assert.Null(RunLua("return _MAP_UP"));
    }

    public static TheoryData<string, string> ObjectFaults => new()
    {
        { "map.layers[3].objects = nil", "layer 'Paths' (layers[3]) has no \"objects\" list" },
        { "map.layers[3].name = 'Spawns'", "two object layers are named 'Spawns' (the second is layers[3])" },
        { "map.layers[2].objects[1].shape = nil", "object 1 of layer 'Spawns' (layers[2]) has no \"shape\"" },
        { "map.layers[2].objects[1].properties = nil", "object 1 of layer 'Spawns' (layers[2]) has no \"properties\" table" },
        { "map.layers[2].objects[1].x = nil", "object 1 of layer 'Spawns' (layers[2]) has no \"x\" (a number is needed)" },
        { "map.layers[2].objects[1].y = nil", "object 1 of layer 'Spawns' (layers[2]) has no \"y\" (a number is needed)" },
        { "map.layers[2].objects[1].shape = 'polyline'; map.layers[2].objects[1].polyline = { { x = 1 } }", "point 1 of object 1 of layer 'Spawns' (layers[2]) has no \"y\"" },
        { "map.layers[2].objects[2] = 'tree'", "object 2 of layer 'Spawns' (layers[2]) must be a table, not text" },
        { "map.layers[2].objects[1].properties = { [1] = 'x' }", "has a property key that is an integer, not text" },
        { "map.layers[2].objects[1].properties = { solid = true }", "property 'solid' of object 1 of layer 'Spawns' (layers[2]) is a boolean; a property value must be a number or text" },
    };

    [Theory]
    [MemberData(nameof(ObjectFaults))]
    public void Object_layers_that_cannot_be_read_give_one_plain_error(string change, string message)
    {
        string error = ErrorOf(change, "Map:CreateTiledMap(map); Map:getObjectInfo()");
        Assert.StartsWith("[string \"chunk\"]:5: getObjectInfo: ", error);
        Assert.Contains(message, error);
    }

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

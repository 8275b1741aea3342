/*
 * Checks what Map:getObjectInfo() hands a Lua script: a table keyed by object layer name, whose
 * values are flat texts. A map test splices a Lua fragment of object layers into an exported map,
 * starts a MapGame on the fixture's host and calls Map:CreateTiledMap before reading the table. In
 * a text, ';' ends a segment, commas separate the fields, and properties follow as |(key:value).
 * The last theory calls the number formatter SuperMapUtils.F directly, without a game.
 */
using Moonshell.Engine;
using static Moonshell.Shell.Tests.presentation.MapGame;

namespace Moonshell.Shell.Tests.presentation;

/// <summary>The object layers of a map flattened into one text per layer, as a game script reads them.</summary>
[Collection("Shell")]
public sealed class ObjectInfoTests : ShellFixture
{
    // Two object layers as a recent editor writes them (objects with "class" beside or instead of "type").
    private const string ObjectLayers = """
        ,
                {
                  type = "objectgroup", draworder = "topdown", id = 2, name = "Paths", class = "",
                  visible = true, opacity = 1, offsetx = 0, offsety = 0, parallaxx = 1, parallaxy = 1, properties = {},
                  objects = {
                    { id = 1, name = "", type = "", shape = "polyline", x = 0, y = 0, width = 0, height = 0,
                      rotation = 0, visible = true, polyline = { { x = 0, y = 0 }, { x = 100, y = 0 } },
                      properties = { ["speed"] = 5 } },
                    { id = 2, name = "", type = "", shape = "polyline", x = 100, y = 0, width = 0, height = 0,
                      rotation = 0, visible = true, polyline = { { x = 0, y = 0 } }, properties = {} },
                    { id = 3, name = "", type = "", shape = "polyline", x = 0, y = 0, polyline = {}, properties = {} }
                  }
                },
                {
                  type = "objectgroup", id = 3, name = "Spawns", properties = {},
                  objects = {
                    { id = 4, name = "a", type = "t", shape = "rectangle", x = 30, y = 40, width = 10, height = 20, properties = { ["k"] = 5 } },
                    { id = 5, name = "b", class = "hero", shape = "point", x = 802, y = 0, width = 0, height = 0, properties = { ["zero"] = 0 } },
                    { id = 6, name = "c", type = "", shape = "ellipse", x = 0, y = 0, width = 12345678, height = 0.5, properties = { ["empty"] = "" } },
                    { id = 7, name = "d", type = "", shape = "rectangle", x = 0, y = 0, width = 0, height = 0, properties = { ["label"] = "north" } },
                    { id = 8, name = "e", type = "", shape = "rectangle", x = 0, y = 0, width = 0, height = 0, properties = { ["tiny"] = 0.00001 } },
                    { id = 9, name = "f", type = "", shape = "rectangle", x = 0, y = 0, width = 0, height = 0, properties = { ["n"] = "0x10", ["off"] = 0.0 } }
                  }
                }
        """;

    private MapGame? _game;

    /// <summary>
    /// The game was built on the fixture's _host, so it goes first and the fixture is torn down
    /// after it.
    /// </summary>
    public override void Dispose()
    {
        _game?.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Each_object_layer_becomes_one_text_of_rectangles_polylines_and_properties()
    {
        _game = new MapGame(_host, ("objects", Export(1, 1, [1], objectLayers: ObjectLayers)));
        // Asked before a map exists, the call must still return a table: pairs(nil) would raise an
        // error instead of counting 0.
        Assert.Equal(0L, RunLua("local n = 0 for _ in pairs(Map:getObjectInfo()) do n = n + 1 end return n"));

        // info is not local, so it outlives this chunk and the later RunLua calls can index it.
        RunLua("Map:CreateTiledMap(require('maps.objects')); info = Map:getObjectInfo()");

        // A polyline without points drops its own "*", leaving only the segment's end.
        Assert.Equal("___0.1,0.2;0.9643,-0.3029|(speed:5);*0.9643,-0.3029;;", RunLua("return info['Paths']"));
        string spawns = (string)RunLua("return info['Spawns']")!;
        // The text ends in ';', which would leave an empty last entry. Dropping it lets the count
        // below match the six objects, and the ending gets its own check.
        string[] segments = spawns.Split(';', StringSplitOptions.RemoveEmptyEntries);
        // Size comes before position: the object at 30,40 measuring 10 by 20 is written
        // 10,20,30,40.
        Assert.Equal("a,t,10,20,30,40|(k:5)", segments[0]);
        // An object with only a class leaves the type field blank; 'hero' is not used in its
        // place. The x of 802 returns as 802.0001, so it went through float arithmetic instead of
        // being copied from the export.
        Assert.Equal("b,,0,0,802.0001,0|(zero:0)", segments[1]);
        Assert.Equal("c,,1.234568E+07,0.5,0,0|(empty:0)", segments[2]);
        Assert.Equal("d,,0,0,0,0|(label:north)", segments[3]);
        // Property numbers keep Lua's own text, with a lower-case exponent, while the size fields
        // go through .NET formatting, as in E+07 above.
        Assert.Equal("e,,0,0,0,0|(tiny:1e-05)", segments[4]);
        // Text Lua reads as a number shows the number; a float zero shows Lua's own text for it.
        Assert.Equal(["|(n:16)", "|(off:0.0)"], segments[5]["f,,0,0,0,0".Length..].Split(')', StringSplitOptions.RemoveEmptyEntries).Select(p => p + ")").Order());
        Assert.EndsWith(";", spawns);
        Assert.Equal(6, segments.Length);
    }

    // Properties as a recent editor writes them: booleans, colours and files as text, class values as tables; tile,
    // text and point objects; an object layer inside a group.
    private const string RecentObjects = """
        ,
                { type = "group", name = "Things", layers = {
                  { type = "objectgroup", draworder = "index", name = "Props", properties = {},
                    objects = {
                      { id = 1, name = "door", type = "", shape = "rectangle", x = 64, y = 32, width = 64, height = 32, rotation = 0, gid = 2147483650, visible = true,
                        properties = { ["locked"] = true } },
                      { id = 2, name = "sign", type = "", shape = "text", x = 0, y = 0, width = 80, height = 20, rotation = 0, visible = true,
                        text = "Hello", wrap = true, properties = { ["open"] = false, ["tint"] = "#ff20a0ff", ["file"] = "../sounds/door.ogg" } },
                      { id = 3, name = "spawn", type = "", shape = "point", x = 8, y = 4, width = 0, height = 0, rotation = 0, visible = true,
                        properties = { ["stats"] = { ["hp"] = 3, ["boss"] = { ["flying"] = true } } } },
                      { id = 4, name = "", type = "", shape = "polyline", x = 100, y = 0, polyline = { { x = 0, y = 0 }, { x = 0, y = 100 } }, properties = {} }
                    } } } }
        """;

    /// <summary>
    /// Both rows draw the same line: points are relative to the object at x = 100, so they lie at
    /// (100,0) and (100,100). That step of 100 down lowers y by 1 on an orthogonal map (0.2 to
    /// -0.8); on an isometric one it takes 0.8643 off x and 0.5029 off y.
    /// </summary>
    [Theory]
    [InlineData("isometric", "*0.9643,-0.3029;0.1,-0.8058")]
    [InlineData("orthogonal", "*1.1,0.2;1.1,-0.8")]
    public void Booleans_colours_files_and_class_properties_are_written_and_tile_objects_are_drawn(string orientation, string path)
    {
        _game = new MapGame(_host, ("recent", Export(1, 1, [1], orientation, objectLayers: RecentObjects)));
        RunLua("Map:CreateTiledMap(require('maps.recent')); info = Map:getObjectInfo()");

        string props = (string)RunLua("return info['Props']")!;
        string[] segments = props.Split(';');
        Assert.Equal("door,,64,32,64,32|(locked:true)", segments[0]);
        Assert.StartsWith("sign,,80,20,0,0|(", segments[1]);
        // A Lua table has no fixed key order, so the properties are cut at ')', given the bracket
        // back and sorted before comparing.
        Assert.Equal(["|(file:../sounds/door.ogg)", "|(open:false)", "|(tint:#ff20a0ff)"],
            segments[1]["sign,,80,20,0,0".Length..].Split(')', StringSplitOptions.RemoveEmptyEntries).Select(p => p + ")").Order());
        Assert.Contains(segments[2], new[] { "spawn,,0,0,8,4|(stats.hp:3)|(stats.boss.flying:true)", "spawn,,0,0,8,4|(stats.boss.flying:true)|(stats.hp:3)" });
        Assert.Equal(path, props[props.IndexOf('*')..].TrimEnd(';'));

        // The door is a tile object, mirrored, drawn after the map's tiles.
        var door = GameObject.Find("TiledObject_1")!.GetComponent<SpriteRenderer>()!;
        // gid 2147483650 is 2^31 + 2: the top bit is the Tiled format's horizontal flip flag,
        // which leaves tile 2, whose sprite is 'water'.
        Assert.Equal(("water", true), (door.sprite!.name, door.flipX));
        Assert.True(door.sortingOrder > GameObject.Find("Tiled_1_1")!.GetComponent<SpriteRenderer>()!.sortingOrder);
    }

    /// <summary>
    /// The limit is the text's, not the float's: 12345678 fits a float exactly, yet its eight
    /// digits are rounded to 1.234568E+07, whereas the seven digits of 1234567 are written out.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "0.5")]
    [InlineData(12f, "12")]
    [InlineData(12345678f, "1.234568E+07")]
    [InlineData(0.00001f, "1E-05")]
    [InlineData(-0.3029f, "-0.3029")]
    [InlineData(1234567f, "1234567")]
    public void Numbers_show_at_most_seven_significant_digits(float value, string text) =>
        Assert.Equal(text, SuperMapUtils.F(value));
}

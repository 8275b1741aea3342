/*
 * Checks the text that getObjectInfo makes from a map's object layers, and the number format used
 * in it. One test launches a game with a single-tile map carrying the layers above, builds the map
 * and compares the resulting texts piece by piece. The other calls SuperMapUtils.F directly and
 * needs no game, which is why the game field may stay null.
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

    /// <summary>
    /// Set only by the test that needs a game, so Dispose has to allow for null.
    /// </summary>
    private MapGame? _game;

    public override void Dispose()
    {
        _game?.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Each_object_layer_becomes_one_text_of_rectangles_polylines_and_properties()
    {
        _game = new MapGame(_host, ("objects", Export(1, 1, [1], objectLayers: ObjectLayers)));
        // Before a map is built the call returns an empty table, not nil, or pairs would fail. The
        // count arrives as a long because it is a Lua integer.
        Assert.Equal(0L, RunLua("local n = 0 for _ in pairs(Map:getObjectInfo()) do n = n + 1 end return n"));

        // Polyline points are offsets from their object's position, converted to scene units. The
        // first path's point (100, 0) and the second path's point (0, 0), on an object placed at x
        // = 100, both come out as 0.9643,-0.3029.
        RunLua("Map:CreateTiledMap(require('maps.objects')); info = Map:getObjectInfo()");

        // A polyline without points drops its own "*", leaving only the segment's end.
        Assert.Equal("___0.1,0.2;0.9643,-0.3029|(speed:5);*0.9643,-0.3029;;", RunLua("return info['Paths']"));
        string spawns = (string)RunLua("return info['Spawns']")!;
        // Each object ends with ";", so the empty piece behind the last one is dropped.
        string[] segments = spawns.Split(';', StringSplitOptions.RemoveEmptyEntries);
        // The layout is name, type, width, height, x, y, then "|(key:value)" for a property.
        Assert.Equal("a,t,10,20,30,40|(k:5)", segments[0]);
        // The type stays empty although the object has class = "hero", so class is not used in its
        // place. The x of 802 returns as 802.0001, the rounding of a calculation in single
        // precision.
        Assert.Equal("b,,0,0,802.0001,0|(zero:0)", segments[1]);
        // An empty property text is shown as 0.
        Assert.Equal("c,,1.234568E+07,0.5,0,0|(empty:0)", segments[2]);
        Assert.Equal("d,,0,0,0,0|(label:north)", segments[3]);
        // Property numbers keep Lua's spelling, 1e-05, whereas F writes the same value as 1E-05.
        // The next object has two properties, whose order in a Lua table is not fixed, so they are
        // sorted before comparing.
        Assert.Equal("e,,0,0,0,0|(tiny:1e-05)", segments[4]);
        // Text Lua reads as a number shows the number; a float zero shows Lua's own text for it.
        Assert.Equal(["|(n:16)", "|(off:0.0)"], segments[5]["f,,0,0,0,0".Length..].Split(')', StringSplitOptions.RemoveEmptyEntries).Select(p => p + ")").Order());
        Assert.EndsWith(";", spawns);
        Assert.Equal(6, segments.Length);
    }

    /// <summary>
    /// The limit lies between 1234567, which fits in seven digits and stays plain, and 12345678,
    /// which is rounded and gets an exponent.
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

/*
 * Launches a game, builds a 4 x 2 map of grass tiles in the constructor, and calls the Map methods
 * from Lua as a game script would. RunLua runs its chunks in the environment held by XLuaManager,
 * so a value that a later chunk must read is kept in a Lua global, not a local. The tests compare
 * what Lua gets back with the state of the engine objects. Dispose ends the game before the base
 * class ends the host it runs on.
 */
using Moonshell.Engine;
using Moonshell.Engine.Content;
using static Moonshell.Shell.Tests.presentation.MapGame;

namespace Moonshell.Shell.Tests.presentation;

/// <summary>Cell and position conversions, camera moves and material reads and writes, called from Lua.</summary>
[Collection("Shell")]
public sealed class GridAndMaterialTests : ShellFixture
{
    private readonly MapGame _game;

    public GridAndMaterialTests()
    {
        _game = new MapGame(_host, ("small", Export(4, 2, [1, 1, 1, 1, 1, 1, 1, 1])));
        RunLua("Map:CreateTiledMap(require('maps.small'))");
    }

    public override void Dispose()
    {
        _game.Dispose();
        base.Dispose();
    }

    private static (float, float) Pair(string code) =>
        RunLua("local v = " + code + " return {v.x, v.y}") is Moonshell.Lua.LuaTable t ? ((float)t.Get<double>(1), (float)t.Get<double>(2)) : default;

    /// <summary>
    /// The expected pixels are ((x - y) * 32, -(x + y) * 16), half a 64 x 32 tile a step: cell (7,
    /// 2) gives (160, -144). Cells such as (10, 10) lie outside the 4 x 2 map, so the conversion is
    /// not limited to its bounds.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(3, 5, -64, -128)]
    [InlineData(7, 2, 160, -144)]
    [InlineData(10, 10, 0, -320)]
    public void A_cell_converts_to_map_pixels_and_back(int cellX, int cellY, float px, float py)
    {
        Assert.Equal((px, py), Pair($"Map:GridIndexConvertToPosition({cellX}, {cellY})"));
        Assert.Equal(((float)cellX, (float)cellY), Pair($"Map:NearestGridIndex(Map:GridIndexConvertToPosition({cellX}, {cellY}))"));
    }

    /// <summary>
    /// At (1, 1) the sideways parts of the two axes cancel and the downward parts add up to 2 *
    /// -0.5029. The comparison is exact, so the expected value is computed in single precision too.
    /// </summary>
    [Fact]
    public void Tile_positions_project_onto_the_isometric_axes()
    {
        Assert.Equal((0.8643f, -0.5029f), Pair("Map:TilePosition2WorldPosition({x = 1, y = 0})"));
        Assert.Equal((0f, (float)(2f * -0.5029f)), Pair("Map:TilePosition2WorldPosition({x = 1, y = 1})"));
    }

    /// <summary>
    /// Cells go through map pixels at 100 a unit: cell (2, 0) is pixel (64, -32), so the camera
    /// moves to (0.64, -0.32), and its z stays at -10. In the last check depth 1 from there is z =
    /// -9, and rounding to four places removes the projection's float error.
    /// </summary>
    [Fact]
    public void The_camera_moves_to_cells_and_positions_keeping_its_depth()
    {
        // Must run before the camera is made. pcall returns false and then the message, and
        // select(2, ...) picks the message.
        Assert.Contains("there is no main camera", (string)RunLua("return select(2, pcall(Map.MoveCenterToGird, Map))")!);

        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(5, 5, -10);
        RunLua("Map:MoveCameraToGrid(2, 0)");
        Assert.Equal(new Vector3(0.64f, -0.32f, -10), camera.transform.position);
        RunLua("Map:MoveCenterToGird()");   // the middle of 4 x 2 is cell (2, 1)
        Assert.Equal(new Vector3(0.32f, -0.48f, -10), camera.transform.position);
        RunLua("Map:MoveCameraToPosition({x = 1.5, y = -2})");
        Assert.Equal(new Vector3(1.5f, -2, -10), camera.transform.position);

        // Seen by the same camera, a UI point comes back at depth 1 in front of the camera.
        var p = (Moonshell.Lua.LuaTable)RunLua("local p = Map:UIScreenToWorldPoint({x = 2, y = -1, z = 0}, CS.Moonshell.Camera.main) return p")!;
        Assert.Equal((2.0, -1.0, -9.0), (Math.Round(p.Get<double>("x"), 4), Math.Round(p.Get<double>("y"), 4), Math.Round(p.Get<double>("z"), 4)));
    }

    /// <summary>
    /// The kind of the Lua value picks the setter: a fraction is written as a float, a whole number
    /// as an integer, a table with r, g and b as a colour whose missing alpha becomes 1. A boolean
    /// or a text writes nothing. The shared material has to stay empty, since other renderers may
    /// use it.
    /// </summary>
    [Fact]
    public void Sprite_materials_are_written_on_the_objects_own_copy_by_the_kind_of_value()
    {
        var shared = new Material("Sprites/Default", "shared");
        var tile = GameObject.Find("Tiled_1_1")!;
        tile.GetComponent<SpriteRenderer>()!.sharedMaterial = shared;
        RunLua("""
            local o = CS.Moonshell.GameObject.Find('Tiled_1_1')
            Map:SetMaterial(o, '_Saturation', 0.123)
            Map:SetMaterial(o, '_Mode', 3)
            Map:SetMaterial(o, '_Color', {r = 1, g = 0.5, b = 0})
            Map:SetMaterial(o, '_MainTex', Map.SpriteList['water'].texture)
            Map:SetMaterial(o, '_Ignored', true)
            Map:SetMaterial(o, '_Ignored', 'text')
            saturation = Map:GetMaterialFloat(o, '_Saturation')
            mode = Map:GetMaterialInt(o, '_Mode')
            colour = Map:GetMaterialColor(o, '_Color')
            texture = Map:GetMaterialTexture(o, '_MainTex')
            """);

        Material own = tile.GetComponent<SpriteRenderer>()!.material!;
        Assert.NotSame(shared, own);
        Assert.Empty(shared.GetPropertyNames());
        // The expected value repeats a multiplication and a division by ten in single precision,
        // because the exact comparison would show a difference in the last bit.
        Assert.Equal((float)(0.123 * 10) / 10f, (double)RunLua("return saturation")!);
        Assert.Equal(3L, RunLua("return mode"));
        Assert.Equal(new Color(1, 0.5f, 0, 1), own.GetColor("_Color"));
        Assert.Equal(0.5, RunLua("return colour.g"));
        Assert.Same(Map.SpriteList["water"].texture, own.GetTexture("_MainTex"));
        Assert.True((bool)RunLua("return texture == Map.SpriteList['water'].texture")!);
        Assert.False(own.HasProperty("_Ignored"));
    }

    /// <summary>
    /// The name Queue sets the render queue and not a shader property, and it leaves no log line,
    /// so four value calls give three lines.
    /// </summary>
    [Fact]
    public void UI_image_materials_take_a_render_queue_and_values_with_a_log_line_naming_the_kind()
    {
        var image = new GameObject("Badge").AddComponent<Moonshell.Engine.UI.Image>();
        XLuaManager.Instance!.GetLuaEnv()!.Globals.Set("uiMaterial", new Material("UI/Default", "ui"));
        RunLua("""
            local o = CS.Moonshell.GameObject.Find('Badge')
            Map:SetUIMaterial(o, uiMaterial)
            Map:SetUIMaterialValue(o, 'Queue', 3000.5)
            Map:SetUIMaterialValue(o, '_Alpha', 0.25)
            Map:SetUIMaterialValue(o, '_Stencil', 2)
            Map:SetUIMaterialValue(o, '_Tint', {r = 0, g = 0, b = 1, a = 0.5})
            """);

        Material m = image.material!;
        Assert.Equal("ui", m.name);
        Assert.Equal(3000, m.renderQueue);   // halves round to even
        Assert.Equal(0.25f, m.GetFloat("_Alpha"));
        Assert.Equal(2, m.GetInt("_Stencil"));
        Assert.Equal(new Color(0, 0, 1, 0.5f), m.GetColor("_Tint"));
        Assert.Equal(["SetUIMaterialValue _Alpha: float value", "SetUIMaterialValue _Stencil: integer value", "SetUIMaterialValue _Tint: colour value"],
            _log.Infos.Where(i => i.StartsWith("SetUIMaterialValue", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("Map:GetMaterialFloat(CS.Moonshell.GameObject.Find('Tiled_1_1'), '_X')", "the sprite renderer on 'Tiled_1_1' has no material")]
    [InlineData("Map:SetMaterial(CS.Moonshell.GameObject.Find('ground'), '_X', 1.0)", "'ground' has no sprite renderer")]
    [InlineData("Map:SetUIMaterial(CS.Moonshell.GameObject.Find('ground'), nil)", "'ground' has no UI image")]
    [InlineData("Map:SetUIMaterialValue(CS.Moonshell.GameObject('Bare'):AddComponent(typeof(CS.Moonshell.UI.Image)).gameObject, '_X', 1)", "the UI image on 'Bare' has no material")]
    public void Material_calls_on_objects_without_what_they_need_fail_with_a_clear_error(string call, string message)
    {
        // A call that succeeds gives pcall no second result, so error is null and the asserts
        // below fail.
        string error = (string)RunLua($"return select(2, pcall(function() {call} end))")!;
        Assert.Contains("SuperMapUtils.", error);
        Assert.Contains(message, error);
    }
}

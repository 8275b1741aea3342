/*
 * Moves vectors and colours across the Lua boundary in both directions and compares the engine's
 * values or the Lua error text. The constructor publishes one probe object to Lua as the globals t
 * (its transform) and sprite (its renderer), and the scripts work on those. Tables may name their
 * fields or list them in order, while the number forms pass and return plain numbers. The error
 * cases first set a known position, so that a partly applied assignment would be noticed.
 */
using Moonshell.Engine;
using Moonshell.Lua;

namespace Moonshell.Shell.Tests;

/// <summary>Vectors and colours between Lua and the engine: the table forms, their errors and the number forms.</summary>
[Collection("Shell")]
public sealed class VectorCrossingTests : ShellFixture
{
    private readonly LuaEnvironment _env = new();
    private readonly GameObject _go;

    /// <summary>
    /// The probe has no parent, so its local and world positions agree until a test gives it one.
    /// Register must come before the scripts run, since they use the bound members of t and sprite.
    /// </summary>
    public VectorCrossingTests()
    {
        _go = new GameObject("probe");
        ShellBindings.Register(_env);
        _env.Globals.Set("t", _go.transform);
        _env.Globals.Set("sprite", _go.AddComponent<SpriteRenderer>());
    }

    public override void Dispose()
    {
        // The Lua environment holds the probe's transform and renderer as globals, so it is closed
        // before the fixture is torn down.
        _env.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_table_with_fields_from_its_metatable_sets_a_vector_as_a_plain_one_does()
    {
        // The scale finds x in the table itself and y and z through an __index table. The position
        // has no fields of its own and gets all three from an __index function: -1 for x, 0.5 for
        // the others. As the last assignment it overwrites the first, which is why the assertion
        // expects (-1, 0.5, 0.5).
        _env.DoString("""
            t.localPosition = { x = 1, y = 2, z = 3 }
            t.localScale = setmetatable({ x = 2 }, { __index = { y = 4, z = 8 } })
            t.position = setmetatable({}, { __index = function(_, k) return k == 'x' and -1 or 0.5 end })
            """);
        Assert.Equal(new Vector3(-1, 0.5f, 0.5f), _go.transform.localPosition);
        Assert.Equal(new Vector3(2, 4, 8), _go.transform.localScale);
    }

    /// <summary>
    /// A null error marks the row that must succeed. The rows with a metatable show that a value
    /// supplied by __index is type-checked like a raw one, and that an error thrown inside __index
    /// reaches the caller with its own text.
    /// </summary>
    [Theory]
    [InlineData("t.localPosition = { x = 1, y = 2 }", null)] // a missing z is 0
    [InlineData("t.localPosition = { x = 1, y = 'two', z = 3 }", "'Moonshell.Transform.localPosition' (Vector3 table with a number 'y'")]
    [InlineData("t.localPosition = setmetatable({ x = 1, z = 3 }, { __index = { y = {} } })", "'Moonshell.Transform.localPosition' (Vector3 table with a number 'y'")]
    [InlineData("t.localPosition = 5", "bad argument #1 to 'Moonshell.Transform.localPosition' (Vector3 table expected, got number)")]
    [InlineData("sprite.color = { r = 1, g = false, b = 1 }", "'Moonshell.SpriteRenderer.color' (Color table with a number 'g'")]
    [InlineData("t.localPosition = setmetatable({}, { __index = function() error('no fields here') end })", "no fields here")]
    [InlineData("t:SetLocalPosition(1, 'x', 3)", "bad argument #2 to 'Moonshell.Transform.SetLocalPosition' (number expected, got string)")]
    public void A_bad_vector_is_a_Lua_error_naming_the_member_and_the_field(string script, string? error)
    {
        // No script here writes nines, so finding (9, 9, 9) afterwards proves that the failed
        // assignment changed no component, not even x when only y was bad.
        _go.transform.localPosition = new Vector3(9, 9, 9);
        if (error == null)
        {
            _env.DoString(script);
            Assert.Equal(new Vector3(1, 2, 0), _go.transform.localPosition);
            return;
        }
        var e = Assert.Throws<LuaException>(() => _env.DoString(script));
        Assert.True(e.Message.Contains(error, StringComparison.Ordinal), e.Message);
        Assert.Equal(new Vector3(9, 9, 9), _go.transform.localPosition);
        Assert.Equal(1L, _env.DoString("return 1")[0]); // the environment is still usable
    }

    /// <summary>
    /// The colour rows copy components into the position so that one Vector3 can check them. With {
    /// 0.5, 0.25, 1 } the omitted alpha becomes 1, giving (0.5, 0.25, 1); with { 0.5, 0.25, 1, 0 }
    /// alpha is 0 and blue is 1, giving (0, 1, 0).
    /// </summary>
    [Theory]
    [InlineData("t.position = { 1, 2, 3 }", 1, 2, 3)]
    [InlineData("t.position = { 1, 2 }", 1, 2, 0)]
    [InlineData("t.position = {}", 0, 0, 0)]
    [InlineData("t.position = setmetatable({ 4, 5, 6 }, {})", 4, 5, 6)]
    [InlineData("sprite.color = { 0.5, 0.25, 1 }; t.position = { sprite.color.r, sprite.color.g, sprite.color.a }", 0.5, 0.25, 1)]
    [InlineData("sprite.color = { 0.5, 0.25, 1, 0 }; t.position = { sprite.color.a, sprite.color.b, 0 }", 0, 1, 0)]
    public void A_vector_or_colour_table_is_read_by_its_fields_or_as_a_list_in_field_order(string script, float x, float y, float z)
    {
        _env.DoString(script);
        Assert.Equal(new Vector3(x, y, z), _go.transform.position);
    }

    /// <summary>
    /// An omitted field is allowed in the named form, but a list must reach its required length:
    /// two items for a Vector3, three for a Color. Named and listed values may not be mixed. In the
    /// last row y comes from the metatable, yet the raw key w is still refused, so having a
    /// metatable does not switch the key check off.
    /// </summary>
    [Theory]
    [InlineData("t.position = { x = 5, yy = 6 }", "bad argument #1 to 'Moonshell.Transform.position' (Vector3 table of x, y, z expected, got a table with unknown key 'yy')")]
    [InlineData("sprite.color = { red = 1 }", "bad argument #1 to 'Moonshell.SpriteRenderer.color' (Color table of r, g, b, a expected, got a table with unknown key 'red')")]
    [InlineData("t.position = { 1, 2, 3, 4 }", "(Vector3 list {x, y[, z]} expected, got a list with item 4)")]
    [InlineData("t.position = { 5 }", "(Vector3 list {x, y[, z]} expected, got a list without item 2 (y))")]
    [InlineData("t.position = { 1, nil, 3 }", "(Vector3 list {x, y[, z]} expected, got a list without item 2 (y))")]
    [InlineData("t.position = { [2] = 1, [3] = 2 }", "(Vector3 list {x, y[, z]} expected, got a list without item 1 (x))")]
    [InlineData("sprite.color = { 1, 1 }", "(Color list {r, g, b[, a]} expected, got a list without item 3 (b))")]
    [InlineData("t.position = { 1, 'two' }", "(Vector3 list with a number at [2] (y) expected, got string)")]
    [InlineData("t.position = { 1, 2, z = 3 }", "(Vector3 table of x, y, z or list {x, y[, z]} expected, got a table mixing list items and named fields)")]
    [InlineData("t.position = { x = 1, [true] = 2 }", "got a table with a boolean key)")]
    [InlineData("t.position = { x = 1, [1.5] = 2 }", "got a table with unknown key 1.5)")]
    [InlineData("t:Translate({ x = 1, yy = 2 })", "bad argument #1 to 'Moonshell.Transform.Translate' (Vector3 table of x, y, z expected, got a table with unknown key 'yy')")]
    [InlineData("t.localScale = setmetatable({ x = 1, w = 2 }, { __index = { y = 4 } })", "got a table with unknown key 'w')")]
    public void A_vector_or_colour_table_with_a_key_it_does_not_have_is_an_error_naming_the_key(string script, string error)
    {
        // As in the test of bad values, the nines show that nothing was written before the error.
        _go.transform.position = new Vector3(9, 9, 9);
        var e = Assert.Throws<LuaException>(() => _env.DoString(script));
        Assert.True(e.Message.Contains(error, StringComparison.Ordinal), e.Message);
        Assert.Equal(new Vector3(9, 9, 9), _go.transform.position);
        Assert.Equal(1L, _env.DoString("return 1")[0]);
    }

    [Fact]
    public void A_2_vector_takes_a_3_vector_table_and_drops_its_z()
    {
        var rt = new GameObject("panel").AddComponent<Moonshell.Engine.UI.RectTransform>();
        _env.Globals.Set("rt", rt);
        // Reading t.position yields a table that includes z = 5, and assigning it to a Vector2
        // must work so that scripts can pass positions on. The list form drops a third item in the
        // same way. Only z has this exception: w is refused as an unknown key.
        _env.DoString("t.position = { x = 3, y = 4, z = 5 }; rt.sizeDelta = t.position");
        Assert.Equal(new Vector2(3, 4), rt.sizeDelta);
        _env.DoString("rt.sizeDelta = { 6, 7, 8 }");
        Assert.Equal(new Vector2(6, 7), rt.sizeDelta);
        var e = Assert.Throws<LuaException>(() => _env.DoString("rt.sizeDelta = { x = 1, y = 2, w = 3 }"));
        Assert.Contains("(Vector2 table of x, y expected, got a table with unknown key 'w')", e.Message);
    }

    [Fact]
    public void NaN_and_infinities_cross_as_the_engine_holds_them()
    {
        // NaN is the only number that differs from itself, so p.x ~= p.x is true exactly when NaN
        // came back. The value goes in once as a table and comes out through both the property and
        // the number form.
        object?[] r = _env.DoString("""
            t.localPosition = { x = 0/0, y = math.huge, z = -math.huge }
            local p = t.localPosition
            local x, y, z = t:GetLocalPosition()
            return p.x ~= p.x, p.y, p.z, x ~= x, y, z
            """);
        Assert.Equal(new object?[] { true, double.PositiveInfinity, double.NegativeInfinity, true, double.PositiveInfinity, double.NegativeInfinity }, r);
        Assert.True(float.IsNaN(_go.transform.localPosition.x));
    }

    [Fact]
    public void The_number_forms_set_and_read_what_the_vector_properties_do()
    {
        // The parent sits at (10, 0, 0) with scale (2, 2, 1), so local (1, 2, 3) lies at world (10
        // + 2, 2 * 2, 3) = (12, 4, 3). Moving to the world origin gives a local x of (0 - 10) / 2
        // = -5. Omitted arguments matter too: z of the parent's position becomes 0, z of its scale
        // stays 1, and alpha becomes 1.
        object?[] r = _env.DoString("""
            local parent = CS.Moonshell.GameObject('parent').transform
            parent:SetLocalPosition(10, 0)
            parent:SetLocalScale(2, 2)
            t.parent = parent -- keeps the world placement: the local scale becomes 0.5
            t:SetLocalPosition(1, 2, 3)
            local wx, wy, wz = t:GetPosition()
            t:SetPosition(0, 0, 0)
            local lx, ly, lz = t:GetLocalPosition()
            t:SetLocalEulerAngles(0, 0, 90)
            local ex, ey, ez = t:GetLocalEulerAngles()
            local sx, sy, sz = t:GetLocalScale()
            sprite:SetColor(0.5, 0.25, 1)
            local r, g, b, a = sprite:GetColor()
            return wx, wy, wz, lx, ly, lz, ez, t.localEulerAngles.z, sx, sz, r, g, b, a
            """);
        Assert.Equal(new object?[] { 12.0, 4.0, 3.0, -5.0, 0.0, 0.0, 90.0, 90.0, 0.5, 1.0, 0.5, 0.25, 1.0, 1.0 }, r);
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), _go.GetComponent<SpriteRenderer>()!.color);
    }

    [Fact]
    public void A_member_gives_the_same_results_and_errors_in_its_first_calls_and_its_later_ones()
    {
        // The loop repeats the same calls 40 times so that a member whose handling changes after
        // its first uses would give a different result. The table assignment fails when i is 3,
        // 13, 23 and 33, and pcall collects those four errors. The number form then sets (i, 2i),
        // so each round adds 3i to the sum whether or not the assignment failed.
        object?[] r = _env.DoString("""
            local errors, sum = {}, 0
            for i = 1, 40 do
              local ok, e = pcall(function() t.localPosition = (i % 10 == 3) and { x = 'bad' } or { x = i, y = 0 } end)
              if not ok then errors[#errors + 1] = e end
              t:SetLocalPosition(i, 2 * i)
              local x, y = t:GetLocalPosition()
              sum = sum + x + y
            end
            return #errors, errors[1] == errors[4], sum, errors[1]
            """);
        Assert.Equal(4L, r[0]);
        Assert.Equal(true, r[1]);
        // The sum of 3i for i from 1 to 40 is 3 * 40 * 41 / 2 = 2460.
        Assert.Equal(3.0 * 40 * 41 / 2, r[2]);
        Assert.Contains("'Moonshell.Transform.localPosition' (Vector3 table with a number 'x'", (string)r[3]!);
    }
}

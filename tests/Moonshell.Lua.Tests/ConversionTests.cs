/*
 * Checks how values convert between C# and Lua in both directions. Host values are passed to a Lua
 * function that describes what it received as text, and Lua values are assigned to a global and
 * read back as object. Reference values are checked apart, since they cross as handles or as the
 * same instance. Create supplies the environment along with the Vector3 converter that the vector
 * cases rely on.
 */
using System.Numerics;

namespace Moonshell.Lua.Tests;

public class ConversionTests
{
    public static TheoryData<object?, string> HostValues => new()
    {
        { null, "nil" },
        { true, "boolean true" },
        { 42, "integer 42" },
        { -7L, "integer -7" },
        { (short)3, "integer 3" },
        { (byte)200, "integer 200" },
        { 1.5f, "float 1.5" },
        { 2.0, "float 2.0" },
        { 0.1, "float 0.1" },
        { "text", "string text" },
        { "", "string " },
        { "ünï", "string ünï" },
        { new byte[] { 104, 0, 105 }, "string h\0i" },
        { DayOfWeek.Friday, "integer 5" },
        { new Vector3(1, 2, 3), "table 1.0,2.0,3.0" },
        { new[] { 1, 2 }, "userdata Int32[]" },
    };

    [Theory]
    [MemberData(nameof(HostValues))]
    public void Host_values_cross_to_Lua(object? value, string expected)
    {
        using var env = Create();
        env.DoString("""
            function describe(v)
              local t = type(v)
              if t == 'number' then return math.type(v) .. ' ' .. tostring(v) end
              if t == 'table' then return 'table ' .. tostring(v.x) .. ',' .. tostring(v.y) .. ',' .. tostring(v.z) end
              if t == 'userdata' then return 'userdata ' .. tostring(getmetatable(v).__name) end
              if t == 'nil' then return 'nil' end
              return t .. ' ' .. tostring(v)
            end
            """);
        // Passed as object, so the conversion has to go by the runtime type of the value.
        Assert.Equal(expected, env.Globals.Get<LuaFunction>("describe").Invoke<object?, string>(value));
    }

    /// <summary>
    /// Integers come back as long and floats as double, so 3 and 3.0 stay distinct.
    /// </summary>
    public static TheoryData<string, object?> LuaValues => new()
    {
        { "nil", null },
        { "true", true },
        { "3", 3L },
        { "3.0", 3.0 },
        { "-0.5", -0.5 },
        { "math.maxinteger", long.MaxValue },
        { "'a\\0b'", "a\0b" },
        { "'日本'", "日本" },
    };

    [Theory]
    [MemberData(nameof(LuaValues))]
    public void Lua_values_cross_to_the_host(string expression, object? expected)
    {
        using var env = Create();
        env.DoString("v = " + expression);
        Assert.Equal(expected, env.Globals.Get<object?>("v"));
    }

    [Fact]
    public void Reference_values_cross_as_handles_and_host_objects_as_themselves()
    {
        using var env = Create();
        var list = new List<int> { 1 };
        env.Globals.Set("list", list);
        env.DoString("t = {} f = function() end co = coroutine.create(f)");
        Assert.IsType<LuaTable>(env.Globals.Get<object>("t"));
        Assert.IsType<LuaFunction>(env.Globals.Get<object>("f"));
        // IsType demands the exact type: a coroutine comes back as a plain LuaReference, not a
        // subclass.
        Assert.IsType<LuaReference>(env.Globals.Get<object>("co"));
        Assert.Same(list, env.Globals.Get<object>("list"));
        // The source runs twice, once to count results and once to convert. The absent z becomes
        // 0; a wrong count would yield the zero vector and fail.
        Assert.Equal(new Vector3(1, 2, 0), env.DoString("return {x = 1, y = 2}").Length == 1
            ? env.LoadString("return {x = 1, y = 2}").Invoke<Vector3>() : default);
    }

    private static LuaEnvironment Create()
    {
        var env = new LuaEnvironment();
        // Slot i belongs to the name at position i, so the name list and both lambdas must keep
        // the same order.
        env.RegisterConverter<Vector3>(["x", "y", "z"], f => new Vector3((float)f[0], (float)f[1], (float)f[2]),
            (v, f) => { f[0] = v.X; f[1] = v.Y; f[2] = v.Z; });
        return env;
    }
}

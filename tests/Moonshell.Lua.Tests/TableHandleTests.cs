/*
 * Checks the C# handles to Lua values: typed reads and writes, metamethods, length, key order,
 * equality and release. Each test creates its own environment, runs a chunk that sets globals and
 * fetches handles through env.Globals. The two theories on typed reads share Fixture and call Get
 * by reflection, because the wanted type is a test parameter. Failed reads and writes surface as
 * LuaException, and use of a released handle as ObjectDisposedException.
 */
namespace Moonshell.Lua.Tests;

public class TableHandleTests
{
    /// <summary>
    /// n3 is a float with a whole value, and big is 2^40, too large for an int. strict is empty, so
    /// each read or write of a key misses and runs a metamethod that raises.
    /// </summary>
    private const string Fixture = """
        t = { b = true, i = 42, f = 1.5, s = 'text', sub = {}, fn = print, n3 = 3.0, big = 2^40 }
        strict = setmetatable({}, { __index = function(_, k) error('no field ' .. k) end,
                                    __newindex = function(_, k) error('frozen ' .. k) end })
        """;

    /// <summary>
    /// Reading 1.5 as int drops the fraction and gives 1. Numbers read as string keep Lua's own
    /// form, so the float 3.0 becomes "3.0" and the integer 42 "42". As object, an integer becomes
    /// long and a float double. A missing key gives null for reference types.
    /// </summary>
    [Theory]
    [InlineData("b", typeof(bool), true)]
    [InlineData("i", typeof(int), 42)]
    [InlineData("i", typeof(long), 42L)]
    [InlineData("i", typeof(double), 42.0)]
    [InlineData("f", typeof(float), 1.5f)]
    [InlineData("f", typeof(double), 1.5)]
    [InlineData("n3", typeof(int), 3)]
    [InlineData("f", typeof(int), 1)]
    [InlineData("s", typeof(string), "text")]
    [InlineData("i", typeof(string), "42")]
    [InlineData("n3", typeof(string), "3.0")]
    [InlineData("missing", typeof(string), null)]
    [InlineData("missing", typeof(object), null)]
    [InlineData("missing", typeof(LuaTable), null)]
    [InlineData("missing", typeof(LuaFunction), null)]
    [InlineData("i", typeof(object), 42L)]
    [InlineData("f", typeof(object), 1.5)]
    public void Typed_reads_convert_as_asked(string key, Type type, object? expected)
    {
        using var env = new LuaEnvironment();
        env.DoString(Fixture);
        LuaTable t = env.Globals.Get<LuaTable>("t");
        // The parameter list picks the overload with a string key, since Get can also be called
        // with an integer index.
        object? value = typeof(LuaTable).GetMethod("Get", [typeof(string)])!.MakeGenericMethod(type).Invoke(t, [key]);
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// A missing key fails for bool and numbers, which have no null to return. 2^40 = 1099511627776
    /// is above int's maximum of 2147483647 and is refused, not wrapped.
    /// </summary>
    [Theory]
    [InlineData("missing", typeof(bool), "key 'missing': boolean expected, got nil")]
    [InlineData("missing", typeof(int), "key 'missing': number expected, got nil")]
    [InlineData("missing", typeof(float), "key 'missing': number expected, got nil")]
    [InlineData("s", typeof(bool), "key 's': boolean expected, got string")]
    [InlineData("s", typeof(int), "key 's': number expected, got string")]
    [InlineData("b", typeof(string), "key 'b': string expected, got boolean")]
    [InlineData("s", typeof(LuaTable), "key 's': LuaTable expected, got string")]
    [InlineData("sub", typeof(LuaFunction), "key 'sub': LuaFunction expected, got table")]
    [InlineData("big", typeof(int), "key 'big': 32-bit integer expected, got number 1099511627776")]
    public void Typed_reads_of_the_wrong_kind_fail_naming_the_key(string key, Type type, string message)
    {
        using var env = new LuaEnvironment();
        env.DoString(Fixture);
        LuaTable t = env.Globals.Get<LuaTable>("t");
        // Reflection wraps whatever the called method throws, so the LuaException is the inner
        // exception.
        var e = Assert.Throws<System.Reflection.TargetInvocationException>(() =>
            typeof(LuaTable).GetMethod("Get", [typeof(string)])!.MakeGenericMethod(type).Invoke(t, [key]));
        Assert.Equal(message, Assert.IsType<LuaException>(e.InnerException).Message);
    }

    [Fact]
    public void A_global_never_set_fails_as_a_boolean()
    {
        using var env = new LuaEnvironment();
        // Nil is an error here, not false, so a caller can tell a global that was never set from
        // one set to false.
        Assert.Throws<LuaException>(() => env.Globals.Get<bool>("BID_MOVED"));
        env.DoString("BID_MOVED = false");
        Assert.False(env.Globals.Get<bool>("BID_MOVED"));
    }

    [Fact]
    public void Failing_metamethods_fail_reads_and_writes_naming_the_key()
    {
        using var env = new LuaEnvironment();
        env.DoString(Fixture);
        LuaTable strict = env.Globals.Get<LuaTable>("strict");
        var read = Assert.Throws<LuaException>(() => strict.Get<string>("colour"));
        Assert.StartsWith("reading key 'colour' failed: ", read.Message);
        Assert.Contains("no field colour", read.Message);
        var write = Assert.Throws<LuaException>(() => strict.Set("size", 3));
        Assert.StartsWith("writing key 'size' failed: ", write.Message);
        // An integer key is reported as "index 2", a string key as "key 'colour'".
        Assert.Contains("reading index 2 failed", Assert.Throws<LuaException>(() => strict.Get<object>(2)).Message);
    }

    [Fact]
    public void Writes_go_through_newindex_and_nil_removes()
    {
        using var env = new LuaEnvironment();
        // __newindex runs only for keys the table lacks. It logs the key and stores with rawset,
        // so each of the four first writes below is logged once.
        env.DoString("log = {} proxy = setmetatable({}, { __newindex = function(t, k, v) log[#log + 1] = k; rawset(t, k, v) end })");
        LuaTable proxy = env.Globals.Get<LuaTable>("proxy");
        proxy.Set("a", 1.5f);
        proxy.Set("b", "two");
        proxy.Set("c", true);
        proxy.Set(1, 10);
        Assert.Equal(new object?[] { "a", "b", "c", 1L }, env.DoString("return log[1], log[2], log[3], log[4]"));
        // 1.5f widens to 1.5 without loss, and the int 10 comes back as the long 10.
        Assert.Equal(new object?[] { 1.5, "two", true, 10L }, env.DoString("return proxy.a, proxy.b, proxy.c, proxy[1]"));
        // The type argument is spelled out because a bare null gives the compiler nothing to infer
        // from. Both keys exist by now, so these writes skip __newindex and remove the entries
        // directly.
        proxy.Set<object?>("a", null);
        proxy["b"] = null;
        // rawget bypasses metamethods, so false means that both entries are really gone.
        Assert.Equal(false, env.DoString("return rawget(proxy, 'a') ~= nil or rawget(proxy, 'b') ~= nil")[0]);
    }

    [Fact]
    public void Length_uses_the_length_operator_and_integer_reads_index_the_sequence()
    {
        using var env = new LuaEnvironment();
        // counted is empty, so a length of 7 can come only from __len; odd's __len returns text,
        // which Length must refuse.
        env.DoString("seq = { 'a', 'b', 'c' } counted = setmetatable({}, { __len = function() return 7 end }) odd = setmetatable({}, { __len = function() return 'x' end })");
        LuaTable seq = env.Globals.Get<LuaTable>("seq");
        Assert.Equal(3, seq.Length());
        Assert.Equal(["a", "b", "c"], Enumerable.Range(1, 3).Select(i => seq.Get<string>(i)));
        Assert.Equal(7, env.Globals.Get<LuaTable>("counted").Length());
        Assert.Contains("not an integer", Assert.Throws<LuaException>(() => env.Globals.Get<LuaTable>("odd").Length()).Message);
    }

    [Fact]
    public void Keys_come_in_traversal_order()
    {
        using var env = new LuaEnvironment();
        env.DoString("t = { 10, 20, x = 1, y = 2 } order = {} for k in pairs(t) do order[#order + 1] = k end");
        List<object> keys = env.Globals.Get<LuaTable>("t").Keys();
        LuaTable order = env.Globals.Get<LuaTable>("order");
        // pairs and Keys walk the same unchanged table, so their orders must agree, whatever that
        // order is.
        Assert.Equal(Enumerable.Range(1, 4).Select(i => order.Get<object>(i)), keys);
        Assert.Empty(env.NewTable().Keys());
    }

    [Fact]
    public void Handles_of_the_same_value_are_equal()
    {
        // t and alias name one table. u is just as empty but a different table, so equality goes
        // by identity and not by content.
        using var env = new LuaEnvironment();
        env.DoString("t = {} u = {} f = function() end alias = t");
        LuaTable a = env.Globals.Get<LuaTable>("t"), b = env.Globals.Get<LuaTable>("alias"), u = env.Globals.Get<LuaTable>("u");
        LuaFunction f1 = env.Globals.Get<LuaFunction>("f"), f2 = env.Globals.Get<LuaFunction>("f");
        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.NotEqual(a, u);
        Assert.Equal(f1, f2);
        // Three handles to one table collapse to one entry, which needs Equals and GetHashCode to
        // agree.
        Assert.Single(new HashSet<LuaHandle> { a, b, env.Globals.Get<LuaTable>("t") });
        Assert.Equal(env.Globals.Get<LuaFunction>("print"), env.Globals.Get<LuaFunction>("print"));
    }

    [Fact]
    public void Release_is_idempotent_and_a_released_handle_cannot_be_used()
    {
        using var env = new LuaEnvironment();
        LuaTable t = env.NewTable();
        // Counted while the handle is still live; releasing it twice must not raise the count.
        long before = env.RegistryEntryCount;
        t.Release();
        t.Release();
        Assert.True(t.IsReleased);
        Assert.True(env.RegistryEntryCount <= before);
        Assert.Throws<ObjectDisposedException>(() => t.Get<object>("x"));
        // Releasing the globals handle must leave env.Globals usable, since other callers reach
        // the globals through it.
        env.Globals.Release();
        Assert.False(env.Globals.IsReleased);
    }
}

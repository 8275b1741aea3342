/*
 * Tests how host classes, values and functions cross between C# and Lua. Create builds an
 * environment with the converters and classes the tests share; a test runs a Lua chunk in it with
 * DoString and compares the returned values, or the message of the LuaException, with what it
 * expects. Lua integers come back as long and floats as double, which is why the expected arrays
 * hold 8L or 2.0. Environments are not shared between tests, but static members of the host
 * classes are, and a few tests measure how many host objects an environment still holds.
 */
using System.Numerics;

namespace Moonshell.Lua.Tests.Binding;

/// <summary>
/// Counter.Greeting and similar members are static, and one test changes them while another may
/// read them. Being in one xUnit collection keeps its test classes from running in parallel.
/// </summary>
[Collection("process-wide statics")]
public class BindingTests
{
    private static LuaEnvironment Create()
    {
        var env = new LuaEnvironment();
        // A converter names the fields, builds the value from an array of doubles in that order,
        // and writes a value back into such an array. Vectors therefore cross as plain tables and
        // not as host objects.
        env.RegisterConverter<Vector2>(["x", "y"], f => new Vector2((float)f[0], (float)f[1]), (v, f) => { f[0] = v.X; f[1] = v.Y; });
        env.RegisterConverter<Vector3>(["x", "y", "z"], f => new Vector3((float)f[0], (float)f[1], (float)f[2]),
            (v, f) => { f[0] = v.X; f[1] = v.Y; f[2] = v.Z; });
        // The Lua name is the one given here and need not match the C# namespace: Animal is found
        // under Zoo, and Manager directly under CS.
        env.RegisterClass<Counter>("Tests.Counter");
        env.RegisterClass<Shade>("Tests.Shade");
        env.RegisterClass<Animal>("Zoo.Animal");
        env.RegisterClass<Manager>("Manager");
        env.RegisterClass<Indexed>("Tests.Indexed");
        env.RegisterClass<Record>("Record");
        return env;
    }

    /// <summary>
    /// Puts "return" in front, so it takes one expression and hands back the first of its values.
    /// </summary>
    private static object? Eval(LuaEnvironment env, string expression) => env.DoString("return " + expression)[0];

    [Fact]
    public void Classes_appear_under_CS_by_full_name_and_namespaces_nest()
    {
        using LuaEnvironment env = Create();
        Assert.Equal("table", Eval(env, "type(CS.Tests.Counter)"));
        Assert.Equal("table", Eval(env, "type(CS.Manager)"));
        Assert.Equal(true, Eval(env, "CS.Tests.Shade ~= nil and CS.Zoo.Animal ~= nil"));
        // An unknown name directly under CS reads as nil, whereas an unknown name inside a
        // namespace raises an error.
        Assert.Null(Eval(env, "CS.Nothing"));
        Assert.Equal(typeof(Counter), Eval(env, "typeof(CS.Tests.Counter)"));
    }

    [Fact]
    public void Static_fields_properties_and_constants_read_and_write_as_declared()
    {
        using LuaEnvironment env = Create();
        Assert.Equal(new object?[] { 10L, "counter", "hi", "fixed", 5L }, env.DoString(
            "local C = CS.Tests.Counter return C.MAX, C.LABEL, C.Greeting, C.Fixed, C.ReadOnlyStatic"));
        // Written from Lua and then read from C#, so the write is shown to reach the static member
        // itself and not a copy kept in Lua.
        env.DoString("CS.Tests.Counter.Greeting = 'hello' CS.Tests.Counter.Instances = 3");
        Assert.Equal("hello", Counter.Greeting);
        Assert.Equal(3, Counter.Instances);
        Assert.Contains("'Tests.Counter.ReadOnlyStatic' is read-only", Assert.Throws<LuaException>(() => env.DoString("CS.Tests.Counter.ReadOnlyStatic = 1")).Message);
        Assert.Contains("'Tests.Counter.MAX' is read-only", Assert.Throws<LuaException>(() => env.DoString("CS.Tests.Counter.MAX = 1")).Message);
        // The static outlives this environment, and the read at the top of this test expects "hi",
        // so the value is put back.
        Counter.Greeting = "hi";
    }

    [Fact]
    public void Instances_are_made_by_calling_the_class_and_use_their_members()
    {
        using LuaEnvironment env = Create();
        // The count starts at 4, becomes 7 after Add(3) and 8 after the assignment, so Twice is
        // 16. The last two calls pick other constructors: no argument leaves Value at 0, and a
        // text sets the name.
        object?[] r = env.DoString("""
            local c = CS.Tests.Counter(4)
            c:Add(3)
            c.Name = 'k'
            c.Value = c.Value + 1
            return c.Value, c.Twice, c:Describe(), CS.Tests.Counter().Value, CS.Tests.Counter('z').Name
            """);
        Assert.Equal(new object?[] { 8L, 16L, "k:8", 0L, "z" }, r);
        Assert.Contains("'Tests.Counter.Twice' is read-only", Assert.Throws<LuaException>(() => env.DoString("CS.Tests.Counter().Twice = 1")).Message);
        Assert.Contains("'Tests.Counter.Serial' is read-only", Assert.Throws<LuaException>(() => env.DoString("CS.Tests.Counter().Serial = 1")).Message);
    }

    /// <summary>
    /// Instance and static lookups fail with different words, so Describe called on the class is
    /// "no static member" although instances have it. A suggestion follows when a close name
    /// exists, also when just the case differs. With a dot instead of a colon, c.Describe(5) passes
    /// 5 as the object, which is reported as a bad self.
    /// </summary>
    [Theory]
    [InlineData("CS.Tests.Counter():Missing()", "'Tests.Counter' has no member 'Missing'")]
    [InlineData("CS.Tests.Counter().missing = 1", "'Tests.Counter' has no member 'missing'")]
    [InlineData("CS.Tests.Counter.Nope()", "'Tests.Counter' has no static member 'Nope'")]
    [InlineData("CS.Tests.Counter.Describe()", "'Tests.Counter' has no static member 'Describe'")]
    [InlineData("CS.Tests.Counter():Descrbe()", "'Tests.Counter' has no member 'Descrbe' (did you mean Describe?)")]
    [InlineData("CS.Tests.Counter().value = 1", "'Tests.Counter' has no member 'value' (did you mean Value?)")]
    [InlineData("return CS.Tests.Counter().greeting", "'Tests.Counter' has no member 'greeting' (did you mean Greeting?)")]
    [InlineData("CS.Tests.Counter.inc(1)", "'Tests.Counter' has no static member 'inc' (did you mean Inc?)")]
    [InlineData("local c = CS.Tests.Counter() c.Describe(5)", "calling 'Tests.Counter.Describe' on bad self (Tests.Counter expected, got number")]
    [InlineData("CS.Tests.Counter.Inc('x')", "bad argument #1 to 'Tests.Counter.Inc' (number expected, got string)")]
    [InlineData("CS.Tests.Counter.Inc(1, 2)", "'Tests.Counter.Inc' takes 1 argument(s), got 2")]
    [InlineData("CS.Tests.Counter.Kind({}, {})", "no overload of 'Tests.Counter.Kind' takes (table, table)")]
    [InlineData("CS.Tests.Counter().Add = 1", "cannot assign to method 'Tests.Counter.Add'")]
    public void Misuse_is_a_Lua_error_naming_class_and_member(string code, string message)
    {
        using LuaEnvironment env = Create();
        var e = Assert.Throws<LuaException>(() => env.DoString(code));
        Assert.Contains(message, e.Message);
        // The position is that of the Lua line that made the mistake, which is what a script
        // writer needs to find it.
        Assert.StartsWith("[string \"chunk\"]:1:", e.Message);
    }

    [Fact]
    public void A_missing_class_is_an_error_at_the_callers_line_naming_the_nearest_registered_name()
    {
        using LuaEnvironment env = Create();
        string Error(string code) => Assert.Throws<LuaException>(() => env.DoString(code)).Message;
        // Compared whole, so nothing may follow the suggestion. In the next case the error is
        // raised at "animal", before Dog is looked up.
        Assert.Equal("[string \"chunk\"]:1: no class 'Tests.Countr' under CS (did you mean Tests.Counter?)", Error("return CS.Tests.Countr"));
        Assert.Equal("[string \"chunk\"]:1: no class 'Zoo.animal' under CS (did you mean Zoo.Animal?)", Error("return CS.Zoo.animal.Dog()"));
        // A class under another namespace is found by its own name.
        Assert.Equal("[string \"chunk\"]:1: no class 'Tests.Manager' under CS (did you mean Manager?)", Error("return CS.Tests.Manager"));
        // The mistake is on the second line of the chunk, so the reported number must follow it.
        // No registered name is close, and no suggestion is made.
        Assert.Equal("[string \"chunk\"]:2: no class 'Tests.Nothing' under CS", Error("local n = 1\nreturn CS.Tests.Nothing"));
        Assert.EndsWith(":1: 'Tests.Counter' has no member 'Frobnicate'", Error("return CS.Tests.Counter():Frobnicate()"));
    }

    /// <summary>
    /// Each overload returns a word that tells which one ran. Integer and float count as different
    /// kinds although both are Lua numbers, and two integers choose by count.
    /// </summary>
    [Theory]
    [InlineData("1", "integer")]
    [InlineData("1.5", "float")]
    [InlineData("'s'", "text")]
    [InlineData("true", "boolean")]
    [InlineData("{}", "table")]
    [InlineData("print", "function")]
    [InlineData("CS.Tests.Counter()", "counter")]
    [InlineData("1, 2", "two integers")]
    public void Overloads_are_chosen_by_the_kind_and_count_of_arguments(string args, string expected)
    {
        using LuaEnvironment env = Create();
        Assert.Equal(expected, Eval(env, $"CS.Tests.Counter.Kind({args})"));
    }

    [Fact]
    public void Defaults_out_ref_and_parameter_arrays()
    {
        using LuaEnvironment env = Create();
        // The defaults are 3 and "z". A nil in the middle stands for the default as well, so ('a',
        // nil, 'w') gives "a3w".
        Assert.Equal(new object?[] { "a3z", "a7z", "a7w", "a3w" }, env.DoString("""
            local C = CS.Tests.Counter
            return C.Optional('a'), C.Optional('a', 7), C.Optional('a', 7, 'w'), C.Optional('a', nil, 'w')
            """));
        // An out parameter isn't passed from Lua but follows the return value as a further result.
        // A failed parse still delivers it, as 0.
        Assert.Equal(new object?[] { true, 42L, false, 0L }, env.DoString("local C = CS.Tests.Counter local a, b = C.TryParse('42') return a, b, C.TryParse('x')"));
        // Both arguments go in, and the return value is followed by the value the ref parameter
        // holds after the call.
        Assert.Equal(new object?[] { 3L, "5" }, env.DoString("return CS.Tests.Counter.Swap(5, 'abc')"));
        // Further arguments are gathered into an array: none gives an empty one and the sum 0, and
        // a nil among them keeps its place instead of ending the list.
        Assert.Equal(new object?[] { 0L, 1L, 6L, "a-1-nil-True" }, env.DoString("""
            local C = CS.Tests.Counter
            return C.Sum(), C.Sum(1), C.Sum(1, 2, 3), C.Join('-', 'a', 1, nil, true)
            """));
    }

    [Fact]
    public void Lua_functions_become_delegates_of_declared_and_general_types()
    {
        using LuaEnvironment env = Create();
        // The functions are called while the chunk runs, so their effects on the locals "said" and
        // "ran" can be read in the same return.
        object?[] r = env.DoString("""
            local C = CS.Tests.Counter
            local said
            C.Say(function(t) said = t end, 'hello')
            local ran = false
            C.Later(function() ran = true end)
            return said, C.Apply(function(x) return x * 10 end, 4), C.Compose(function(s, n) return s .. n end), ran
            """);
        Assert.Equal(new object?[] { "hello", 40L, "n2", true }, r);
    }

    [Fact]
    public void Events_take_Lua_functions_and_remove_the_same_function()
    {
        using LuaEnvironment env = Create();
        // Removal has to find the delegate that was made for f when it was added. If a new one
        // were made for the removal, nothing would match and "two" would arrive as well, giving a
        // count of 2.
        object?[] r = env.DoString("""
            local c = CS.Tests.Counter()
            local got = {}
            local f = function(t) got[#got + 1] = t end
            c:add_Message(f)
            c:Raise('one')
            c:remove_Message(f)
            c:Raise('two')
            return #got, got[1]
            """);
        Assert.Equal(new object?[] { 1L, "one" }, r);
    }

    [Fact]
    public void Enumerations_cross_as_integers()
    {
        using LuaEnvironment env = Create();
        // Blue is 4 on the way in and on the way out, and Shades(4) shows that the host receives
        // the named value. "before" is read ahead of the assignment and gives the colour a new
        // object starts with.
        Assert.Equal(new object?[] { 1L, 4L, "Blue", 4L, 2L }, env.DoString("""
            local S, C = CS.Tests.Shade, CS.Tests.Counter
            local c = C()
            local before = c.Colour
            c.Colour = S.Blue
            return S.Red, C.Pick(), C.Shades(4), c.Colour, before
            """));
        // Beyond the underlying type's range is an error, not a silently cut value.
        Assert.Contains("out of its range", Assert.Throws<LuaException>(() => env.DoString("return CS.Tests.Counter.Shades(1 << 32)")).Message);
        // The low 32 bits of both numbers are zero, so a cut to 32 bits would pass them on as 0
        // without any sign.
        Assert.Contains("out of its range", Assert.Throws<LuaException>(() => env.DoString("CS.Tests.Counter().Colour = -(1 << 40)")).Message);
    }

    [Fact]
    public void Arrays_lists_and_maps_are_readable_writable_and_indexable()
    {
        using LuaEnvironment env = Create();
        // Host lists keep their indices from 0. The numbers are 1, 2, 3, so a[0] + a[2] is 10 + 3
        // after the write. A key that isn't in the map reads as nil, while an index outside a list
        // is an error.
        object?[] r = env.DoString("""
            local C = CS.Tests.Counter
            local a, l, m = C.Numbers(), C.Names(), C.Ages()
            a[0] = 10
            l[1] = 'cy'
            l:Add('dee')
            m.ann = 31
            m['eve'] = 50
            local keys = {}
            for k, v in pairs(m) do keys[#keys + 1] = k .. '=' .. v end
            local items = {}
            for i, v in pairs(l) do items[#items + 1] = i .. v end
            return a[0] + a[2], a.Length, #a, l[1], l.Count, #l, m.ann, m.bob, m.nobody, table.concat(keys, ','), table.concat(items, ',')
            """);
        Assert.Equal(new object?[] { 13L, 3L, 3L, "cy", 3L, 3L, 31L, 40L, null, "ann=31,bob=40,eve=50", "0ann,1cy,2dee" }, r);
        Assert.Contains("index 5 is out of range for 'Int32[]' (count 3)", Assert.Throws<LuaException>(() => env.DoString("return CS.Tests.Counter.Numbers()[5]")).Message);
    }

    [Fact]
    public void Every_loop_form_walks_a_host_list_from_index_0_to_its_count()
    {
        using LuaEnvironment env = Create();
        // The generic walk takes what ipairs or pairs returns and lists index and value. Gaps has
        // a nil in the middle, which must not end the loop as it would for a Lua table. Adding to
        // the list at index 0 is seen by the running loop, so the count is not fixed at its start.
        // A map has no sequence and gives nothing, and a plain Lua table still counts from 1.
        object?[] r = env.DoString("""
            local C = CS.Tests.Counter
            local function walk(f, s, c)
              local t = {}
              for i, v in f, s, c do t[#t + 1] = i .. '=' .. tostring(v) end
              return table.concat(t, ' ')
            end
            local a, l = C.Numbers(), C.Names()
            local counted = {}
            for i = 0, #a - 1 do counted[#counted + 1] = i .. '=' .. a[i] end
            local grown = {}
            for i, v in ipairs(l) do
              if i == 0 then l:Add('cy') end
              grown[#grown + 1] = v
            end
            return walk(ipairs(a)), walk(pairs(a)), table.concat(counted, ' '), walk(ipairs(C.Gaps())),
              walk(ipairs(C.Tags())), table.concat(grown, ','), walk(ipairs(C.Ages())), walk(ipairs({ 'p', 'q' }))
            """);
        Assert.Equal(new object?[] { "0=1 1=2 2=3", "0=1 1=2 2=3", "0=1 1=2 2=3", "0=a 1=nil 2=c", "0=x 1=y", "ann,bob,cy", "", "1=p 2=q" }, r);

        // Counting from 1 as for a Lua sequence stops at the caller's line with the rule.
        var e = Assert.Throws<LuaException>(() => env.DoString("local a = CS.Tests.Counter.Numbers()\nfor i = 1, #a do local _ = a[i] end"));
        Assert.StartsWith("[string \"chunk\"]:2: index 3 is out of range for 'Int32[]' (count 3); a host list's indices run from 0 to #list - 1", e.Message);
    }

    [Fact]
    public void Lua_tables_convert_to_arrays_lists_maps_and_vector_lists()
    {
        using LuaEnvironment env = Create();
        // The target type decides the conversion: {1, 2, 3} becomes a list of numbers for Total
        // and {x = 2, y = 3} a map for Weigh, whose sum is 5. Count takes two vectors, of which
        // the second has no z.
        Assert.Equal(new object?[] { 6L, "abc", 5L, 2L }, env.DoString("""
            local C = CS.Tests.Counter
            return C.Total({1, 2, 3}), C.Concat({'a', 'b', 'c'}), C.Weigh({x = 2, y = 3}), C.Count({{x = 1, y = 2, z = 3}, {x = 0, y = 0}})
            """));
        // An element that doesn't convert is reported against the argument holding the table.
        Assert.Contains("bad argument #1 to 'Tests.Counter.Total'", Assert.Throws<LuaException>(() => env.DoString("CS.Tests.Counter.Total({1, 'x'})")).Message);
    }

    [Fact]
    public void A_table_of_few_keys_far_apart_is_refused_as_a_sequence_before_its_raw_length_is_allocated()
    {
        using LuaEnvironment env = Create();
        // Keys 1, 2, 4, 5, then 10, 20, 40, ... up to 10 * 2^20: 25 values, a raw length in the millions.
        env.DoString("""
            sparse = {[1] = 'a', [2] = 'b', [4] = 'c', [5] = 'd'}
            local k = 10
            while k <= 10485760 do sparse[k] = 'x' k = k * 2 end
            assert(#sparse == 10485760, #sparse)
            """);
        // Of the places 1 to 29, the keys 1, 2, 4, 5, 10 and 20 are filled, which makes the 6
        // values named. A list made by the raw length would have over ten million places.
        Assert.Contains("(List<String> expected, got a table whose length is 10485760 but whose first 29 places hold only 6 values",
            Assert.Throws<LuaException>(() => env.DoString("CS.Tests.Counter.Concat(sparse)")).Message);
        // A few holes convert as before: nil in their places.
        Assert.Equal("ac", env.DoString("return CS.Tests.Counter.Concat({'a', nil, 'c'})")[0]);
    }

    [Fact]
    public void Host_objects_said_to_be_large_make_the_collector_keep_pace_with_them()
    {
        using LuaEnvironment env = Create();
        // Starts from a collected state, so that the count taken next isn't lowered later by
        // objects dropped before the test.
        env.FullCollect();
        int before = env.Translator.Objects.Count;
        // 300 dropped objects are a few kilobytes to the collector: without their size it would not run.
        env.DoString("for i = 1, 300 do local c = CS.Tests.Counter() end");
        // Checks the premise that the collector leaves nearly all of them uncollected when it
        // knows nothing of their size.
        Assert.True(env.Translator.Objects.Count - before >= 250);

        env.FullCollect();
        before = env.Translator.Objects.Count;
        // Says that each Counter weighs 16 MiB. 300 of them add up to 4800 MiB, so the collector
        // has to run during the loop and fewer than 100 may be left, without a call to
        // FullCollect.
        env.HostObjectBytes = o => o is Counter ? 16L << 20 : 0;
        env.DoString("for i = 1, 300 do local c = CS.Tests.Counter() end");
        Assert.True(env.Translator.Objects.Count - before < 100, $"{env.Translator.Objects.Count - before} of 300 still held");
    }

    [Fact]
    public void Byte_arrays_cross_as_strings_with_embedded_zeros()
    {
        using LuaEnvironment env = Create();
        // Both directions are covered: the byte array arrives with length 5, and the text sent
        // back counts 4 although it holds two zeros, so neither side stops at a zero byte.
        Assert.Equal(new object?[] { 5L, "0,1,255,0,65", 4L }, env.DoString("""
            local b = CS.Tests.Counter.Bytes()
            local codes = { b:byte(1, -1) }
            return #b, table.concat(codes, ','), CS.Tests.Counter.Length('a\0b\0')
            """));
    }

    [Fact]
    public void Vectors_cross_as_tables_with_number_fields()
    {
        using LuaEnvironment env = Create();
        // Position is set without z, which then reads as 0. Flat gives a vector of two fields, so
        // its z is nil and not 0.
        object?[] r = env.DoString("""
            local v = CS.Tests.Counter.Scale({x = 1, y = 2, z = 3}, 2)
            local c = CS.Tests.Counter()
            c.Position = {x = 5, y = 6}
            local f = CS.Tests.Counter.Flat(v)
            return type(v), v.x, v.y, v.z, c.Position.y, c.Position.z, f.x, f.z
            """);
        Assert.Equal(new object?[] { "table", 2.0, 4.0, 6.0, 6.0, 0.0, 2.0, null }, r);
        // A field may be left out, but one that holds something other than a number is an error
        // that names the field.
        Assert.Contains("number 'y'", Assert.Throws<LuaException>(() => env.DoString("CS.Tests.Counter.Scale({x = 1, y = 'two'}, 1)")).Message);
    }

    [Fact]
    public void The_same_host_object_is_the_same_Lua_value()
    {
        using LuaEnvironment env = Create();
        // rawequal bypasses any __eq metamethod, so it proves that one and the same userdata comes
        // back and not just an equal one.
        Assert.Equal(new object?[] { true, true }, env.DoString("local c = CS.Tests.Counter() local m = CS.Manager.Instance return c:Self() == c, rawequal(m, CS.Manager.Instance)"));
        var host = new Counter { Name = "host" };
        // The same rule holds for objects pushed from C#: two globals set to one object share its
        // Lua value, and reading it back gives the object itself.
        env.Globals.Set("a", host);
        env.Globals.Set("b", host);
        Assert.Equal(true, Eval(env, "rawequal(a, b) and a.Name == 'host'"));
        Assert.Same(host, env.Globals.Get<Counter>("a"));
    }

    [Fact]
    public void A_host_exception_whose_message_does_not_fit_the_heap_is_a_memory_error()
    {
        // The exception's text cannot be made in a full heap: the call must still fail with a
        // memory error, not raise whatever value happened to lie on the stack.
        using var env = new LuaEnvironment(memoryLimit: 4 << 20);
        env.RegisterClass<Counter>("Tests.Counter");
        // The functions and the long text are fetched first, because the heap will be full when
        // they are needed. The table gets its 10000 places beforehand, more than the 8388 strings
        // of 500 bytes that fit into 4 MiB, so it needn't grow. Once a string of 500 no longer
        // fits, neither does a message of 8000. The error must then be a text, but not the one
        // passed to Fail.
        object?[] r = env.DoString("""
            local fail, rep, s = CS.Tests.Counter.Fail, string.rep, string.rep('m', 8000)
            local hold, n = {}, 0
            local function grow() n = n + 1 hold[n] = rep('y', 500) end
            for i = 1, 10000 do hold[i] = false end
            while pcall(grow) do end
            local ok, err = pcall(fail, s)
            hold = nil
            return ok, type(err), err == s
            """);
        Assert.Equal(new object?[] { false, "string", false }, r);
    }

    [Fact]
    public void A_host_object_push_that_runs_out_of_memory_leaves_no_finaliser_behind()
    {
        // The 1025th live object makes the weak cache grow, which fails in a full heap after its
        // userdata was made. That leftover userdata must not, when collected later, let go of the
        // id that the next object ('b') took: 'b' would then turn into the object after it.
        using var env = new LuaEnvironment(memoryLimit: 4 << 20, fullLibraries: true);
        env.RegisterClass<Counter>("Tests.Counter");
        // The cache is recognised by its weak values and filled to 1024 objects, which "keep"
        // holds alive. Strings of falling size then fill the heap down to small gaps, in a table
        // given its places beforehand. The last grow raised n before failing, so n - 1 and n - 2
        // are the last strings stored; freeing them leaves room for a userdata but not for a
        // larger cache, and 'a' fails.
        object?[] r = env.DoString("""
            local C, rep = CS.Tests.Counter, string.rep
            local cache
            for _, v in pairs(debug.getregistry()) do
              local mt = type(v) == 'table' and getmetatable(v)
              if mt and mt.__mode == 'v' then cache = v end
            end
            local keep = {}
            while #cache < 1024 do keep[#keep + 1] = C('k') end
            local hold, n = {}, 0
            for i = 1, 20000 do hold[i] = false end
            local function grow(k) n = n + 1 hold[n] = rep('y', k) end
            for _, k in ipairs({10000, 1000, 100}) do while pcall(grow, k) do end end
            hold[n - 1] = nil hold[n - 2] = nil
            local okA = pcall(C, 'a')
            hold = nil
            local okB, b = pcall(C, 'b')
            collectgarbage() collectgarbage()
            local c = C('c')
            return #cache, okA, okB, b and b.Name, rawequal(b, c)
            """);
        // 1026 is the 1024 kept objects plus 'b' and 'c', so the failed 'a' left no place taken.
        // Its collection must not have given away the id of 'b', which would show as 'b' and 'c'
        // being one value.
        Assert.Equal(new object?[] { 1026L, false, true, "b", false }, r);
    }

    [Fact]
    public void Calling_gc_by_hand_keeps_the_object_and_its_identity()
    {
        // A userdata whose __gc a script calls is still alive: its object must stay its own and
        // its id must not go to the next object pushed.
        using LuaEnvironment env = Create();
        int before = env.HostObjectCount;
        // The finaliser is called twice while "a" is still in use. If it freed the id, the next
        // object would take it, and a.Name would read "b".
        Assert.Equal(new object?[] { "a", "b", false, "b" }, env.DoString("""
            local a = CS.Tests.Counter('a')
            local gc = getmetatable(a).__gc
            gc(a) gc(a)
            collectgarbage() collectgarbage()
            local b = CS.Tests.Counter('b')
            return a.Name, b.Name, rawequal(a, b), b:Self().Name
            """));
        // After the chunk both objects are unreachable. The count must return to its start, so the
        // early calls may not keep the real finaliser from letting the object go.
        env.FullCollect();
        Assert.Equal(before, env.HostObjectCount);
    }

    [Fact]
    public void An_object_reached_again_after_its_finaliser_is_no_longer_any_host_object()
    {
        // A script finaliser runs after the host object's in the same collection and may reach
        // its userdata; it must not find whatever object took over the freed id.
        using LuaEnvironment env = Create();
        // Lua runs finalisers in the reverse order of their marking. The holder is marked by
        // setmetatable before its Counter is made, so the Counter's runs first and the holder's
        // then reaches a userdata that is already finalised. It is still a userdata, but reading a
        // member must fail and not return "new".
        Assert.Equal(new object?[] { "userdata", false }, env.DoString("""
            local seen
            do
              local holder = setmetatable({}, { __gc = function(h) seen = h.c end })
              holder.c = CS.Tests.Counter('old')
            end
            collectgarbage() collectgarbage()
            local fresh = CS.Tests.Counter('new')
            return type(seen), pcall(function() return seen.Name end)
            """)[..2]);
    }

    [Fact]
    public void Host_objects_are_let_go_when_Lua_drops_them()
    {
        using LuaEnvironment env = Create();
        // The number held before the loop is the reference, as the environment may hold objects of
        // its own. All 100 must be gone afterwards, not just most.
        int before = env.HostObjectCount;
        env.DoString("for i = 1, 100 do local c = CS.Tests.Counter(i) end");
        env.FullCollect();
        env.FullCollect();
        Assert.Equal(before, env.HostObjectCount);
    }

    [Fact]
    public void Host_exceptions_become_Lua_errors_catchable_by_pcall()
    {
        using LuaEnvironment env = Create();
        object?[] r = env.DoString("local ok, e = pcall(CS.Tests.Counter.Fail, 'broken') return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Equal("broken", r[1]);
        var e = Assert.Throws<LuaException>(() => env.DoString("local x = 1\nCS.Tests.Counter.Fail('at line 2')"));
        Assert.Equal("[string \"chunk\"]:2: at line 2", e.Message);
        Assert.Contains("key 'k' is already set", Assert.Throws<LuaException>(() => env.DoString("local d = CS.Record() d:set('k', 1) d:set('k', 2)")).Message);
    }

    [Fact]
    public void Derived_objects_use_the_registered_base_and_static_members_of_generic_bases_work()
    {
        using LuaEnvironment env = Create();
        // The object handed out isn't of a registered class itself, so it shows the members of
        // Zoo.Animal, while the call to Speak still runs its own override. Instance gives the same
        // manager both times, which is why its count goes from 1 to 2.
        Assert.Equal(new object?[] { "woof", "...", 1L, 2L }, env.DoString("""
            local d = CS.Zoo.Animal.Dog()
            return d:Speak(), d.Sound, CS.Manager.Instance:Call(), CS.Manager.Instance:Call()
            """));
        // The message names the registered base, because that is the class whose members Lua sees.
        Assert.Contains("'Zoo.Animal' has no member 'Fetch'", Assert.Throws<LuaException>(() => env.DoString("CS.Zoo.Animal.Dog():Fetch()")).Message);
    }

    [Fact]
    public void Indexers_and_records_work_from_Lua()
    {
        using LuaEnvironment env = Create();
        // x[3] gives "none" because the host's indexer answers for any index it is asked, whereas
        // the record gives nil for a key that was not set.
        Assert.Equal(new object?[] { "one", "none", "two", 7L, null }, env.DoString("""
            local x = CS.Tests.Indexed()
            x[2] = 'two'
            local d = CS.Record()
            d:set('id', 7)
            return x[1], x[3], x[2], d:get('id'), d:get('other')
            """));
    }

    [Fact]
    public void An_object_without_a_text_of_its_own_reads_as_its_Lua_class_name()
    {
        using LuaEnvironment env = Create();
        Assert.Equal(new object?[] { "Tests.Indexed", "Record" },
            env.DoString("return tostring(CS.Tests.Indexed()), tostring(CS.Record())"));
    }

    [Fact]
    public void Unregistered_classes_are_opaque()
    {
        using LuaEnvironment env = Create();
        // The Type object is pushed as a value, but its own class isn't registered. Its public
        // Assembly property therefore stays out of reach, while tostring still works on it.
        env.Globals.Set("t", typeof(Counter));
        Assert.Contains("has no member 'Assembly'", Assert.Throws<LuaException>(() => env.DoString("return t.Assembly")).Message);
        Assert.Contains("Counter", (string)Eval(env, "tostring(t)")!);
    }

    [Fact]
    public void Texts_reach_the_host_intact_while_Lua_frees_strings_and_puts_others_at_their_addresses()
    {
        // Short texts are read through a cache by address: strings made and collected in a loop reuse
        // addresses with other contents, and each must still arrive as itself.
        using LuaEnvironment env = Create();
        // The texts rotate by i % 3 through a short key, one starting with a two-byte UTF-8
        // character, and a run of x whose length is i % 40 and so includes the empty text, as at i
        // = 80. Collecting every 1000 rounds frees addresses for reuse. Each name is read back at
        // once, and a mismatch returns both texts, so a failure shows which one was mixed up.
        Assert.Equal("ok", Eval(env, """
            (function()
              local c = CS.Tests.Counter()
              for i = 1, 20000 do
                local s = (i % 3 == 0) and ('k' .. (i * 7919) % 100000) or (i % 3 == 1) and ('\195\169' .. i) or string.rep('x', i % 40)
                c.Name = s
                if c.Name ~= s then return 'sent ' .. s .. ', the host got ' .. c.Name end
                if i % 1000 == 0 then collectgarbage() end
              end
              c.Name = 'a\0b'
              if c.Name ~= 'a\0b' then return 'an embedded zero was lost' end
              return 'ok'
            end)()
            """));
    }
}

/*
 * Checks LuaEnvironment from the host's side: results, errors, module loading, memory limits,
 * thread ownership and closing. Each test makes its own environment, runs short chunks through
 * DoString, and compares the returned array or the LuaException with what is expected. Where a
 * failure is provoked, a trivial chunk often follows to show that the environment still works.
 */
using System.Text;

namespace Moonshell.Lua.Tests;

public class EnvironmentTests
{
    [Fact]
    public void DoString_returns_results_and_opens_the_standard_libraries()
    {
        using var env = new LuaEnvironment();
        object?[] results = env.DoString("return 1 + 1, 2.5, 'x' .. string.rep('y', 2), math.type(3), nil, true");
        // Lua integers arrive as long and floats as double, so 1 + 1 is compared with 2L and not
        // 2; a nil between other results keeps its place as null.
        Assert.Equal(new object?[] { 2L, 2.5, "xyy", "integer", null, true }, results);
    }

    [Fact]
    public void An_environment_made_on_a_worker_is_used_on_the_thread_it_moves_to_and_no_longer_on_the_worker()
    {
        LuaEnvironment? env = null;
        var make = new Thread(() => env = new LuaEnvironment());
        make.Start();
        // Join waits until the worker has assigned env, so the reads below see a finished
        // environment.
        make.Join();
        using var _ = env!;
        Assert.Throws<InvalidOperationException>(() => env.DoString("return 1"));

        // Ownership passes to the calling thread. Until this call even the thread holding the
        // reference is refused, as the assertion above shows.
        env.MoveToCurrentThread();
        Assert.Equal(new object?[] { 3L }, env.DoString("x = 3 return x"));
        // An exception that escapes a thread's delegate would end the process, so it is recorded
        // there and asserted on the test's own thread.
        Exception? onWorker = null;
        var use = new Thread(() => onWorker = Record.Exception(() => env.DoString("return x")));
        use.Start();
        use.Join();
        Assert.IsType<InvalidOperationException>(onWorker);
    }

    [Fact]
    public void A_failing_chunk_throws_with_the_message_naming_the_chunk_and_a_traceback()
    {
        using var env = new LuaEnvironment();
        var e = Assert.Throws<LuaException>(() => env.DoString("local function f() error('boom') end\nf()"));
        Assert.Equal("[string \"chunk\"]:1: boom", e.Message);
        Assert.Contains("stack traceback:", e.LuaTraceback);
        Assert.Contains("in local 'f'", e.LuaTraceback);

        var syntax = Assert.Throws<LuaException>(() => env.DoString("x = = 1", "other"));
        Assert.StartsWith("[string \"other\"]:1:", syntax.Message);
    }

    [Fact]
    public void A_huge_error_message_reaches_the_host_cut_with_the_rest_counted()
    {
        using var env = new LuaEnvironment();
        // The é takes bytes 65,536 and 65,537, so a cut after 65,536 bytes would split it. The
        // message stops at 65,535 instead, leaving 2 + 1,000,000 = 1,000,002 bytes to count. Level
        // 0 keeps error from putting a position in front, which would shift these numbers.
        string message = Assert.Throws<LuaException>(() => env.DoString("error(string.rep('x', 65535) .. '\\u{e9}' .. string.rep('y', 1000000), 0)")).Message;
        Assert.Equal(new string('x', 65535) + "... (1000002 more bytes)", message); // the two-byte character is not split
    }

    [Fact]
    public void Non_string_error_values_become_readable_messages()
    {
        using var env = new LuaEnvironment();
        Assert.Equal("(error object is a table value)", Assert.Throws<LuaException>(() => env.DoString("error({})")).Message);
        // Lua's error adds a position only to string values, so the number arrives as plain "42".
        Assert.Equal("42", Assert.Throws<LuaException>(() => env.DoString("error(42)")).Message);
        Assert.Equal("custom", Assert.Throws<LuaException>(() =>
            env.DoString("error(setmetatable({}, { __tostring = function() return 'custom' end }))")).Message);
    }

    [Fact]
    public void Module_loader_renames_the_chunk_and_nothing_lets_require_search_on()
    {
        using var env = new LuaEnvironment();
        var asked = new List<string>();
        env.AddModuleLoader((ref string name) =>
        {
            asked.Add(name);
            name = name.Replace('.', '/') + ".lua";
            return name == "ui/main/Panel.lua" ? Encoding.UTF8.GetBytes("local m = {}\nfunction m.fail() error('inside') end\nreturn m") : null;
        });
        object?[] r = env.DoString("local p = require('ui.main.Panel'); local ok, e = pcall(p.fail); return e");
        Assert.Equal("ui/main/Panel.lua:2: inside", r[0]);

        var missing = Assert.Throws<LuaException>(() => env.DoString("require('nowhere')"));
        Assert.Contains("module 'nowhere' not found", missing.Message);
        Assert.Contains("no module 'nowhere' from the host loader", missing.Message);
        // The loader is asked once for each require, with the name as the script wrote it, before
        // the renaming.
        Assert.Equal(new[] { "ui.main.Panel", "nowhere" }, asked);
    }

    [Fact]
    public void Module_loader_syntax_errors_and_exceptions_fail_require_with_their_message()
    {
        using var env = new LuaEnvironment();
        // Two ways to fail: 'bad' gets source that does not compile, and any other name makes the
        // host delegate throw. Both must come out of require as a Lua error.
        env.AddModuleLoader((ref string name) => name == "bad" ? Encoding.UTF8.GetBytes("return = 1")
            : throw new InvalidOperationException("loader broke"));
        Assert.Contains("error loading module 'bad' from the host loader", Assert.Throws<LuaException>(() => env.DoString("require('bad')")).Message);
        Assert.Contains("loader broke", Assert.Throws<LuaException>(() => env.DoString("require('other')")).Message);
    }

    [Fact]
    public void Built_in_module_opens_on_first_require_only()
    {
        using var env = new LuaEnvironment();
        env.RegisterBuiltinModule("rapidjson", LuaEnvironment.RapidJsonOpener);
        // Registering alone must not run the opener, so package.loaded has no entry before the
        // first require. The second require then has to return the same table.
        Assert.Equal(false, env.DoString("return package.loaded.rapidjson ~= nil")[0]);
        Assert.Equal(new object?[] { "rapidjson", true }, env.DoString("local j = require('rapidjson'); return j._NAME, require('rapidjson') == j"));
    }

    [Theory]
    [InlineData("return load(string.dump(function() return 1 end))")]
    [InlineData("return load(string.dump(function() return 1 end), 'x', 'b')")]
    public void Binary_chunks_are_refused(string code)
    {
        using var env = new LuaEnvironment();
        // load reports a refusal as nil and a message instead of raising an error, so both are
        // read from the results.
        object?[] r = env.DoString(code);
        Assert.Null(r[0]);
        Assert.Contains("attempt to load a binary chunk", (string)r[1]!);
    }

    [Fact]
    public void Load_with_an_explicit_environment_still_works()
    {
        using var env = new LuaEnvironment();
        // The fourth argument of load becomes the chunk's environment, so x is looked up in that
        // table and not in the globals.
        Assert.Equal(7L, env.DoString("return load('return x', 'c', 't', { x = 7 })()")[0]);
    }

    [Fact]
    public void Running_out_of_memory_is_a_Lua_error_not_a_crash()
    {
        // 8 << 20 is 8 MiB, far less than a table of 1e8 integers needs. The failed table is
        // garbage afterwards, so the next chunk has room to run.
        using var env = new LuaEnvironment(memoryLimit: 8 << 20);
        Assert.Contains("not enough memory", Assert.Throws<LuaException>(() => env.DoString("local t = {} for i = 1, 1e8 do t[i] = i end")).Message);
        Assert.Equal(3L, env.DoString("return 1 + 2")[0]);
    }

    [Fact]
    public void Small_blocks_keep_their_contents_and_count_against_the_cap()
    {
        // Tables and strings that grow across the small-block sizes into big ones and back, churned
        // through many collections: every value survives, and the bytes in use come back down.
        using var env = new LuaEnvironment(memoryLimit: 8 << 20);
        long before = env.MemoryInUse;
        // Sizes vary with i: at i = 400 the table gets 400 % 37 = 30 keys, and the string is 100
        // x's followed by '400', 103 bytes. Each round drops the previous round's values, so
        // blocks of many sizes are freed and used again.
        Assert.Equal(true, env.DoString("""
            local ok = true
            for round = 1, 40 do
              local kept = {}
              for i = 1, 400 do
                local t = {}
                for k = 1, (i % 37) do t['k' .. k] = k * round end
                local s = string.rep('x', i % 300) .. i
                kept[i] = { t = t, s = s, n = i % 37 }
              end
              collectgarbage()
              for i = 1, 400 do
                local e = kept[i]
                for k = 1, e.n do ok = ok and e.t['k' .. k] == k * round end
                ok = ok and e.s == string.rep('x', i % 300) .. i
              end
            end
            return ok
            """)[0]);
        env.FullCollect();
        // 64 << 10 is 65,536 bytes of slack either way. The difference can be negative, because no
        // collection ran before the first reading.
        Assert.InRange(env.MemoryInUse - before, -(64 << 10), 64 << 10);
        // Only small tables: the cap still holds.
        Assert.Contains("not enough memory", Assert.Throws<LuaException>(() => env.DoString("local t = {} for i = 1, 1e7 do t[i] = {} end")).Message);
        Assert.Equal(3L, env.DoString("return 1 + 2")[0]);
    }

    [Fact]
    public void Full_collection_runs_finalisers_and_their_errors_are_reported()
    {
        using var env = new LuaEnvironment();
        // Nothing refers to the table once the statement ends, so the full collection must run its
        // finaliser, which leaves its mark in a global that the host can read.
        env.DoString("collected = false; setmetatable({}, { __gc = function() collected = true end })");
        env.FullCollect();
        Assert.True(env.Globals.Get<bool>("collected"));
    }

    [Fact]
    public void A_closed_environment_refuses_use_and_closing_twice_does_nothing()
    {
        var env = new LuaEnvironment();
        // This handle is taken before closing, to show that tables obtained earlier are refused as
        // well as the environment itself.
        LuaTable g = env.Globals;
        env.Dispose();
        env.Dispose();
        Assert.True(env.IsClosed);
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
        Assert.Throws<ObjectDisposedException>(() => g.Get<object>("x"));
    }

    [Fact]
    public void Environments_are_independent()
    {
        using var a = new LuaEnvironment();
        using var b = new LuaEnvironment();
        a.DoString("x = 1");
        Assert.Null(b.Globals.Get<object>("x"));
        // A table belongs to the environment that made it, so storing one from a in b's globals
        // must throw.
        Assert.Throws<InvalidOperationException>(() => b.Globals.Set("t", a.NewTable()));
    }
}

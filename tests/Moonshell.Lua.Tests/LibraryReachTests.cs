/*
 * Checks which parts of the debug, package, load and os functions a script can use, by asking from
 * inside Lua and comparing the answers in the host. Most tests use the default environment; those
 * that need debug functions missing from it ask for the full libraries. Files that a test creates
 * are deleted in a finally block, so a failed assertion leaves none behind.
 */
using Moonshell.Lua.Tests.Binding;

namespace Moonshell.Lua.Tests;

// What a script can reach of the process through the standard libraries.
public class LibraryReachTests
{
    [Fact]
    public void Debug_keeps_what_tracebacks_and_debuggers_use_and_nothing_that_reaches_host_internals()
    {
        using var env = new LuaEnvironment();
        // pairs gives no fixed order, so the names are sorted before they are joined. The two
        // comparisons make sure that require and package.loaded lead to this same reduced table
        // and not to a fuller one.
        object?[] r = env.DoString("""
            local names = {}
            for k in pairs(debug) do names[#names + 1] = k end
            table.sort(names)
            return table.concat(names, ' '), require('debug') == debug, package.loaded.debug == debug
            """);
        Assert.Equal(new object?[] { "gethook getinfo getlocal sethook traceback", true, true }, r);
    }

    [Fact]
    public void Require_reads_only_built_in_and_host_modules()
    {
        string dir = Directory.CreateTempSubdirectory("moonshell-require-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "evil.lua"), "return 'ran from the working folder'");
            using var env = new LuaEnvironment();
            // The path points at a folder where evil.lua exists, so a searcher that used
            // package.path would find it and run it. One remaining searcher shows that the stock
            // file searchers are gone.
            object?[] r = env.DoString($"""
                package.path = '{dir}/?.lua'
                local ok, e = pcall(require, 'evil')
                return package.loadlib, #package.searchers, ok, e
                """);
            Assert.Null(r[0]);
            Assert.Equal(1L, r[1]);
            Assert.Equal(false, r[2]);
            Assert.DoesNotContain("ran from", (string)r[3]!);
            // A searcher that had tried the path would list the file name in its error, so the
            // name must be missing too.
            Assert.DoesNotContain("evil.lua", (string)r[3]!);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The third row feeds load through a function that returns the dump once and then nil to end
    /// it, so the check has to work on text read in pieces as well as on a whole string.
    /// </summary>
    [Theory]
    [InlineData("return load(string.dump(function() end))")]
    [InlineData("return load(string.dump(function() end), 'x', 'b')")]
    [InlineData("local s = string.dump(function() end) return load(function() local p = s s = nil return p end)")]
    [InlineData("return loadfile(FILE)")]
    [InlineData("return loadfile(FILE, 'b')")]
    [InlineData("return pcall(dofile, FILE)")]
    public void Binary_chunks_are_refused_by_every_loader_with_any_mode(string code)
    {
        string file = Path.GetTempFileName();
        try
        {
            using var env = new LuaEnvironment();
            // The file's folder is allowed for writing, so the refusal below can come only from
            // the check on binary chunks and not from the file rule.
            env.AllowFiles([Path.GetDirectoryName(file)!], []);
            env.DoString($"local f = io.open('{file}', 'wb') f:write(string.dump(function() return 1 end)) f:close()");
            env.Globals.Set("FILE", file);
            object?[] r = env.DoString(code);
            // load and loadfile give nil and pcall gives false, but in both forms the message is
            // the second result.
            Assert.True(r[0] is null or false);
            Assert.Contains("attempt to load a binary chunk", (string)r[1]!);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void The_loaders_keep_their_rules_in_native_code_where_no_upvalue_holds_the_stock_ones()
    {
        using var env = new LuaEnvironment(fullLibraries: true);
        // getinfo reports "C" for a native function and nups counts its upvalues, so "C0" is a
        // native function with none. With the full debug library a script could take a stock
        // loader out of an upvalue.
        object?[] r = env.DoString("""
            local out = {}
            for _, f in ipairs({load, loadfile, dofile}) do
              out[#out + 1] = debug.getinfo(f, 'S').what .. debug.getinfo(f, 'u').nups
            end
            return table.concat(out, ' '), (load('return 2', 'x', 'bt', {})())
            """);
        Assert.Equal(new object?[] { "C0 C0 C0", 2L }, r);
    }

    /// <summary>
    /// The first row puts a plain table in place of the function's handle, the second a host object
    /// of another kind, so checking only that the value is a userdata would not be enough.
    /// </summary>
    [Theory]
    [InlineData("debug.setupvalue(f, 1, {})")]
    [InlineData("debug.setupvalue(f, 1, CS.Tests.Counter())")]
    public void A_host_function_whose_handle_was_replaced_fails_in_Lua_instead_of_crashing(string damage)
    {
        // Only the full libraries can do this; the check still stands behind them.
        using var env = new LuaEnvironment(fullLibraries: true);
        env.RegisterClass<Counter>("Tests.Counter");
        object?[] r = env.DoString($"""
            local f = CS.Tests.Counter.Inc
            {damage}
            return pcall(f, 1)
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("damaged host function", (string)r[1]!);
    }

    /// <summary>
    /// No argument and true both give status 0, false gives 1, and a number is passed on as it is;
    /// the second argument in the last row does not change it.
    /// </summary>
    [Theory]
    [InlineData("os.exit()", 0)]
    [InlineData("os.exit(true)", 0)]
    [InlineData("os.exit(false)", 1)]
    [InlineData("os.exit(7, true)", 7)]
    public void Os_exit_hands_its_status_to_the_exit_handler(string code, int status)
    {
        using var env = new LuaEnvironment();
        int? got = null;
        env.ExitHandler = s =>
        {
            got = s;
            // The exception comes back through Lua as a LuaException with its text, so the script
            // ends here while the test process keeps running.
            throw new InvalidOperationException("handled");
        };
        Assert.Contains("handled", Assert.Throws<LuaException>(() => env.DoString(code)).Message);
        Assert.Equal(status, got);
    }
}

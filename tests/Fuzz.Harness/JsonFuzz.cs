/*
 * Drives the Lua "rapidjson" module with test-suite texts, random bytes, odd tables and unusual
 * paths, and reports exceptions other than a LuaException with a message. Run draws a kind from 0
 * to 9 for each case: the lower half goes to a preloaded decode function as bytes, the upper half
 * becomes Lua source built from the expression tables. A Lua environment serves up to 25 cases,
 * and after a source chunk returns or an unexpected exception escapes, LuaFuzz.Check tests that it
 * still works.
 */
using System.Text;
using Moonshell.Lua;

namespace Moonshell.Fuzz;

/// <summary>The "rapidjson" module: decode of mutated test-suite texts and random bytes, encode of odd tables, load/dump of bad paths.</summary>
public static class JsonFuzz
{
    // Values for encode: each is a Lua expression; mutation combines and damages them.
    private static readonly string[] Values =
    [
        "{}", "{1, 2, 3}", "{[1] = 1, [3] = 3}", "{[1] = 1, x = 2}", "{[1.5] = 1}", "{[-1] = 1}", "{[0] = 0}",
        "{[math.maxinteger] = 1}", "{[math.mininteger] = 1}", "{[true] = 1}", "{[{}] = 1}", "{[print] = 1}",
        "{1e308 * 10}", "{-(0/0)}", "{math.huge}", "{2^63}", "{math.mininteger}", "{1e-320}", "{0.1}",
        "{print}", "{coroutine.create(print)}", "{CS.Fuzz.Host()}", "{io and io.stdout}", "{json.null}",
        "{('x'):rep(1e6)}", "{'\\xff\\xfe'}", "{'\\0'}", "{'\\u{10FFFF}'}", "{[('k'):rep(1e5)] = 1}",
        "(function() local t = {} t[1] = t return t end)()",
        "(function() local t = {} t.a = {b = {c = t}} return t end)()",
        "(function() local m = {} m.__index = m return setmetatable(m, m) end)()",
        "setmetatable({}, {__jsontype = 'array'})",
        "setmetatable({x = 1}, {__jsontype = 'array'})",
        "setmetatable({1, 2}, {__jsontype = 'object'})",
        "setmetatable({}, {__jsontype = print})",
        "setmetatable({}, {__jsontype = setmetatable({}, {__tostring = function() error('ts') end})})",
        "setmetatable({1, 2, 3}, {__jsontype = 'array', __len = function() return 1e9 end})",
        "setmetatable({}, {__index = function() error('index') end, __pairs = function() error('pairs') end})",
        "setmetatable({}, {__gc = function() error('gc') end})",
        "setmetatable({}, {__metatable = 'locked'})",
        "json.array()", "json.object()", "json.array({1, nil, 3})", "json.object({1, 2})",
        "(function() local t = {} for i = 1, 200000 do t = {t} end return t end)()",
        "(function() local t = {} for i = 1, 200000 do t = {x = t} end return t end)()",
        "(function() local t = {} for i = 1, 1e5 do t[i * 2] = i end return t end)()",
        "(function() local t = {} for i = 1, 1000 do t[tostring(i)] = i t[i] = i end return t end)()",
        "nil", "true", "1", "'s'", "json.null", "print", "CS.Fuzz.Host",
    ];

    /// <summary>
    /// Pasted directly after the value inside the call, so each entry brings its own comma and the
    /// empty one means no options argument.
    /// </summary>
    private static readonly string[] Options =
    [
        "", ", {pretty = true}", ", {sort_keys = true}", ", {empty_table_as_array = true}",
        ", {pretty = true, sort_keys = true}", ", 'opts'", ", 1", ", setmetatable({}, {__index = function() error('opt') end})",
    ];

    /// <summary>
    /// Lua expressions, not paths: the inner quotes belong to Lua, and TMP is a global that Run
    /// sets in each new environment.
    /// </summary>
    private static readonly string[] Paths =
    [
        "'/nonexistent/x.json'", "'/'", "'/dev/zero'", "''", "'/proc'", "'/dev/null'", "'.'", "'x\\0y'", "nil", "1", "{}",
        "('x'):rep(5000)", "'/proc/self/status'", "TMP .. '/a.json'", "TMP", "TMP .. '/'",
    ];

    private static readonly string[] Tokens =
    [
        "[", "]", "{", "}", ",", ":", "\"", "\\", "\\u", "\\uD800", "\\uDC00", "1e999", "-", "0", ".", "e",
        "true", "false", "null", "\u0000", "\u00ff", "\ud7ff", " ", "\t", "\n", "/*", "//", "NaN", "Infinity",
    ];

    public static int Run(Batch batch, int cases)
    {
        var random = new Random(batch.Seed);
        var m = new Mutator(random, Tokens);
        byte[][] suite = LoadSuite();
        string tmp = Directory.CreateTempSubdirectory("moonshell-fuzz-").FullName;
        LuaEnvironment? env = null;
        LuaFunction? decode = null;
        try
        {
            for (int i = 0; i < cases; i++)
            {
                // json, TMP and the decode function belong to one environment, so they are made
                // again together with it, at cases 0, 25, 50 and so on, or after the check threw.
                if (env == null || i % 25 == 0)
                {
                    env?.Dispose();
                    env = LuaFuzz.Create();
                    env.DoString($"json = require('rapidjson') TMP = '{tmp}'");
                    // Compiled once per environment. The text arrives as the chunk's vararg, so
                    // arbitrary bytes reach the decoder without being quoted in Lua source.
                    decode = env.LoadString("local t = ... local v, err = json.decode(t) if v == nil and (type(err) ~= 'string' or err == '') then error('decode failed without a message') end return v", "=decode");
                }
                // Shares of the cases: 0 random bytes, 1 an unchanged suite text, 2 to 4 a mutated
                // one, 5 and 6 encode, 7 encode with a nested value, 8 load or dump, 9 a mutated
                // round trip.
                int kind = random.Next(10);
                string input;
                try
                {
                    if (kind < 5)
                    {
                        byte[] bytes = kind switch
                        {
                            0 => RandomBytes(random),
                            1 => suite[random.Next(suite.Length)],
                            _ => m.Bytes(suite[random.Next(suite.Length)]),
                        };
                        input = Convert.ToHexString(bytes.AsSpan(0, Math.Min(bytes.Length, 300)));
                        batch.Begin(i, "decode " + input);
                        decode!.Call(bytes);
                        // A decode that returns is done here, without the environment check below.
                        continue;
                    }
                    // Some picks are meant to fail in Lua itself: for kind 7, t may be nil and
                    // cannot take a field, and for kind 9 mutation can break the syntax. Both give
                    // a LuaException, which is accepted.
                    input = kind switch
                    {
                        5 or 6 => $"return json.encode({m.Pick(Values)}{m.Pick(Options)})",
                        7 => $"local t = {m.Pick(Values)} t.inner = {m.Pick(Values)} return json.encode(t{m.Pick(Options)})",
                        8 => random.Next(2) == 0
                            ? $"return json.load({m.Pick(Paths)})"
                            : $"return json.dump({m.Pick(Values)}, {m.Pick(Paths)}{m.Pick(Options)})",
                        _ => m.Text($"return json.decode(json.encode({m.Pick(Values)}))"),
                    };
                    batch.Begin(i, input);
                    env.DoString(input, "fuzz");
                }
                catch (LuaException e) when (!string.IsNullOrWhiteSpace(e.Message))
                {
                    continue;
                }
                catch (Exception e)
                {
                    batch.Fail(i, $"kind {kind}", "escaped " + e.GetType().FullName + ": " + e.Message + "\n" + e.StackTrace);
                }
                try
                {
                    // The pattern wants exactly one result, the integer 2; a different count, type
                    // or value is a failure.
                    if (LuaFuzz.Check(env) is not [2L])
                        batch.Fail(i, $"kind {kind}", "the environment no longer runs a trivial chunk");
                }
                catch (Exception e)
                {
                    batch.Fail(i, $"kind {kind}", "the environment no longer runs a trivial chunk: " + e.Message);
                    env = null;
                }
            }
        }
        finally
        {
            // The environment goes first, so files it may hold open are closed before the folder
            // is deleted with its contents.
            env?.Dispose();
            Directory.Delete(tmp, true);
        }
        return batch.Failures;
    }

    /// <summary>
    /// Returns 0 to 63 bytes, so empty input occurs. Half the arrays stay plain noise.
    /// </summary>
    private static byte[] RandomBytes(Random random)
    {
        var b = new byte[random.Next(64)];
        random.NextBytes(b);
        if (random.Next(2) == 0)
        {
            // Mostly-JSON noise: structural characters are far likelier than in plain random bytes.
            const string alphabet = "[]{},:\"\\0123456789.eE+-truefalsn \t\n";
            // Replaces about three bytes in four, leaving some noise between the JSON characters.
            // The alphabet is ASCII, so the cast to byte loses nothing.
            for (int i = 0; i < b.Length; i++)
                if (random.Next(4) != 0)
                    b[i] = (byte)alphabet[random.Next(alphabet.Length)];
        }
        return b;
    }

    /// <summary>Reads the JSON test suite's parsing cases (beside the repository, under shared/testdata).</summary>
    public static byte[][] LoadSuite()
    {
        // Searches upward from the binaries and takes the first match. The files are sorted
        // because GetFiles promises no order, and a seed must pick the same text each time.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string folder = Path.Combine(dir.FullName, "shared", "testdata", "JSONTestSuite", "test_parsing");
            if (Directory.Exists(folder))
                return Directory.GetFiles(folder).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray();
        }
        // Without the suite folder, one small document with nesting, an escape and an exponent
        // stands in, so the random picks in Run still have an element to take.
        return [Encoding.UTF8.GetBytes("[1, {\"a\": [true, false, null]}, \"x\\u0041\", -1.5e3]")];
    }
}

/*
 * Tests the "rapidjson" module through Lua: named cases from a Lua file, very deep nesting,
 * reading and writing files, and the JSON parsing corpus. Create gives each test an environment
 * with the module in the global json. Failures are read in two forms, because decode and load
 * return nil and a message while encode raises an error, which the scripts catch with pcall.
 */
namespace Moonshell.Lua.Tests.RapidJson;

public class RapidJsonTests
{
    /// <summary>
    /// Registering must come before require, which would not find the module otherwise. The caller
    /// owns the environment and disposes of it.
    /// </summary>
    private static LuaEnvironment Create()
    {
        var env = new LuaEnvironment();
        env.RegisterBuiltinModule("rapidjson", LuaEnvironment.RapidJsonOpener);
        env.DoString("json = require('rapidjson')");
        return env;
    }

    /// <summary>
    /// Only the names leave this method. The functions belong to an environment that is closed on
    /// return, so Lua_case loads the file again and looks its case up by name.
    /// </summary>
    public static TheoryData<string> Cases()
    {
        var data = new TheoryData<string>();
        using LuaEnvironment env = Create();
        LuaTable cases = env.LoadString(File.ReadAllText(CasesPath), "@rapidjson_cases.lua").Invoke<LuaTable>();
        // Lua tables have no fixed key order, so an ordinal sort keeps the list of cases the same
        // from run to run.
        foreach (object key in cases.Keys().OrderBy(k => (string)k, StringComparer.Ordinal))
            data.Add((string)key);
        return data;
    }

    /// <summary>
    /// The case file is read from beside the test assembly, so the build has to copy it there.
    /// </summary>
    private static string CasesPath => Path.Combine(AppContext.BaseDirectory, "RapidJson", "rapidjson_cases.lua");

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lua_case(string name)
    {
        using LuaEnvironment env = Create();
        // The leading '@' makes Lua show the rest as a file name in error positions. A case fails
        // by raising a Lua error, which Call throws in the host.
        LuaTable cases = env.LoadString(File.ReadAllText(CasesPath), "@rapidjson_cases.lua").Invoke<LuaTable>();
        cases.Get<LuaFunction>(name).Call();
    }

    [Fact]
    public void A_hundred_thousand_levels_decode_and_encode_without_crashing()
    {
        using LuaEnvironment env = Create();
        // The first result names the direction that failed, or 'both'. The 200,000-byte texts are
        // compared inside Lua, so only a boolean crosses to the host.
        object?[] r = env.DoString("""
            local n = 100000
            local text = string.rep('[', n) .. string.rep(']', n)
            local v, err = json.decode(text)
            if v == nil then return 'decode', err end
            local ok, out = pcall(json.encode, v)
            if not ok then return 'encode', out end
            return 'both', out == text
            """);
        // The Lua stack allows this depth, so both directions succeed.
        Assert.Equal(new object?[] { "both", true }, r);
    }

    [Fact]
    public void Nesting_deeper_than_the_Lua_stack_allows_is_an_error_message()
    {
        using LuaEnvironment env = Create();
        // The nested table is built in a loop and not taken from decode, which returns nil at this
        // depth, so encode meets the limit on its own.
        object?[] r = env.DoString("""
            local n = 1100000
            local v, err = json.decode(string.rep('[', n) .. string.rep(']', n))
            local t = {}
            for i = 1, n do t = { t } end
            local ok, eerr = pcall(json.encode, t)
            return v, err, ok, eerr
            """);
        Assert.Null(r[0]);
        Assert.StartsWith("nesting too deep", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.Contains("nesting too deep", (string)r[3]!);
        Assert.Equal(2L, env.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void Pretty_text_of_deep_nesting_stops_at_its_size_limit_instead_of_exhausting_memory()
    {
        // Indentation grows with depth, so 200k levels would print about 160 GB.
        using LuaEnvironment env = Create();
        // The figure above fits four characters of indent a level: each level prints an opening
        // and a closing line, so the total is about 4 × 200,000² = 160 billion bytes.
        object?[] r = env.DoString("""
            local t = {}
            for i = 1, 200000 do t = { t } end
            local ok, err = pcall(json.encode, t, { pretty = true })
            return ok, err
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("longer than 1 GiB", (string)r[1]!);
        Assert.Equal(2L, env.DoString("return 1 + 1")[0]);
    }

    [Theory]
    [InlineData("/dev/zero")] // endless: reading it used to end the process when memory ran out
    [InlineData("/")]
    public void Load_refuses_what_is_not_a_regular_file(string path)
    {
        using LuaEnvironment env = Create();
        env.Globals.Set("path", path);
        object?[] r = env.DoString("return json.load(path)");
        Assert.Null(r[0]);
        Assert.Equal($"cannot read '{path}': not a regular file", r[1]);
    }

    [Fact]
    public void Load_and_dump_use_files()
    {
        using LuaEnvironment env = Create();
        string dir = Directory.CreateTempSubdirectory("rapidjson").FullName;
        try
        {
            string path = Path.Combine(dir, "data.json");
            env.Globals.Set("path", path);
            env.Globals.Set("missing", Path.Combine(dir, "none.json"));
            // sort_keys fixes the order in the written file, a before b, although the table lists
            // b first; without it the exact text could not be compared.
            object?[] r = env.DoString("""
                local ok = json.dump({ b = { 1, 2 }, a = 'x' }, path, { sort_keys = true })
                local back = json.load(path)
                local none, err = json.load(missing)
                return ok, back.a, back.b[2], none, err
                """);
            Assert.Equal("{\"a\":\"x\",\"b\":[1,2]}", File.ReadAllText(path));
            // The fifth result is left out here because its message can hold the temporary path;
            // only a part of it is checked below.
            Assert.Equal(new object?[] { true, "x", 2L, null }, r[..4]);
            Assert.Contains("cannot open", (string)r[4]!);
            File.WriteAllText(path, "{broken");
            Assert.Null(env.DoString("return json.load(path)")[0]);

            // A byte-order mark at the start is skipped; error offsets still count from the file's start.
            File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{\"a\":1}"u8]);
            Assert.Equal(1L, env.DoString("return json.load(path).a")[0]);
            // The mark takes offsets 0 to 2 and '[1,' takes 3 to 5, so the unexpected ']' is at
            // offset 6; counted from after the mark it would be 3.
            File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "[1,]"u8]);
            Assert.EndsWith("(at byte offset 6)", (string)env.DoString("return select(2, json.load(path))")[0]!);
            // With the mark skipped nothing is left, and empty text is not JSON, so load returns
            // nil.
            File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF]);
            Assert.Null(env.DoString("return json.load(path)")[0]);
            // The same three bytes in front of a string are refused: only load skips the mark,
            // decode does not.
            Assert.Null(env.DoString("return json.decode('\\239\\187\\191{}')")[0]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_JSON_test_corpus_is_accepted_rejected_and_survived()
    {
        string folder = Path.Combine(Repository.SharedTestData, "JSONTestSuite", "test_parsing");
        string[] files = Directory.GetFiles(folder, "*.json");
        // Guards against an empty or partial corpus folder, with which the loop would find nothing
        // wrong and pass.
        Assert.True(files.Length > 300);
        using LuaEnvironment env = Create();
        // Comparing with nil and not testing for truth keeps a document that decodes to false
        // counted as accepted.
        LuaFunction decode = env.LoadString("return function(s) local v, e = json.decode(s) return v ~= nil end").Invoke<LuaFunction>();
        var wrong = new List<string>();
        foreach (string file in files)
        {
            string name = Path.GetFileName(file);
            // The bytes go to Lua as they are. Some corpus files are not valid UTF-8, and reading
            // them as a string would alter the very input under test.
            bool accepted = decode.Invoke<byte[], bool>(File.ReadAllBytes(file));
            // Names starting with y_ must be accepted and those with n_ refused. Other files may
            // go either way and only have to be survived.
            if ((name.StartsWith("y_") && !accepted) || (name.StartsWith("n_") && accepted))
                wrong.Add(name);
        }
        Assert.Empty(wrong);
    }
}

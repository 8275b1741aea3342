/*
 * Runs endless scripts under an instruction budget and expects each to end in a LuaException,
 * after which the same environment must still run a short chunk. Further tests check that the
 * count starts again with each call from the host and that zero turns the limit off. The last one
 * runs a table of pattern calls with and without a budget and compares the two texts, so the
 * bounded functions must match the library in results and in error messages.
 */
namespace Moonshell.Lua.Tests;

/// <summary>The instruction budget ends a script that never returns to the host, however it hides the loop, and leaves the environment usable.</summary>
public class WatchdogTests
{
    /// <summary>
    /// The number also stands in the message pattern of the first test, so the two have to change
    /// together.
    /// </summary>
    private const long Budget = 2_000_000;

    /// <summary>
    /// The loops around pcall, xpcall and coroutine.resume catch the error and start again, so
    /// stopping the inner function once is not enough. The tail call never fills the stack, so no
    /// overflow would end it. debug.sethook() tries to clear the hook. The last three spend their
    /// time inside a single library call, where no Lua instructions are counted, so pattern steps
    /// need a limit of their own.
    /// </summary>
    [Theory]
    [InlineData("while true do end")]
    [InlineData("local n = 0 repeat n = n + 1 until false")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("while true do xpcall(function() while true do end end, function(e) return e end) end")]
    [InlineData("coroutine.wrap(function() while true do end end)()")]
    [InlineData("while true do coroutine.resume(coroutine.create(function() while true do end end)) end")]
    [InlineData("local function f() return f() end f()")]
    [InlineData("debug.sethook() while true do end")]
    [InlineData("local co = coroutine.create(function() while true do end end) assert(coroutine.resume(co))")]
    [InlineData("string.gsub(string.rep('x', 100000), 'x', function() while true do end end)")]
    [InlineData("return string.find(string.rep('a', 40), string.rep('a*', 40) .. 'b')")]
    [InlineData("return ('x'):rep(1000000):match('x*y')")]
    [InlineData("for _ in ('a'):rep(3000):gmatch('a-a-a-a-b') do end")]
    public void An_endless_script_fails_with_an_error_and_the_environment_goes_on(string script)
    {
        using var env = new LuaEnvironment { InstructionBudget = Budget };
        var e = Assert.Throws<LuaException>(() => env.DoString(script));
        // Either limit may stop a script: the instruction count, or the step count of a single
        // pattern match.
        Assert.Matches("(instructions without returning to the host|the pattern match took more than 2000000 steps) and was stopped", e.Message);
        Assert.Equal(42L, env.DoString("local n = 0 for i = 1, 42 do n = n + 1 end return n")[0]);
    }

    [Fact]
    public void The_budget_is_per_call_from_the_host_and_zero_turns_it_off()
    {
        using var env = new LuaEnvironment { InstructionBudget = Budget };
        // About 400,000 instructions a call, a fifth of the budget however slowly they run: forty calls are
        // far over one budget, each call within it; one call of four hundred (0.1 s and more) is stopped.
        env.DoString("function work() local n = 0 for i = 1, 100000 do n = n + i end return n end");
        // Each result is 100,000 × 100,001 / 2 = 5,000,050,000, which also shows that no call was
        // cut short.
        for (int i = 0; i < 40; i++)
            Assert.Equal(5000050000L, env.DoString("return work()")[0]);
        // 400 × 400,000 is about 160 million instructions in one host call, some 80 times the
        // budget.
        Assert.Throws<LuaException>(() => env.DoString("for i = 1, 400 do work() end"));

        env.InstructionBudget = 0;
        Assert.Equal(0L, env.InstructionBudget);
        env.DoString("for i = 1, 400 do work() end");
        using var unlimited = new LuaEnvironment();
        // Three million turns take more instructions than Budget allows, so an environment with no
        // budget set must not be using that limit.
        unlimited.DoString("local n = 0 for i = 1, 3000000 do n = n + 1 end");
    }

    // Every result and error of the pattern functions, as text, for comparing the bounded copies with the library's.
    private const string PatternCases = """
        local out = {}
        local function show(...) local t = table.pack(...) for i = 1, t.n do t[i] = tostring(t[i]) end return table.concat(t, ',') end
        local function try(f, ...) local r = table.pack(pcall(f, ...)) out[#out + 1] = show(table.unpack(r, 1, r.n)) end
        local subjects = { '', 'hello world', 'key = value; k2=v2', '  trim me  ', 'THE (quick) [brown] fox', 'a,b,,c', 'caf\xc3\xa9 \0 nul' }
        local patterns = { '', 'o', '(o)', '()o()', '^h', 'd$', '%w+', '(%w+)%s*=%s*(%w+)', '%b()', '%f[%a]%a+', '[%a_][%w_]*',
          '^%s*(.-)%s*$', '[^,]*', 'x?', '.-', '(a)(b)?', '%d*', '[%]]', '(', '%', '[a', '(()', '%g+', '%1' }
        for _, s in ipairs(subjects) do
          for _, p in ipairs(patterns) do
            try(string.find, s, p); try(string.find, s, p, 3); try(string.find, s, p, -2, true); try(string.match, s, p)
            try(function() local t = {} for a, b in s:gmatch(p) do t[#t + 1] = show(a, b) end return table.concat(t, ';') end)
            try(string.gsub, s, p, '<%0>'); try(string.gsub, s, p, '%1', 2)
            try(string.gsub, s, p, { o = 'O', hello = false }); try(string.gsub, s, p, function(a) if a == 'o' then return 0 end end)
          end
        end
        return table.concat(out, '\n')
        """;

    [Fact]
    public void The_bounded_pattern_functions_give_what_the_library_gives()
    {
        // Setting the budget is the only difference between the two environments, so any
        // difference in the texts comes from the bounded functions.
        using var stock = new LuaEnvironment();
        using var bounded = new LuaEnvironment { InstructionBudget = Budget };
        string expected = (string)stock.DoString(PatternCases)[0]!;
        // 7 subjects × 24 patterns × 9 calls give 1,512 lines. The check makes sure that the
        // script really ran its cases, since two short texts could also be equal.
        Assert.True(expected.Split('\n').Length > 1000);
        Assert.Equal(expected, (string)bounded.DoString(PatternCases)[0]!);
        // Some patterns are broken on purpose, such as '[a' and '%'; this confirms that their
        // errors are part of the compared text.
        Assert.Contains("malformed pattern", expected);
    }
}

namespace Moonshell.Lua.Tests;

/// <summary>The instruction budget ends a script that never returns to the host, however it hides the loop, and leaves the environment usable.</summary>
public class WatchdogTests
{
    private const long Budget = 2_000_000;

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
    public void An_endless_script_fails_with_an_error_and_the_environment_goes_on(string script)
    {
        using var env = new LuaEnvironment { InstructionBudget = Budget };
        var e = Assert.Throws<LuaException>(() => env.DoString(script));
        Assert.Contains("instructions without returning to the host and was stopped", e.Message);
        Assert.Equal(42L, env.DoString("local n = 0 for i = 1, 42 do n = n + 1 end return n")[0]);
    }

    [Fact]
    public void The_budget_is_per_call_from_the_host_and_zero_turns_it_off()
    {
        using var env = new LuaEnvironment { InstructionBudget = Budget };
        // About 4 million instructions a call (a few hundredths of a second): forty calls are far over one
        // budget, each call within it; one call of forty is stopped.
        env.DoString("function work() local n = 0 for i = 1, 1000000 do n = n + i end return n end");
        for (int i = 0; i < 40; i++)
            Assert.Equal(500000500000L, env.DoString("return work()")[0]);
        Assert.Throws<LuaException>(() => env.DoString("for i = 1, 40 do work() end"));

        env.InstructionBudget = 0;
        Assert.Equal(0L, env.InstructionBudget);
        env.DoString("for i = 1, 40 do work() end");
        using var unlimited = new LuaEnvironment();
        unlimited.DoString("local n = 0 for i = 1, 3000000 do n = n + 1 end");
    }
}

/*
 * Calls number-only instance methods of Mover from Lua. Calls that fit must store the converted
 * numbers in the C# object; calls that do not must fail with the expected message and leave Calls
 * at zero. Both theories repeat their script twenty times in one environment, so a change in how
 * the call is carried out must not change the outcome. The last test covers a Lua callback raised
 * by such a method inside a coroutine. Create publishes the objects to Lua as the globals m and
 * fast, and the tests then inspect the same C# instances.
 */
namespace Moonshell.Lua.Tests.Binding;

/// <summary>Instance methods taking numbers only, whose numbers the trampoline reads itself.</summary>
[Collection("process-wide statics")]
public class NumberMethodTests
{
    /// <summary>
    /// The caller owns the environment and must dispose it. Counter is registered for the row that
    /// passes an object of the wrong class as self.
    /// </summary>
    private static LuaEnvironment Create(Mover m, FastMover fast)
    {
        var env = new LuaEnvironment();
        env.RegisterClass<Mover>("Tests.Mover");
        env.RegisterClass<FastMover>("Tests.FastMover");
        env.RegisterClass<Counter>("Tests.Counter");
        env.Globals.Set("m", m);
        env.Globals.Set("fast", fast);
        return env;
    }

    [Theory]
    [InlineData("m:Place(1, 2, 3)", 1.0, 2.0, 3.0, 0.0)]
    [InlineData("m:Place(1, 2)", 1.0, 2.0, 7.0, 0.0)] // the default
    [InlineData("m:Place(1, 2, nil)", 1.0, 2.0, 7.0, 0.0)] // a trailing nil is no argument
    [InlineData("m:Place(0.1, 2^40 + 1, -0.5)", (double)0.1f, (double)(float)(1099511627776.0 + 1), -0.5, 0.0)] // as floats
    [InlineData("m:Weigh(0.1)", 0.0, 0.0, 0.0, 0.1)] // a double stays a double
    [InlineData("m:Mix(1, 0.1)", 1.0, 0.1, 1.0, 2.0)]
    [InlineData("m:Mix(1, 0.1, 3, 4.5)", 1.0, 0.1, 3.0, 4.5)]
    [InlineData("m:Reset()", 0.0, 0.0, 0.0, 0.0)]
    [InlineData("m:Place(0/0, math.huge, -math.huge)", double.NaN, double.PositiveInfinity, double.NegativeInfinity, 0.0)]
    [InlineData("fast:Place(4, 5, 6)", 4.0, 5.0, 6.0, 0.0)] // an object of a derived class
    public void A_call_with_numbers_sets_what_the_method_sets(string script, double x, double y, double z, double w)
    {
        var m = new Mover();
        var fast = new FastMover();
        using LuaEnvironment env = Create(m, fast);
        // Twenty calls: the general way runs interpreted at first and compiled later; both must agree.
        env.DoString($"for i = 1, 20 do {script} end");
        // The script's prefix decides which object was called; both are read through the Mover
        // fields that FastMover inherits.
        Mover target = script.StartsWith("fast:") ? fast : m;
        // Tuple equality uses Equals, under which NaN equals NaN, so the 0/0 row can match. Calls
        // must be exactly 20, so a call carried out twice would show.
        Assert.Equal((x, y, z, w, 20), (target.X, target.Y, target.Z, target.W, target.Calls));
    }

    [Theory]
    [InlineData("m:Place(1, '2', 3)", "bad argument #2 to 'Tests.Mover.Place' (number expected, got string)")]
    [InlineData("m:Place(1)", "bad argument #2 to 'Tests.Mover.Place' (number expected, got no value)")]
    [InlineData("m:Place(1, nil, 3)", "bad argument #2 to 'Tests.Mover.Place' (number expected, got nil)")]
    [InlineData("m:Place(1, 2, 3, 4)", "'Tests.Mover.Place' takes 3 argument(s), got 4")]
    [InlineData("m:Mix(1, 2, 3, 4, 5, 6)", "'Tests.Mover.Mix' takes 4 argument(s), got 6")]
    [InlineData("m:Weigh({})", "bad argument #1 to 'Tests.Mover.Weigh' (number expected, got table)")]
    [InlineData("m.Place(1, 2, 3)", "calling 'Tests.Mover.Place' on bad self (Tests.Mover expected, got number")]
    [InlineData("m.Place(CS.Tests.Counter(), 2, 3)", "calling 'Tests.Mover.Place' on bad self (Tests.Mover expected, got Tests.Counter")]
    [InlineData("m.Reset({})", "calling 'Tests.Mover.Reset' on bad self (Tests.Mover expected, got table")]
    [InlineData("m:Refuse(3)", ":3: refused 3")]
    public void A_call_that_does_not_fit_fails_as_every_member_does(string script, string error)
    {
        var m = new Mover();
        using LuaEnvironment env = Create(m, new FastMover());
        // With two dollar signs only {{script}} is filled in, and single braces stay Lua's. The
        // script lands on the third line of the chunk, which is why the Refuse row expects ":3:";
        // adding a line above it breaks that row. The loop keeps the first message and stops at a
        // call whose message differs.
        object?[] r = env.DoString($$"""
            local first
            for i = 1, 20 do
              local ok, e = pcall(function() {{script}} end)
              assert(not ok, 'no error')
              first = first or e
              if e ~= first then return 'call ' .. i .. ' said: ' .. e end
            end
            return first
            """);
        Assert.True(((string)r[0]!).Contains(error, StringComparison.Ordinal), (string)r[0]!);
        // Refused arguments never reach the body, and Refuse itself throws without counting.
        Assert.Equal(0, m.Calls);
        Assert.Equal(1L, env.DoString("return 1")[0]); // the environment is still usable
    }

    [Fact]
    public void A_number_method_called_in_a_coroutine_calls_back_into_that_coroutine()
    {
        var m = new Mover();
        using LuaEnvironment env = Create(m, new FastMover());
        // The second result of coroutine.running is true on the main thread, giving 'm' there and
        // 'c' in the coroutine. Each yield comes after Tell has returned, so no host frame is in
        // the way. Moved takes a float, so 1 arrives as 1.0.
        object?[] r = env.DoString("""
            local seen = {}
            m.Moved = function(x) seen[#seen + 1] = x .. (select(2, coroutine.running()) and 'm' or 'c') end
            local co = coroutine.wrap(function()
              for i = 1, 3 do m:Tell(i) coroutine.yield() end
            end)
            co() m:Tell(10) co() co()
            return table.concat(seen, ' ')
            """);
        Assert.Equal("1.0c 10.0m 2.0c 3.0c", r[0]);
    }
}

/*
 * Exercises handles that the host keeps to Lua functions and tables: passing arguments, carrying
 * errors, releasing references and the cost of calls. Nested calls go from C# into Lua, back
 * through Relay, and into the Lua function stored in Relay.Inner. That field and Restarter.Action
 * are static, so both test classes join the collection that does not run in parallel, and tests
 * that set them clear them at the end. The release tests depend on order: references are queued
 * first and freed only by a later Tick on the environment's thread.
 */
using Moonshell.Lua.Tests.Binding;

namespace Moonshell.Lua.Tests;

// Bound for the nested-call tests: C# -> Lua -> C# -> Lua.
public static class Relay
{
    /// <summary>
    /// Must be set before CallInner runs, and to a function of the environment under test, since a
    /// handle is useless once its environment is closed.
    /// </summary>
    public static LuaFunction? Inner;

    public static int CallInner(int x) => Inner!.Invoke<int, int>(x);

    public static int Echo(int x) => x;
}

[Collection("process-wide statics")]
public class FunctionHandleTests
{
    [Fact]
    public void Arguments_arrive_in_order_with_nil_in_the_middle()
    {
        using var env = new LuaEnvironment();
        // select('#', ...) counts nils too, which the length operator does not do reliably for a
        // table with holes.
        env.DoString("function f(...) seen = { n = select('#', ...), ... } end");
        LuaFunction f = env.Globals.Get<LuaFunction>("f");
        f.Call(1, null, "three", 4.5, true);
        Assert.Equal(new object?[] { 5L, 1L, null, "three", 4.5, true },
            env.DoString("return seen.n, seen[1], seen[2], seen[3], seen[4], seen[5]"));
        f.Call<int, string?, float>(7, null, 0.5f);
        Assert.Equal(new object?[] { 3L, 7L, null, 0.5 }, env.DoString("return seen.n, seen[1], seen[2], seen[3]"));
        f.Call();
        Assert.Equal(0L, env.DoString("return seen.n")[0]);
    }

    [Fact]
    public void Invoke_returns_the_first_result_typed()
    {
        using var env = new LuaEnvironment();
        LuaFunction add = env.LoadString("return function(a, b) return a + b, 'extra' end").Invoke<LuaFunction>();
        Assert.Equal(5, add.Invoke<int, int, int>(2, 3));
        // Invoke drops everything after the first result, while InvokeAll keeps 'extra'.
        Assert.Equal(new object?[] { 5.5, "extra" }, add.InvokeAll(2, 3.5));
    }

    [Fact]
    public void A_Lua_error_in_a_called_function_reaches_the_host_with_message_and_traceback()
    {
        using var env = new LuaEnvironment();
        env.DoString("function fails(x) local y = x.field end", "game");
        // The cast gives null a type, so it is passed as the one argument x, and indexing it
        // raises the error.
        var e = Assert.Throws<LuaException>(() => env.Globals.Get<LuaFunction>("fails").Call((object?)null));
        Assert.Contains("[string \"game\"]:1: attempt to index a nil value", e.Message);
        Assert.Contains("in function 'fails'", e.LuaTraceback);
    }

    [Fact]
    public void Errors_cross_nested_calls_in_both_directions()
    {
        using var env = new LuaEnvironment();
        env.RegisterClass(typeof(Relay), "Relay");
        env.DoString("""
            function inner(x) if x < 0 then error('negative ' .. x) end return x * 2 end
            function outer(x) return CS.Relay.CallInner(x) + 1 end
            function guarded(x) local ok, e = pcall(outer, x) return ok and 'ok' or e end
            """);
        Relay.Inner = env.Globals.Get<LuaFunction>("inner");
        LuaFunction outer = env.Globals.Get<LuaFunction>("outer");
        Assert.Equal(11, outer.Invoke<int, int>(5));

        // Lua error in inner Lua -> through the C# frame -> outer Lua -> host.
        var e = Assert.Throws<LuaException>(() => outer.Invoke<int, int>(-3));
        Assert.Contains("negative -3", e.Message);
        // The position must come first, so crossing the C# frame may not put text in front of the
        // message.
        Assert.StartsWith("[string \"chunk\"]:1:", e.Message);

        // The same error caught by pcall in the outer Lua code.
        Assert.Equal("[string \"chunk\"]:1: negative -1", env.Globals.Get<LuaFunction>("guarded").Invoke<int, string>(-1));
        Assert.Equal(6L, env.DoString("return CS.Relay.CallInner(3)")[0]);
        Relay.Inner = null;
    }

    [Fact]
    public void A_handle_dropped_on_another_thread_is_queued_until_the_tick()
    {
        using var env = new LuaEnvironment();
        // The list keeps the handles reachable, so the explicit Release on the worker frees them
        // and not a finaliser.
        var handles = Enumerable.Range(0, 50).Select(_ => env.NewTable()).ToList();
        long held = env.RegistryEntryCount;
        var worker = new Thread(() =>
        {
            foreach (LuaTable t in handles)
                t.Release();
            Assert.Throws<InvalidOperationException>(() => env.Globals.Get<object>("x"));
        });
        worker.Start();
        worker.Join();
        // A handle counts as released at once, though its registry reference waits in the queue
        // until Tick.
        Assert.All(handles, h => Assert.True(h.IsReleased));
        Assert.Equal(50, env.PendingReleaseCount);
        env.Tick();
        Assert.Equal(0, env.PendingReleaseCount);
        // Freed references are reused: making new handles does not grow the registry.
        var again = Enumerable.Range(0, 50).Select(_ => env.NewTable()).ToList();
        Assert.Equal(held, env.RegistryEntryCount);
        // Keeps the new handles from being finalised before the count above is read.
        GC.KeepAlive(again);
    }

    [Fact]
    public void Handles_dropped_without_release_are_freed_by_the_tick()
    {
        using var env = new LuaEnvironment();
        env.DoString("t = {}");
        MakeGarbage(env, 100);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // At least 100, because other unreachable handles may be queued as well.
        Assert.True(env.PendingReleaseCount >= 100);
        // Read while the dead handles still hold their references. Tick frees those and 100 new
        // handles take them up again, so the count must match.
        long before = env.RegistryEntryCount;
        env.Tick();
        MakeGarbage(env, 100);
        Assert.Equal(before, env.RegistryEntryCount);
    }

    /// <summary>
    /// A separate method, so that no local or temporary in the test's own frame keeps a handle
    /// alive through the collection.
    /// </summary>
    private static void MakeGarbage(LuaEnvironment env, int n)
    {
        for (int i = 0; i < n; i++)
            env.Globals.Get<LuaTable>("t");
    }

    [Fact]
    public void A_million_host_to_Lua_to_host_calls_grow_neither_registry_nor_managed_memory()
    {
        using var env = new LuaEnvironment();
        env.RegisterClass(typeof(Relay), "Relay");
        env.DoString("local echo = CS.Relay.Echo function step(i) return echo(i) end");
        LuaFunction step = env.Globals.Get<LuaFunction>("step");
        // One-time costs such as compiling and filling caches fall into these calls, before the
        // baselines are read.
        for (int i = 0; i < 10_000; i++)
            step.Invoke<int, int>(i);
        env.FullCollect();
        long registry = env.RegistryEntryCount;
        long lua = env.MemoryInUse;
        long managed = GC.GetTotalMemory(forceFullCollection: true);

        // This counter only rises and ignores collections, so it also shows short-lived garbage
        // that the total memory figure would miss.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long sum = 0;
        for (int i = 0; i < 1_000_000; i++)
            sum += step.Invoke<int, int>(i);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        // The sum of 0 to 999999 is 999999 * 1000000 / 2.
        Assert.Equal(499_999_500_000L, sum);
        env.FullCollect();
        Assert.Equal(registry, env.RegistryEntryCount);
        // Only growth is limited; shrinking by any amount passes.
        Assert.InRange(env.MemoryInUse - lua, long.MinValue, 64 * 1024);
        // 64 KiB over a million calls is under a tenth of a byte each, so even one small object
        // per call would fail.
        Assert.InRange(allocated, 0, 64 * 1024);
        Assert.InRange(GC.GetTotalMemory(forceFullCollection: true) - managed, long.MinValue, 256 * 1024);
    }

    [Fact]
    public void Closing_from_inside_a_call_takes_effect_when_the_call_returns()
    {
        var env = new LuaEnvironment();
        LuaEnvironment? fresh = null;
        Restarter.Action = () =>
        {
            // Lua frames are still on the stack here, so the close has to wait for DoString to
            // return.
            env.Dispose();
            fresh = new LuaEnvironment();
        };
        env.RegisterClass(typeof(Restarter), "Restarter");
        // The assignment after Restart still runs in the environment being closed, so its state
        // must stay alive until the chunk ends.
        env.DoString("CS.Restarter.Restart() after = CS.Restarter ~= nil");
        Assert.True(env.IsClosed);
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
        Assert.Equal(2L, fresh!.DoString("return 1 + 1")[0]);
        fresh.Dispose();
        Restarter.Action = null;
    }
}

public static class Restarter
{
    public static Action? Action;

    public static void Restart() => Action!();
}

[Collection("process-wide statics")]
public class CoroutineAndDepthTests
{
    [Fact]
    public void Host_calls_from_coroutines_use_the_coroutine_and_yielding_through_the_host_is_an_error()
    {
        using var env = new LuaEnvironment();
        env.RegisterClass(typeof(Relay), "Relay");
        env.DoString("function inner(x) return x + 100 end");
        Relay.Inner = env.Globals.Get<LuaFunction>("inner");
        // The yield comes after CallInner has returned, so no C# frame is suspended. co(1) yields
        // 1 + 100 and co(2) resumes with b = 2, returning 102.
        object?[] r = env.DoString("""
            local co = coroutine.wrap(function(a)
              local b = coroutine.yield(CS.Relay.CallInner(a))
              return CS.Relay.CallInner(b)
            end)
            local first = co(1)
            return first, co(2)
            """);
        Assert.Equal(new object?[] { 101L, 102L }, r);

        env.DoString("function inner(x) return coroutine.yield(x) end");
        // The old handle still refers to the former function after the global is reassigned, so it
        // must be fetched again.
        Relay.Inner = env.Globals.Get<LuaFunction>("inner");
        // Here the yield would have to suspend the C# frame of CallInner, which cannot be done, so
        // resume returns false and a message.
        object?[] y = env.DoString("return coroutine.resume(coroutine.create(function() return CS.Relay.CallInner(1) end))");
        Assert.Equal(false, y[0]);
        Assert.Contains("yield across", (string)y[1]!);
        Relay.Inner = null;
    }

    [Fact]
    public void Runaway_recursion_through_the_host_is_a_stack_overflow_error()
    {
        using var env = new LuaEnvironment();
        env.RegisterClass(typeof(Relay), "Relay");
        // There is no end condition, and each level adds Lua and C# frames. The depth must be
        // stopped with a Lua error, because a real .NET stack overflow ends the process.
        env.DoString("function inner(x) return CS.Relay.CallInner(x + 1) end");
        Relay.Inner = env.Globals.Get<LuaFunction>("inner");
        var e = Assert.Throws<LuaException>(() => Relay.Inner.Call(0));
        Assert.Contains("stack overflow", e.Message);
        Assert.Equal(3L, env.DoString("return 1 + 2")[0]);
        Relay.Inner = null;
    }
}

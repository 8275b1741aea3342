/*
 * Starts a packed game whose GameMain.lua defines the trace and log globals, then runs coroutines
 * in that game's own Lua environment. Starting a coroutine runs it up to its first yield within
 * the call, and later progress needs the host to step. The tests therefore read the trace once
 * before stepping and again after a known number of frames or a finished wait. Each read swaps in
 * a fresh trace table.
 */
using Moonshell.Shell.Tests.lua;

namespace Moonshell.Shell.Tests.luabridge;

/// <summary>Lua coroutines started as frame routines, waiting on the engine's wait values, from a packed game.</summary>
[Collection("Shell")]
public sealed class LuaCoroutineTests : ShellFixture
{
    private readonly TestGame _game;

    public LuaCoroutineTests()
    {
        _game = new TestGame(
            ("Data/hello.txt", "hello from the bundle"),
            ("Lua/GameMain.lua", """
                trace = {}
                function log(s) trace[#trace + 1] = s end
                GameMain = {}
                function GameMain.Start() end
                """));
        var launch = TestGame.BuildStartScene(_host);
        // The tests depend on the globals from GameMain.lua, so the constructor steps frames until
        // the startup has finished.
        Frames.StepUntil(_host, () => launch.StartupsFinished == 1);
    }

    public override void Dispose()
    {
        // The base teardown comes first, so the packed game still exists while the host is being
        // taken down.
        base.Dispose();
        _game.Dispose();
    }

    /// <summary>
    /// Gives the chunk's first result, or null when it returns nothing. Lua integers arrive as
    /// long, which is why callers cast counts to long.
    /// </summary>
    private object? Lua(string code) => XLuaManager.Instance!.GetLuaEnv()!.DoString(code).FirstOrDefault();

    /// <summary>
    /// log looks the global trace up on each call, so entries logged after the swap go to the new
    /// table.
    /// </summary>
    private string Trace() => (string)Lua("local t = table.concat(trace, ' '); trace = {}; return t")!;

    [Fact]
    public void A_coroutine_waits_on_an_asset_load_then_on_game_seconds_and_resumes_on_the_main_thread()
    {
        Lua("""
            local Time = CS.Moonshell.Time
            routine = CS.CoroutineTool.Instance:StartCoroutine(coroutine.create(function()
              local op = CS.AssetBundles.AssetBundleManager.Instance:LoadAssetAsync('Data/hello.txt')
              log('asked')
              coroutine.yield(op)
              log('loaded:' .. op.asset.text)
              op:Dispose()
              local t0 = Time.time
              coroutine.yield(CS.Moonshell.WaitForSeconds(0.5))
              log(string.format('waited:%.1f', Time.time - t0))
              coroutine.yield(nil)
              log('next frame')
              coroutine.yield(coroutine.create(function() coroutine.yield({}); log('inner done') end))
              log('after inner')
            end))
            """);
        Assert.Equal("asked", Trace());
        // The condition reads #trace and not Trace(), which would empty the table before the
        // assertion could see the entry.
        Frames.StepUntil(_host, () => (long)Lua("return #trace")! > 0, limit: 30);
        Assert.Equal("loaded:hello from the bundle", Trace());
        Frames.StepUntil(_host, () => (bool)Lua("return routine.isDone")!, limit: 60);
        // The wait is rounded to one decimal because it ends on a frame boundary, not at exactly
        // half a second. The inner coroutine yields a plain table, which must not stall it, and
        // the outer one resumes only when the inner has ended.
        Assert.Equal("waited:0.5 next frame inner done after inner", Trace());
    }

    [Fact]
    public void A_coroutine_ends_with_its_object_and_an_error_ends_only_that_routine_with_its_traceback()
    {
        // The ticker is started on a component of Holder and so shares its life, while the failing
        // and waiting routines belong to CoroutineTool and do not depend on that object.
        Lua("""
            go = CS.Moonshell.GameObject('Holder')
            holder = go:AddComponent(typeof(CS.LuaBehaviour))
            holder:StartCoroutine(coroutine.create(function()
              while true do log('tick'); coroutine.yield() end
            end))
            failing = CS.CoroutineTool.Instance:StartCoroutine(coroutine.create(function()
              coroutine.yield()
              error('routine broke')
            end))
            waiter = CS.CoroutineTool.Instance:StartCoroutine(coroutine.create(function()
              coroutine.yield(failing)
              log('waiter went on')
            end))
            """);
        _host.Step(2);
        // The first tick comes from the start itself and the other two from the two frames. The
        // waiter's entry between them shows that a routine ended by an error still releases the
        // one waiting on it.
        Assert.Equal("tick tick waiter went on tick", Trace());
        Assert.Equal(true, Lua("return failing.isDone and failing.failed"));
        Assert.Contains(_log.Texts(Moonshell.Engine.LogKind.Exception), e => e.Contains("routine broke") && e.Contains("stack traceback"));

        // Destruction happens at the end of the frame: the routine ticks once more in it, then never again.
        Lua("CS.Moonshell.Object.Destroy(go)");
        _host.Step(3);
        Assert.Equal("tick", Trace());
    }

    [Fact]
    public void StopCoroutine_with_the_coroutine_started_stops_that_routine_only()
    {
        // a and b are globals because the later chunk must pass the same coroutine object to
        // StopCoroutine. The coroutine itself identifies the routine there, not the value
        // StartCoroutine returned.
        Lua("""
            local tool = CS.CoroutineTool.Instance
            local function ticker(name) return coroutine.create(function() while true do log(name); coroutine.yield() end end) end
            a, b = ticker('a'), ticker('b')
            tool:StartCoroutine(a)
            tool:StartCoroutine(b)
            """);
        Assert.Equal("a b", Trace());
        Lua("CS.CoroutineTool.Instance:StopCoroutine(a)");
        _host.Step(2);
        // Two frames give two entries from b alone. The entries a logged when it started were
        // already taken by the previous read.
        Assert.Equal("b b", Trace());
    }
}

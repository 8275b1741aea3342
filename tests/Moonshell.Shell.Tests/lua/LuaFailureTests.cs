/*
 * Drives a packed game into a failure at each place where the shell calls Lua, then compares the
 * log with the exact texts expected. The game runs through start, a few frames and quit, because
 * each failure belongs to one of those stages. XLuaManagerTests.Originals strips the log capture's
 * second copies before anything is compared. A second test covers a failure that has no game frame
 * to show.
 */
using Moonshell.Engine;

namespace Moonshell.Shell.Tests.lua;

/// <summary>Every way a game's Lua failure reaches the log gives one shape: where, the message at the script's line, the game's own frames.</summary>
[Collection("Shell")]
public sealed class LuaFailureTests : ShellFixture
{
    private const string GameMain = """
        GameMain = {}
        local Bad = {}
        function Bad:Update() local t = nil; t.x = 1 end
        function Bad:Start() error('no start') end
        function GameMain.Start()
            CS.Moonshell.GameObject('bad'):AddComponent(typeof(CS.LuaBehaviour)):Initialize(Bad)
            CS.CoroutineTool.Instance:StartCoroutine(coroutine.create(function() coroutine.yield(nil); error('routine boom') end))
            local button = CS.Moonshell.GameObject('OK'):AddComponent(typeof(CS.Moonshell.UI.Button))
            button.onClick:AddListener(function() error('click boom') end)
            pressed = button
        end
        local updates = 0
        function Update() updates = updates + 1; if updates == 2 then pressed:Press(); error('update boom') end end
        function GameMain.OnApplicationQuit() error('quit boom') end
        """;

    [Fact]
    public void Handlers_routines_listeners_the_frame_driver_and_the_host_report_where_the_message_and_only_the_games_frames()
    {
        using var game = new TestGame(("Lua/GameMain.lua", GameMain));
        var heard = new List<(string Message, string Trace)>();
        // Set before the launch, so failures raised while the game starts are heard as well.
        Log.ScriptFailure = (message, trace) => heard.Add((message, trace));
        TestGame.BuildStartScene(_host);
        Frames.StepUntil(_host, () => XLuaManager.Instance is { HasGameStart: true });
        // The global Update presses the button and raises its own error on its second call only,
        // so the host must run at least two frames before quitting.
        _host.StepSettled(4);
        _host.RaiseQuit();

        var failures = XLuaManagerTests.Originals(_log.Entries.Where(e => e.Kind >= LogKind.Error).Select(e => e.Text));
        // Bad.Update fails again on later frames, hence Distinct. It keeps the first occurrence of
        // each headline, so the list also fixes the order in which the failures appear.
        Assert.Equal(
            [
                "Start of LuaBehaviour 'bad': GameMain.lua:4: no start",
                "Update of LuaBehaviour 'bad': GameMain.lua:3: attempt to index a nil value (local 't')",
                "a routine of CoroutineTool on 'CoroutineTool': GameMain.lua:7: routine boom",
                "a listener: GameMain.lua:9: click boom",
                "luaUpdate err : GameMain.lua:13: update boom",
                "LuaBinding exception : GameMain.lua:14: quit boom",
            ],
            failures.Select(f => f.Split('\n')[0]).Distinct());
        foreach (string failure in failures)
        {
            var trace = failure.Split('\n').Skip(1).Select(l => l.Trim()).ToList();
            Assert.True(trace.FirstOrDefault() == "stack traceback:", failure);
            // The game's frames, and the C functions it called; none of the shell's loop, chunk, loader or protected call.
            Assert.All(trace.Skip(1), frame => Assert.True(frame.StartsWith("GameMain.lua:", StringComparison.Ordinal) || frame is "[C]: in function 'error'" or "[C]: in method 'Press'", failure));
            Assert.Contains(trace, frame => frame.StartsWith("GameMain.lua:", StringComparison.Ordinal));
        }
        // Whoever follows script failures (the window's error panel) hears each one once, the message apart from the game's traceback.
        Assert.Equal(failures.Select(f => f.Split('\n')[0]), heard.Select(h => h.Message));
        // Zip would hide a difference in length, but the comparison of messages just before has
        // already shown both sequences to be equally long. Skip(1) removes the headline, which the
        // listener receives separately.
        Assert.All(heard.Zip(failures), p => Assert.Equal(p.Second.Split('\n').Skip(1).Select(l => l.Trim()), p.First.Trace.Split('\n').Select(l => l.Trim())));
    }

    [Fact]
    public void A_failure_at_the_hosts_own_chunk_names_the_call_the_host_made()
    {
        // The script loads without error but leaves the global GameMain nil, so the failure arises
        // in the host's own call. With no game frame to list, the expected text ends right after
        // the message's line break and a space.
        using var game = new TestGame(("Lua/GameMain.lua", "local x = 1"));
        TestGame.BuildStartScene(_host);
        Frames.StepUntil(_host, () => XLuaManager.Instance is { HasGameStart: true });
        string failure = Assert.Single(XLuaManagerTests.Originals(_log.Errors));
        Assert.Equal("LuaBinding exception : GameMain.Start(): attempt to index a nil value (global 'GameMain')\n ", failure);
    }
}

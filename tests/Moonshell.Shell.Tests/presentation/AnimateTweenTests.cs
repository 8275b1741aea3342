/*
 * Runs AnimateTween through Lua scripts and compares positions, callback traces and logs with
 * values worked out by hand. A test starts tweens in one script, moves time on with _host.Step,
 * and reads the outcome with a later script; what has to survive between those scripts is kept in
 * Lua globals, because locals end with their chunk. Time passes only through Step, so a tween of
 * one second needs four steps. The later tests also look at the engine's tween count and
 * AnimateTween.HeldCount, to see that ended or failed tweens leave nothing behind.
 */
using Moonshell.Engine;
using Moonshell.Engine.Tweens;

namespace Moonshell.Shell.Tests.presentation;

/// <summary>The tween operations as scripts call them, stepped frame by frame (quarter-second frames).</summary>
[Collection("Shell")]
public sealed class AnimateTweenTests : LuaFixture
{
    /// <summary>
    /// A quarter of a second is exact in binary, so frame times add up without rounding and a tween
    /// ends on precisely the expected step.
    /// </summary>
    public AnimateTweenTests()
        : base(0.25)
    {
        // These helpers are globals so that the later scripts of a test can use them. fmt keeps
        // four significant digits and drops trailing zeros, which hides float noise: 5.0 prints as
        // "5".
        Lua("""
            T = CS.AnimateTween
            GO = CS.Moonshell.GameObject
            function fmt(v) return string.format('%.4g', v) end
            function at(go) local p = go.transform.position return fmt(p.x) .. ',' .. fmt(p.y) .. ',' .. fmt(p.z) end
            """);
    }

    [Fact]
    public void Moves_rotation_and_scale_end_where_the_operations_say()
    {
        // The starting z values tell the moves apart: moveTo with only x and y keeps z at 5,
        // whereas moveToLocal takes the missing z as 0 and replaces the 9. scaleTo ends with z at
        // 1.
        Lua("""
            a = GO('a') a.transform.position = {x = 0, y = 0, z = 5}
            parent = GO('parent') parent.transform.position = {x = 10, y = 0, z = 0}
            b = GO('b') b.transform:SetParent(parent.transform, false) b.transform.localPosition = {x = 0, y = 0, z = 9}
            c = GO('c')
            T.moveTo(a, {x = 3, y = 4}, 1)
            T.moveToLocal(b, {x = 3, y = 4}, 1)
            T.scaleTo(c, {x = 2, y = 3}, 1)
            T.rotateTo(c, 90, 1)
            d = GO('d') T.moveToV3(d, {x = 1, y = 2, z = 3}, 0.5)
            e = GO('e') T.move(e, {x = 0, y = 0}, {x = 4, y = 0}, {x = 0, y = 0}, {x = 4, y = 0}, 1)
            """);
        _host.Step(4);
        // The results are listed as a, b (local), c's scale, c's rotation, d, e. The angle is
        // rounded to a whole degree because reading it back may not give exactly 90.
        Assert.Equal("3,4,5 3,4,0 2,3,1 0,0,90 1,2,3 4,0,0", LuaText("""
            local s, r, l = c.transform.localScale, c.transform.eulerAngles, b.transform.localPosition
            local function v(p) return fmt(p.x) .. ',' .. fmt(p.y) .. ',' .. fmt(p.z) end
            return table.concat({at(a), v(l), v(s), v({x = r.x, y = r.y, z = math.floor(r.z + 0.5)}), at(d), at(e)}, ' ')
            """));
    }

    [Fact]
    public void Ping_pang_plays_there_and_back_the_given_round_trips_and_completes_once()
    {
        // The update function reads the position after the step has been applied, so the trace
        // starts at 0.5 and not at 0. Its assert checks that no arguments are passed.
        Lua("""
            g = GO('g')
            trace, done = {}, 0
            h = T.moveToV3(g, {x = 1, y = 0, z = 0}, 0.5)
            T.PingPang(h, 2)
            T.setUpdate(h, function(...) assert(select('#', ...) == 0) trace[#trace + 1] = fmt(g.transform.position.x) end)
            T.setCallBack(h, function() done = done + 1 end)
            """);
        // One way takes 0.5 s, or two frames, so two round trips take eight. The two extra steps
        // show that no further update or completion follows.
        _host.Step(10);
        Assert.Equal("0.5 1 0.5 0 0.5 1 0.5 0 | done 1 false", LuaText("return table.concat(trace, ' ') .. ' | done ' .. done .. ' ' .. tostring(T.isRuning(h))"));
    }

    [Fact]
    public void Ping_pang_zero_on_a_fresh_tween_loops_for_ever()
    {
        Lua("g = GO('g') h = T.moveToV3(g, {x = 1, y = 0, z = 0}, 0.5) T.PingPang(h, 0)");
        // 400 frames are 100 seconds, or 200 passes of half a second.
        _host.Step(400);
        Assert.Equal(true, Lua("return T.isRuning(h)"));
    }

    [Fact]
    public void Sequence_sets_the_delays_to_the_running_sum_and_logs_each_duration()
    {
        // Durations 1, 2 and 0.5 give delays 0, 1 and 0 + 1 + 2 = 3. The delay of 7 set beforehand
        // is overwritten, not added.
        Assert.Equal("0 1 3", LuaText("""
            local g = GO('g')
            hs = {T.moveToV3(g, {x = 1, y = 0, z = 0}, 1), T.scaleTo(g, {x = 2, y = 2}, 2), T.delayCall(0.5, function() end)}
            hs[3].delay = 7
            T.Sequence(hs)
            return fmt(hs[1].delay) .. ' ' .. fmt(hs[2].delay) .. ' ' .. fmt(hs[3].delay)
            """));
        Assert.Equal(["1", "2", "0.5"], _log.Infos);

        // A nil entry is an error, after the entries before it were chained.
        _log.Clear();
        // The first delay goes from 5 to 0, which proves it was chained before the error. The
        // third keeps its 0; had it been reached, it would be 2, the first one's duration.
        Assert.Equal("chained 0 0", LuaText("""
            local g = GO('g2')
            local first, third = T.moveToV3(g, {x = 1, y = 0, z = 0}, 2), T.moveToV3(g, {x = 2, y = 0, z = 0}, 1)
            first.delay = 5
            local ok, err = pcall(T.Sequence, {first, nil, third})
            assert(not ok and tostring(err):find('entry 2 is nil'), tostring(err))
            return 'chained ' .. fmt(first.delay) .. ' ' .. fmt(third.delay)
            """));
        // Only the first entry's duration was logged, since the error came before the third.
        Assert.Equal(["2"], _log.Infos);
    }

    [Fact]
    public void A_sequence_runs_its_moves_one_after_another()
    {
        // Both tweens move the same object, so this also checks when the second one reads its
        // start. At its halfway point x is 1; a start taken at creation, (0, 0), would give 0.5.
        Lua("""
            g = GO('g')
            T.Sequence({T.moveToV3(g, {x = 1, y = 0, z = 0}, 0.5), T.moveToV3(g, {x = 1, y = 2, z = 0}, 0.5)})
            """);
        _host.Step(2);
        Assert.Equal("1,0,0", LuaText("return at(g)"));
        _host.Step(1);
        Assert.Equal("1,1,0", LuaText("return at(g)"));
        _host.Step(1);
        Assert.Equal("1,2,0", LuaText("return at(g)"));
    }

    [Fact]
    public void Value_tweens_call_back_with_exactly_one_value_per_step_and_delayed_calls_with_none()
    {
        // select('#', ...) counts the arguments actually passed, nil included, so an extra or
        // missing one shows in the text. The free call is created before the tied one but is due
        // later, so the expected order follows the due time.
        Lua("""
            values, vectors, delayed = {}, {}, {}
            local g = GO('g')
            T.valueTo(g, 0, 10, 1, function(...) values[#values + 1] = select('#', ...) .. ':' .. fmt(...) end)
            T.positionTo(g, {x = 0, y = 0, z = 0}, {x = 2, y = 4, z = 6}, 0.5, function(...)
                local v = ...
                vectors[#vectors + 1] = select('#', ...) .. ':' .. fmt(v.x) .. ',' .. fmt(v.y) .. ',' .. fmt(v.z)
            end)
            T.delayCall(0.5, function(...) delayed[#delayed + 1] = 'free:' .. select('#', ...) end)
            T.delayCall(g, 0.25, function(...) delayed[#delayed + 1] = 'tied:' .. select('#', ...) end)
            """);
        // The longest tween here needs four frames; the fifth shows that nothing is called again
        // afterwards.
        _host.Step(5);
        Assert.Equal("1:2.5 1:5 1:7.5 1:10 | 1:1,2,3 1:2,4,6 | tied:0 free:0", LuaText(
            "return table.concat(values, ' ') .. ' | ' .. table.concat(vectors, ' ') .. ' | ' .. table.concat(delayed, ' ')"));
    }

    [Fact]
    public void Is_runing_holds_through_a_pause_and_turns_false_after_completion_or_cancel()
    {
        Lua("""
            g = GO('g')
            a = T.moveToV3(g, {x = 1, y = 0, z = 0}, 0.5)
            b = T.moveToV3(GO('h'), {x = 1, y = 0, z = 0}, 0.5)
            called = false
            T.setCallBack(b, function() called = true end)
            T.Pause(a)
            assert(T.isRuning(a) and T.isRuning(b) and T.isRuning(nil) == false)
            """);
        // Four steps are twice the duration of both tweens: b has completed and called back, while
        // the paused a has not moved and still counts as running.
        _host.Step(4);
        Assert.Equal("a true 0 | b false", LuaText("return 'a ' .. tostring(T.isRuning(a)) .. ' ' .. fmt(g.transform.position.x) .. ' | b ' .. tostring(T.isRuning(b))"));
        // Cancelling right after resuming, with no step between, means the position must stay 0 in
        // the steps that follow.
        Lua("T.Resume(a) T.cancel(a) assert(called)");
        _host.Step(4);
        Assert.Equal("false 0", LuaText("return tostring(T.isRuning(a)) .. ' ' .. fmt(g.transform.position.x)"));
    }

    [Fact]
    public void Cancelling_an_objects_tweens_drops_its_delayed_calls_and_clear_pause_all_reach_every_tween()
    {
        // The calls with nil must do nothing at all. In particular cancelAllObject(nil) must not
        // cancel everything, which the surviving call of "other" shows. The move m is started
        // after g was cancelled, so it is unaffected.
        Lua("""
            g, other = GO('g'), GO('other')
            calls = {}
            T.delayCall(g, 0.25, function() calls[#calls + 1] = 'g' end)
            T.delayCall(other, 0.25, function() calls[#calls + 1] = 'other' end)
            T.cancelAllObject(g)
            T.cancelAllObject(nil) T.cancel(nil) T.Pause(nil) T.Resume(nil) T.setCallBack(nil, print) T.setUpdate(nil, print)
            T.PingPang(nil, 2) T.setFrameRate(nil, 10)
            m = T.moveToV3(g, {x = 1, y = 0, z = 0}, 1)
            """);
        _host.Step();
        Lua("T.PauseAll()");
        _host.Step(2);
        // One step moved m to 0.25, and the two steps during the pause added nothing.
        Assert.Equal("other 0.25", LuaText("return table.concat(calls, ' ') .. ' ' .. fmt(g.transform.position.x)"));
        Lua("T.ResumeAll()");
        _host.Step();
        Lua("T.Clear()");
        _host.Step(8);
        // The step after resuming brought m to 0.5. Clear leaves the object there and does not
        // jump to the end value.
        Assert.Equal("false 0.5", LuaText("return tostring(T.isRuning(m)) .. ' ' .. fmt(g.transform.position.x)"));
    }

    [Fact]
    public void A_destroyed_object_ends_its_tweens_without_calling_back()
    {
        // The amounts 1, 100 and 1000 show in the sum which function was called. The expected 1
        // means one value update before the object was destroyed, and neither the completion nor
        // the delayed call after it.
        Lua("""
            g = GO('g')
            called = 0
            h = T.valueTo(g, 0, 1, 1, function() called = called + 1 end)
            T.setCallBack(h, function() called = called + 100 end)
            T.delayCall(g, 0.5, function() called = called + 1000 end)
            """);
        _host.Step();
        Lua("CS.Moonshell.Object.DestroyImmediate(g)");
        _host.Step(8);
        Assert.Equal("1 false", LuaText("return called .. ' ' .. tostring(T.isRuning(h))"));
    }

    /// <summary>
    /// Pairs of a label, shown when the check fails, and a script that must return nil. Four points
    /// are accepted for a curve and five for a spline elsewhere in this class, so the point counts
    /// here are the refused ones.
    /// </summary>
    public static TheoryData<string, string> FailedStarts => new()
    {
        { "a nil object", "return T.moveTo(nil, {x = 1, y = 1}, 1)" },
        { "a destroyed object", "local g = GO('x') CS.Moonshell.Object.DestroyImmediate(g) return T.scaleTo(g, {x = 1, y = 1}, 1)" },
        { "a negative time", "return T.moveToV3(GO('x'), {x = 1, y = 1, z = 1}, -1)" },
        { "nothing to tint", "return T.colorTo(GO('x'), {r = 1, g = 0, b = 0}, 1)" },
        { "nothing to fade", "return T.alphaTo(GO('x'), 0.5, 1)" },
        { "a curve of five points", "return T.curveMove(GO('x'), 1, {{x=0,y=0,z=0},{x=1,y=0,z=0},{x=2,y=0,z=0},{x=3,y=0,z=0},{x=4,y=0,z=0}})" },
        { "a spline of three points", "return T.splineMove(GO('x'), 1, {{x=0,y=0,z=0},{x=1,y=0,z=0},{x=2,y=0,z=0}})" },
        { "no speed", "return T.curveMove2(GO('x'), 0, {{x=0,y=0,z=0},{x=1,y=0,z=0},{x=2,y=0,z=0},{x=3,y=0,z=0}})" },
        { "a delayed call of a destroyed object", "local g = GO('x') CS.Moonshell.Object.DestroyImmediate(g) return T.delayCall(g, 1, print)" },
    };

    [Theory]
    [MemberData(nameof(FailedStarts))]
    public void A_failed_start_returns_nil_and_writes_nothing(string what, string code)
    {
        Assert.True(Lua(code) is null, what);
        Assert.Empty(_log.Entries);
        // A refused start must not leave a half-made tween registered in the engine either.
        Assert.Equal(0, _host.Engine.Tweens.Count);
    }

    [Fact]
    public void A_failed_value_tween_logs_why_and_returns_nil()
    {
        // Unlike the starts above, which fail silently, these two write one info entry each; the
        // negative time is -2.
        Assert.Equal(true, Lua("return T.valueTo(nil, 0, 1, 1, print) == nil and T.positionTo(GO('x'), {x=0,y=0,z=0}, {x=1,y=1,z=1}, -2, print) == nil"));
        Assert.Equal(2, _log.Infos.Count());
        Assert.Contains(_log.Infos, l => l.Contains("seconds"));
    }

    [Fact]
    public void Wrong_handles_and_frame_rates_are_errors_to_the_script()
    {
        // A nil handle is tolerated, but a value of the wrong kind raises. pcall catches each
        // error inside the script, so a missing one trips an assert and fails the test.
        Assert.Equal("ok", LuaText("""
            local h = T.moveToV3(GO('g'), {x = 1, y = 0, z = 0}, 1)
            local ok, err = pcall(T.setFrameRate, h, 12)
            assert(not ok and tostring(err):find('no sprite frames'), tostring(err))
            ok, err = pcall(T.Pause, GO('not a tween'))
            assert(not ok, 'a scene object is not a tween')
            ok, err = pcall(T.isRuning, 'text')
            assert(not ok, 'a text is not a tween')
            return 'ok'
            """));
    }

    [Fact]
    public void Path_moves_walk_at_their_speed_and_curve_move_turns_the_object_its_way()
    {
        // The object c sits under a parent at x = 100, so its world position shows whether
        // curveMove works in local space. c2 has no parent and follows the same points without
        // turning.
        Lua("""
            local parent = GO('p') parent.transform.position = {x = 100, y = 0, z = 0}
            c = GO('c') c.transform:SetParent(parent.transform, false)
            c2 = GO('c2')
            s = GO('s')
            local up = {{x=0,y=0,z=0},{x=0,y=2,z=0},{x=0,y=1,z=0},{x=0,y=2,z=0}}
            hc = T.curveMove(c, 4, up)
            hc2 = T.curveMove2(c2, 4, up)
            hs = T.splineMove(s, 2, {{x=-1,y=0,z=0},{x=0,y=0,z=0},{x=1,y=0,z=0},{x=2,y=0,z=0},{x=3,y=0,z=0}})
            """);
        // Duration is length divided by speed: the curve rises from y 0 to 2, so 2 / 4 = 0.5. The
        // spline runs between its second and second-to-last points, x 0 to 2, so 2 / 2 = 1.
        Assert.Equal("0.5 0.5 1", LuaText("return fmt(hc.duration) .. ' ' .. fmt(hc2.duration) .. ' ' .. fmt(hs.duration)"));
        _host.Step();
        // After 0.25 s the curves are halfway, at y = 1, and the spline a quarter of the way, at x
        // = 0.5. Moving straight up turns c by 90 degrees, while c2 stays at 0.
        Assert.Equal("100,1,0 90 0 | 0.5,0,0", LuaText("""
            local z = c.transform.localEulerAngles.z
            return at(c) .. ' ' .. fmt(math.floor(z + 0.5)) .. ' ' .. fmt(c2.transform.eulerAngles.z) .. ' | ' .. at(s)
            """));
        _host.Step(3);
        Assert.Equal("100,2,0 2,0,0", LuaText("return at(c) .. ' ' .. at(s)"));
    }

    [Fact]
    public void A_Lua_error_in_a_tween_function_is_logged_and_the_tween_goes_on()
    {
        Lua("g = GO('g') h = T.valueTo(g, 0, 1, 1, function(v) error('bad step') end)");
        // Two of the four frames have passed, so the tween can only be running still if the error
        // did not end it.
        _host.Step(2);
        Assert.Equal(true, Lua("return T.isRuning(h)"));
        Assert.Contains(_log.Errors, e => e.Contains("bad step"));
    }

    [Fact]
    public void Tweens_that_end_any_way_leave_no_entry_behind_while_the_script_still_holds_them()
    {
        // The script keeps every handle, so nothing is collected: only releasing at the end empties the table.
        Lua("""
            kept = {}
            local g = GO('g')
            for i = 1, 200 do
              kept[#kept + 1] = T.delayCall(0.25, function() end)
              kept[#kept + 1] = T.valueTo(g, 0, 1, 0.25, function() end)
              local m = T.moveToV3(g, {x = 1, y = 0, z = 0}, 0.25)
              T.setCallBack(m, function() end)
              kept[#kept + 1] = m
              local c = T.delayCall(5, function() end)
              T.cancel(c)
              T.setCallBack(c, function() end) -- given to an ended tween: kept nowhere
              kept[#kept + 1] = c
            end
            """);
        // Three functions are held per round: the delayed call's, the value tween's and the move's
        // callback, so 200 x 3 = 600. The cancelled call released its own, and the callback given
        // to it afterwards adds none.
        Assert.Equal(600, AnimateTween.HeldCount);
        _host.Step(2);
        Assert.Equal(0, AnimateTween.HeldCount);
        // Four handles per round are still in the script's table, so the count fell to 0 because
        // the tweens ended and not because the handles were collected.
        Assert.Equal(800L, Lua("return #kept"));
    }

    [Fact]
    public void A_restart_cancels_the_tweens_and_routines_that_hold_the_old_environments_functions()
    {
        Lua("""
            calls = 0
            local g = GO('g')
            local h = T.moveToV3(g, {x = 1, y = 0, z = 0}, 0.25)
            T.PingPang(h, -1)
            T.setUpdate(h, function() calls = calls + 1 end)
            T.delayCall(1, function() calls = calls + 1 end)
            T.valueTo(g, 0, 1, 5, function() calls = calls + 1 end)
            T.moveToV3(GO('plain'), {x = 1, y = 0, z = 0}, 5) -- holds no function: it goes on
            CS.CoroutineTool.Instance:StartCoroutine(coroutine.create(function()
              while true do calls = calls + 1 coroutine.yield(nil) end
            end))
            GO('b'):AddComponent(typeof(CS.LuaBehaviour)):_WaitForSeconds(1, function() calls = calls + 1 end)
            """);
        _host.Step();
        // Taken as a baseline, because only the difference matters: the restart must stop the two
        // routines started above, the Lua coroutine and the _WaitForSeconds call.
        int routines = _host.Engine.RunningRoutineCount;
        XLuaManager.Instance!.Restart();
        Assert.Equal(routines - 2, _host.Engine.RunningRoutineCount);
        // Only the tween of "plain" remains. It lasts 5 seconds and holds no function, so it does
        // not depend on the old environment.
        Assert.Equal(1, _host.Engine.Tweens.Count);
        Assert.Equal(0, AnimateTween.HeldCount);
        // Two more seconds pass the due time of both one-second calls; a function of the old
        // environment called now would show up as an error.
        _host.Step(8);
        Assert.Empty(_log.Errors);
    }
}

/*
 * Drives the LuaBehaviour component through Lua scripts and checks which functions of the bound
 * table run, in which order and in which frame. A test usually adds the component, binds a table
 * with Initialize, advances the host with Step and compares Trace with the names logged since it
 * was last read. Errors thrown by frame and lifecycle functions are looked up in _log.Errors,
 * while errors from Initialize and Notify come back to the calling script. The later tests cover
 * trigger contacts, delayed callbacks, subscriptions by object name and the order of updates
 * within a frame.
 */
using Moonshell.Engine;

namespace Moonshell.Shell.Tests.luabridge;

/// <summary>The Lua behaviour component driven from Lua as a game's scripts use it, frame by frame in the headless host.</summary>
[Collection("Shell")]
public sealed class LuaBehaviourTests : LuaHostFixture
{
    /// <summary>
    /// The globals LuaBehaviour and tracer are shared by the tests below. Each traced function
    /// checks its self argument before it logs, so a call with the wrong table leaves its name out
    /// of the trace.
    /// </summary>
    public LuaBehaviourTests()
    {
        // A table whose every lifecycle function writes its name to the trace.
        Lua("""
            LuaBehaviour = typeof(CS.LuaBehaviour)
            function tracer(name)
              local t = { __name__ = name }
              for _, f in ipairs({ 'Initialize', 'Awake', 'OnEnable', 'Start', 'Update', 'LateUpdate', 'OnDisable', 'OnDestroy', '__ClearTable' }) do
                t[f] = function(self)
                  assert(self == t, 'called with its table')
                  log(f)
                end
              end
              return t
            end
            """);
    }

    [Fact]
    public void LateUpdate_follows_the_table_bound_each_time_one_with_it_after_one_without_and_back()
    {
        // The frame loop passes over a behaviour whose table has no LateUpdate: binding one that has it
        // must bring the behaviour back into that pass, while it is enabled as well as after.
        Lua("""
            go = CS.Moonshell.GameObject('Hero')
            b = go:AddComponent(LuaBehaviour)
            plain = { Update = function() log('Update') end }
            late = { Update = function() log('Update') end, LateUpdate = function() log('LateUpdate') end }
            b:Initialize(plain)
            """);
        _host.Step();
        Assert.Equal("Update", Trace());
        // Rebinds while the component is enabled, so no OnEnable comes along to put it back into
        // the LateUpdate pass.
        Lua("b:Initialize(late)");
        _host.Step();
        Assert.Equal("Update LateUpdate", Trace());
        Lua("b:Initialize(plain)");
        _host.Step();
        Assert.Equal("Update", Trace());
        // Here the table changes while the component is disabled, so enabling it has to go by the
        // new table and not by the one it was last enabled with.
        Lua("b.enabled = false; b:Initialize(late); b.enabled = true");
        _host.Step();
        Assert.Equal("Update LateUpdate", Trace());
    }

    [Fact]
    public void A_behaviour_added_and_initialised_at_run_time_replays_Awake_and_OnEnable_then_starts_and_updates()
    {
        // The component is added to an active object before it has a table, so its Awake and
        // OnEnable fall due with nothing to call. Initialize makes up for them, after the table's
        // own Initialize function and before it returns, which is why 'hero' is logged behind
        // them. It also fills in gameObject, transform and luaBehaviour on the table.
        Lua("""
            go = CS.Moonshell.GameObject('Hero')
            b = go:AddComponent(LuaBehaviour)
            t = tracer('hero')
            b:Initialize(t)
            log(b.behaviourName)
            assert(b:getLuaTable() == t and b.LuaTable == t and t.gameObject == go and t.luaBehaviour == b and t.transform == go.transform)
            """);
        _host.Step(2);
        // Start belongs to the first of the two frames only; the second adds just Update and
        // LateUpdate.
        Assert.Equal("Initialize Awake OnEnable hero Start Update LateUpdate Update LateUpdate", Trace());

        Lua("go:SetActive(false)");
        Lua("go:SetActive(true)");
        // No frame is stepped here: both calls are made within SetActive itself.
        Assert.Equal("OnDisable OnEnable", Trace());

        Lua("CS.Moonshell.Object.Destroy(go)");
        _host.Step();
        // Destroy waits for the end of the frame, so the object gets one more Update and
        // LateUpdate before it is torn down.
        Assert.Equal("Update LateUpdate OnDisable OnDestroy __ClearTable", Trace());
        // The fields that Initialize put on the table are taken off again, so a script that keeps
        // the table does not keep the object through it.
        Assert.Equal(true, Lua("return t.gameObject == nil and t.transform == nil and t.luaBehaviour == nil"));
    }

    [Fact]
    public void UsingOnEnable_and_UsingOnDisable_switch_the_forwarding_and_a_disabled_component_gets_OnEnable_when_enabled_again()
    {
        // UsingOnEnable is switched off before Initialize, so it holds back the replayed OnEnable
        // as well as the later one. The first disabling is forwarded; the second comes after
        // UsingOnDisable is switched off and is not.
        Lua("""
            go = CS.Moonshell.GameObject('A')
            b = go:AddComponent(LuaBehaviour)
            b.UsingOnEnable = false
            b:Initialize(tracer('a'))
            b.enabled = false
            b.enabled = true
            b.UsingOnDisable = false
            b.enabled = false
            """);
        Assert.Equal("Initialize Awake OnDisable", Trace());

        // Awake does not depend on the component being enabled and is replayed at once, while
        // OnEnable waits; the '|' marks where Initialize has returned.
        Lua("""
            go2 = CS.Moonshell.GameObject('B')
            b2 = go2:AddComponent(LuaBehaviour)
            b2.enabled = false
            b2:Initialize(tracer('b'))
            log('|')
            b2.enabled = true
            """);
        Assert.Equal("Initialize Awake | OnEnable", Trace());
    }

    [Theory]
    [InlineData("''", "Named")]
    [InlineData("42", "Named")]
    [InlineData("'Hero'", "Hero")]
    public void Only_a_non_empty_text_name_replaces_behaviourName(string luaName, string expected)
    {
        // behaviourName is set before Initialize, so that a rejected name shows as 'Named'
        // surviving. The doubled braces are C# escapes for the single braces of the Lua table.
        Lua($"b = CS.Moonshell.GameObject('X'):AddComponent(LuaBehaviour); b.behaviourName = 'Named'; b:Initialize({{ __name__ = {luaName} }})");
        Assert.Equal(expected, Lua("return b.behaviourName"));
    }

    [Fact]
    public void A_failing_function_ends_only_its_call_and_an_entry_that_is_not_a_function_is_an_error_naming_it()
    {
        // The failing behaviour is created first, so 'good' in both frames shows that its error
        // does not hold up the one after it.
        Lua("""
            bad = CS.Moonshell.GameObject('Bad'):AddComponent(LuaBehaviour)
            bad:Initialize({ Update = function() error('boom') end })
            good = CS.Moonshell.GameObject('Good'):AddComponent(LuaBehaviour)
            good:Initialize({ Update = function() log('good') end })
            """);
        _host.Step(2);
        Assert.Equal("good good", Trace());
        // The function fails in both frames; Distinct folds equal messages into one, so the check
        // does not depend on how often it is logged.
        var boom = Assert.Single(_log.Errors.Distinct());
        // This table has no __name__, so the message uses the object's name, 'Bad'.
        Assert.StartsWith("Update of LuaBehaviour 'Bad': ", boom);
        Assert.Contains("boom", boom);
        Assert.Contains("stack traceback", boom);

        // A wrong entry is found when the table is bound, not when a frame first needs it, so
        // pcall catches the error around Initialize.
        var message = (string)Lua("""
            local ok, e = pcall(function() CS.Moonshell.GameObject('C'):AddComponent(LuaBehaviour):Initialize({ Update = 5 }) end)
            return tostring(e)
            """)!;
        Assert.Contains("'Update' is a number, not a function", message);
    }

    [Fact]
    public void A_failing_OnDestroy_skips_ClearTable_and_the_table_is_still_let_go()
    {
        Lua("""
            go = CS.Moonshell.GameObject('D')
            t = { OnDestroy = function() log('OnDestroy'); error('no') end, __ClearTable = function() log('__ClearTable') end }
            go:AddComponent(LuaBehaviour):Initialize(t)
            CS.Moonshell.Object.Destroy(go)
            """);
        _host.Step();
        // The error cuts the teardown of the table short after OnDestroy, so __ClearTable is
        // missing from the trace.
        Assert.Equal("OnDestroy", Trace());
        Assert.Contains(_log.Errors, e => e.StartsWith("OnDestroy of LuaBehaviour 'D': ", StringComparison.Ordinal) && e.Contains("no"));
    }

    [Fact]
    public void A_failed_Awake_is_not_replayed_by_a_later_Initialize()
    {
        // On an inactive object Awake has not fallen due when the first table is bound; it runs,
        // and fails, at SetActive(true).
        Lua("""
            go = CS.Moonshell.GameObject('Late')
            go:SetActive(false)
            b = go:AddComponent(LuaBehaviour)
            b:Initialize({ Awake = function() log('Awake'); error('no') end })
            go:SetActive(true)
            b:Initialize(tracer('again'))
            """);
        // The failed Awake counts as done, so the second table gets its Initialize and the
        // replayed OnEnable but no Awake.
        Assert.Equal("Awake Initialize OnEnable", Trace());
        Assert.Contains(_log.Errors, e => e.StartsWith("Awake of LuaBehaviour 'Late': ", StringComparison.Ordinal));
    }

    [Fact]
    public void After_a_restart_a_behaviour_of_the_closed_environment_calls_neither_Update_nor_LateUpdate()
    {
        Lua("CS.Moonshell.GameObject('Old'):AddComponent(LuaBehaviour):Initialize(tracer('old'))");
        _host.Step();
        Assert.Equal("Initialize Awake OnEnable Start Update LateUpdate", Trace());
        // The behaviour stays in the scene although the Lua environment of its table is closed.
        XLuaManager.Instance!.Restart();
        // Counted after the restart, so that only errors from the three following frames can make
        // the test fail.
        int errors = _log.Errors.Count();
        _host.Step(3);
        Assert.Equal(errors, _log.Errors.Count());
    }

    [Fact]
    public void An_Update_that_never_returns_is_stopped_by_the_budget_and_the_frames_go_on()
    {
        Assert.Equal(ShellState.LuaInstructionBudget, Env.InstructionBudget);
        // Lowered from the shell's own limit, checked just above, so that the endless loop is cut
        // off sooner.
        Env.InstructionBudget = 2_000_000;
        // The function logs before it starts to loop, so the stuck frame still shows its 'Update'.
        Lua("""
            local t = tracer('spin')
            function t.Update() log('Update'); if CS.Moonshell.Time.frameCount == 2 then while true do end end end
            CS.Moonshell.GameObject('Spin'):AddComponent(LuaBehaviour):Initialize(t)
            """);
        _host.Step(4);
        // Four frames give four pairs: LateUpdate follows even in the frame whose Update was
        // stopped, and the behaviour is updated again afterwards.
        Assert.Equal("Initialize Awake OnEnable Start Update LateUpdate Update LateUpdate Update LateUpdate Update LateUpdate", Trace());
        var stopped = Assert.Single(_log.Errors.Distinct());
        Assert.Contains("instructions without returning to the host and was stopped", stopped);
        Assert.StartsWith("Update of LuaBehaviour 'spin': ", stopped);
    }

    [Fact]
    public void Trigger_contacts_set_collision_only_on_tables_that_have_OnTriggerEnter2D()
    {
        // A is the trigger at 0 and B a solid box at 3, too far apart to touch. Both have a
        // behaviour, but only A's table has OnTriggerEnter2D.
        Lua("""
            local function body(name, x, trigger, t)
              local go = CS.Moonshell.GameObject(name)
              go.transform.position = { x = x, y = 0, z = 0 }
              go:AddComponent(typeof(CS.Moonshell.BoxCollider2D)).isTrigger = trigger
              go:AddComponent(LuaBehaviour):Initialize(t)
              return go
            end
            listening = { OnTriggerEnter2D = function(self, other) log('enter:' .. other.name .. ':' .. self.collision.gameObject.name) end }
            silent = {}
            a = body('A', 0, true, listening)
            b = body('B', 3, false, silent)
            """);
        // Several frames are stepped because contacts come with the physics step of 0.02 s, which
        // is longer than a frame of 1/60 s.
        _host.Step(3);
        Assert.Equal("", Trace());
        Lua("b.transform.position = { x = 0.5, y = 0, z = 0 }");
        _host.Step(3);
        // The first B is the object passed as argument, the second is reached through
        // self.collision, which is set before the function is called.
        Assert.Equal("enter:B:B", Trace());
        Assert.Equal(true, Lua("return silent.collision == nil"));
    }

    [Fact]
    public void A_trigger_contact_stays_while_it_lasts_and_exits_once_also_when_the_other_object_is_destroyed()
    {
        Lua("""
            local function body(name, x, trigger)
              local go = CS.Moonshell.GameObject(name)
              go.transform.position = { x = x, y = 0, z = 0 }
              go:AddComponent(CS.Moonshell.BoxCollider2D).isTrigger = trigger
              return go
            end
            a = body('A', 0, true)
            b = body('B', 3, false)
            b_box = b:GetComponent(CS.Moonshell.BoxCollider2D)
            stays = 0
            a:AddComponent(LuaBehaviour):Initialize({
              OnTriggerEnter2D = function(self, other) log('enter:' .. other.name) end,
              OnTriggerStay2D = function(self, other) stays = stays + 1; assert(self.collision.gameObject == other) end,
              OnTriggerExit2D = function(self, other) log('exit:' .. tostring(other == b) .. ':' .. tostring(self.collision == b_box)) end,
            })
            """);
        // Stays come once per physics step and not per frame, so the test needs its own count of
        // those steps.
        var clock = new GameObject("Clock").AddComponent<StepCounter>();
        _host.Step(3);
        Lua("b.transform.position = { x = 0.5, y = 0, z = 0 }");
        // Reset after the move, so the count starts with the step at which the contact begins.
        clock.steps = 0;
        _host.Step(30);
        Assert.Equal("enter:B", Trace());
        // 30 frames are 0.5 s, or about 25 steps of 0.02 s; this guards against the next
        // comparison passing on next to no steps.
        Assert.True(clock.steps > 20);
        object? stayed = Lua("return stays");
        // The step that reports the enter does not report a stay as well, hence one less than the
        // count.
        Assert.Equal((long)clock.steps - 1, stayed); // every step after the one it began at
        // The object is gone before the next physics step, yet the exit still hands over b and its
        // collider, and both compare equal to the references the script kept.
        Lua("CS.Moonshell.Object.DestroyImmediate(b)");
        _host.Step(5);
        Assert.Equal("exit:true:true", Trace());
        // The five frames after the destruction added no stay.
        Assert.Equal(stayed, Lua("return stays"));
    }

    // Counts the physics steps (its FixedUpdate runs at each, before the step's trigger contacts).
    private sealed class StepCounter : Behaviour
    {
        public int steps;

        protected override void FixedUpdate() => steps++;
    }

    [Fact]
    public void Delayed_callbacks_run_after_their_wait_and_a_stopped_one_never_calls_back()
    {
        // The waits are started in a different order from the one they end in, so the trace shows
        // the time of each callback and not the order of the calls. _WaitForSeconds returns the
        // handle that _StopCoroutine takes.
        Lua("""
            go = CS.Moonshell.GameObject('W')
            b = go:AddComponent(LuaBehaviour)
            b:Initialize({})
            b:_WaitForSeconds(0.1, function() log('seconds') end)
            stopped = b:_WaitForSeconds(0.05, function() log('stopped') end)
            b:_WaitForFixedUpdate(function() log('fixed') end)
            b:_WaitForEndOfFrame(function() log('end') end)
            b:_Yield(nil, function() log('yield') end)
            b:_Yield(coroutine.create(function() coroutine.yield(); coroutine.yield(); log('inner') end), function() log('after-inner') end)
            b:_StopCoroutine(stopped)
            """);
        _host.Step(); // 1/60 s: the physics step (0.02 s) has not come yet
        Assert.Equal("yield end", Trace());
        _host.Step(2);
        // Three frames make 0.05 s, enough for a physics step. The inner coroutine yields twice
        // before it logs, and the callback of _Yield waits until it has finished.
        Assert.Equal("fixed inner after-inner", Trace());
        _host.Step(5);
        // Eight frames are about 0.133 s, past both the 0.1 s wait and the stopped one of 0.05 s,
        // so 'stopped' would have shown by now.
        Assert.Equal("seconds", Trace());
    }

    [Fact]
    public void Routines_end_without_calling_back_when_the_object_goes_inactive_but_not_when_the_component_is_disabled()
    {
        Lua("""
            go = CS.Moonshell.GameObject('R')
            b = go:AddComponent(LuaBehaviour)
            b:Initialize({})
            b:_WaitForSeconds(0.05, function() log('kept') end)
            b.enabled = false
            go2 = CS.Moonshell.GameObject('S')
            b2 = go2:AddComponent(LuaBehaviour)
            b2:Initialize({})
            b2:_WaitForSeconds(0.05, function() log('lost') end)
            go2:SetActive(false)
            """);
        // Ten frames are about 0.167 s, well past both waits of 0.05 s, so the missing 'lost' was
        // dropped and is not merely late.
        _host.Step(10);
        Assert.Equal("kept", Trace());
    }

    [Fact]
    public void Subscriptions_are_by_object_name_and_a_change_during_a_notification_ends_it_with_an_error()
    {
        // One and twin are different objects with the same name. The second subscription under
        // that name does not replace the first, and one with a nil object is ignored, so the first
        // Notify logs a single line.
        var result = Lua("""
            hub = CS.Moonshell.GameObject('Hub'):AddComponent(LuaBehaviour)
            hub:Initialize({})
            one, twin, other = CS.Moonshell.GameObject('One'), CS.Moonshell.GameObject('One'), CS.Moonshell.GameObject('Other')
            local function f1(key, args) log(key .. ':one:' .. tostring(args and args:get('n'))) end
            hub:Subscribe('hit', one, f1)
            hub:Subscribe('hit', twin, function() log('twin') end)
            hub:Subscribe('hit', nil, function() log('nil object') end)
            local d = CS.DynamicDictionary(); d:set('n', 3)
            hub:Notify('hit', d)
            hub:Unsubscribe('hit', twin) -- the same name: removes One's subscription
            hub:Notify('hit', d)
            log('|')
            hub:Subscribe('hit', other, function() log('other'); hub:Subscribe('hit', one, f1) end)
            local ok, e = pcall(hub.Notify, hub, 'hit', nil)
            return tostring(ok) .. ' ' .. tostring(tostring(e):match('changed while'))
            """);
        // Nothing stands between the first record and '|', because unsubscribing twin took away
        // One's entry. Then 'other' runs and subscribes during its own notification.
        Assert.Equal("hit:one:3 | other", Trace());
        // The error comes out of Notify, to the script that called it, after the listener has run.
        Assert.Equal("false changed while", result);
    }

    [Fact]
    public void Updates_in_one_frame_skip_a_behaviour_disabled_meanwhile_go_on_after_a_failure_and_follow_a_rebinding()
    {
        // The function of first looks up the global second when it runs, by which time the later
        // line has assigned it. Updates follow the order of creation here, so second is disabled
        // before its turn in the same frame.
        Lua("""
            local function add(name, f) local b = CS.Moonshell.GameObject(name):AddComponent(LuaBehaviour); b:Initialize({ Update = f }); return b end
            first = add('First', function() log('first'); second.enabled = false end)
            second = add('Second', function() log('second') end)
            add('Broken', function() error('broken update') end)
            last = add('Last', function() log('last') end)
            """);
        _host.Step();
        Assert.Equal("first last", Trace());
        Assert.Contains(_log.Errors, e => e.Contains("Update of LuaBehaviour 'Broken'") && e.Contains("broken update") && e.Contains("stack traceback"));

        Lua("second.enabled = true; last:Initialize({ Update = function() log('rebound') end })");
        _host.Step();
        // second is enabled again beforehand, but first disables it once more ahead of its turn;
        // last runs the function from its new table.
        Assert.Equal("first rebound", Trace());
    }
}

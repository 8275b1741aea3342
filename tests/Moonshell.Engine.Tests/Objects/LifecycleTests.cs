/*
 * Checks when the engine calls a behaviour's handlers: on activation, in each frame, on
 * application events and on destruction, including handlers that throw, add objects or destroy
 * themselves. Recorder components and small private probes write to the static Journal; a test
 * acts, steps the host and compares what Journal.Take returns. Take also begins a new stretch of
 * the journal, so a bare Take call throws away entries from the set-up that would otherwise spoil
 * the next comparison.
 */
namespace Moonshell.Engine.Tests.Objects;

[Collection("Engine")]
public class LifecycleTests
{
    /// <summary>
    /// The component is named only by the string Recorder, so the class is registered with the host
    /// before the scene loads, as Handlers_run_in_order does.
    /// </summary>
    private const string OneRecorderScene = """
        { "objects": [ { "name": "R", "components": [ { "type": "Recorder" } ] } ] }
        """;

    /// <summary>
    /// Loading this scene journals nothing: Awake waits until the object first becomes active, and
    /// GameObject.Find does not see it before that.
    /// </summary>
    private const string InactiveRecorderScene = """
        { "objects": [ { "name": "R", "active": false, "components": [ { "type": "Recorder" } ] } ] }
        """;

    // Each case: a sequence of (what the test does, the handlers expected right after it).
    // Frames last 0.02 s, so each frame has exactly one physics step.
    public static readonly Dictionary<string, (Action<Ctx> Act, string Expect)[]> Cases = new()
    {
        ["added at run time"] = new (Action<Ctx>, string)[]
        {
            (c => c.Go = new GameObject("R"), ""),
            (c => c.Go!.AddComponent<Recorder>(), "R.Awake, R.OnEnable"),
            (c => c.Host.Step(), "R.Start, R.Update, R.LateUpdate"),
            (c => c.Host.Step(), "R.FixedUpdate, R.Update, R.LateUpdate"),
        },
        ["loaded with a scene"] = new (Action<Ctx>, string)[]
        {
            (c => c.Host.Engine.Scenes.LoadScene(c.Host.Engine.Scenes.AddScene("one", OneRecorderScene)),
                "R.Awake, R.OnEnable, R.SceneLoaded(0)"),
            (c => c.Host.Step(), "R.Start, R.Update, R.LateUpdate"),
        },
        ["activated later"] = new (Action<Ctx>, string)[]
        {
            (c => c.Host.Engine.Scenes.LoadScene(c.Host.Engine.Scenes.AddScene("one", InactiveRecorderScene)), ""),
            (c => c.Host.Step(), ""),
            (c => GameObject.Find("R").ShouldBeNull(), ""),
            (c => c.Host.Engine.Scenes.activeScene.GetRootGameObjects()[0].SetActive(true), "R.Awake, R.OnEnable"),
            (c => c.Host.Step(), "R.Start, R.Update, R.LateUpdate"),
        },
        ["activated through its parent"] = new (Action<Ctx>, string)[]
        {
            (c => { c.Go = new GameObject("P"); c.Go.SetActive(false); }, ""),
            (c => { var child = new GameObject("R"); child.transform.SetParent(c.Go!.transform); child.AddComponent<Recorder>(); }, ""),
            (c => c.Go!.SetActive(true), "R.Awake, R.OnEnable"),
            (c => c.Go!.SetActive(false), "R.OnDisable"),
            (c => c.Host.Step(), ""),
        },
        ["disabled then destroyed"] = new (Action<Ctx>, string)[]
        {
            (c => c.Go = new GameObject("R"), ""),
            (c => c.Go!.AddComponent<Recorder>(), "R.Awake, R.OnEnable"),
            (c => c.Host.Step(), "R.Start, R.Update, R.LateUpdate"),
            (c => c.Go!.GetComponent<Recorder>()!.enabled = false, "R.OnDisable"),
            (c => c.Host.Step(), ""),
            (c => EngineObject.Destroy(c.Go), ""),
            (c => c.Host.Step(), "R.OnDestroy"),
        },
        ["destroyed while enabled"] = new (Action<Ctx>, string)[]
        {
            (c => (c.Go = new GameObject("R")).AddComponent<Recorder>(), "R.Awake, R.OnEnable"),
            (c => c.Host.Step(), "R.Start, R.Update, R.LateUpdate"),
            (c => EngineObject.Destroy(c.Go), ""),
            (c => c.Host.Step(), "R.FixedUpdate, R.Update, R.LateUpdate, R.OnDisable, R.OnDestroy"),
        },
        ["disabled before its first frame"] = new (Action<Ctx>, string)[]
        {
            (c => (c.Go = new GameObject("R")).AddComponent<Recorder>().enabled = false, "R.Awake, R.OnEnable, R.OnDisable"),
            (c => c.Host.Step(), ""),
            (c => c.Go!.GetComponent<Recorder>()!.enabled = true, "R.OnEnable"),
            (c => c.Host.Step(), "R.Start, R.Update, R.LateUpdate"),
        },
        ["never active, destroyed"] = new (Action<Ctx>, string)[]
        {
            (c => { c.Go = new GameObject("R"); c.Go.SetActive(false); c.Go.AddComponent<Recorder>(); }, ""),
            (c => EngineObject.DestroyImmediate(c.Go), ""),
            (c => c.Go!.IsDestroyed.ShouldBeTrue(), ""),
        },
        ["component destroyed alone"] = new (Action<Ctx>, string)[]
        {
            (c => (c.Go = new GameObject("R")).AddComponent<Recorder>(), "R.Awake, R.OnEnable"),
            (c => EngineObject.DestroyImmediate(c.Go!.GetComponent<Recorder>()), "R.OnDisable, R.OnDestroy"),
            (c => c.Go!.GetComponent<Recorder>().ShouldBeNull(), ""),
            (c => c.Host.Step(), ""),
        },
    };

    /// <summary>
    /// Carries the host and the object under test from one step of a case to the next. Go stays
    /// null in the cases that load a scene, which look their object up instead.
    /// </summary>
    public sealed class Ctx
    {
        public required HeadlessHost Host { get; init; }
        public GameObject? Go { get; set; }
    }

    /// <summary>
    /// Each row must be a key of Cases, and a case runs only if it has a row here. Two rules
    /// explain much of the expected text: the frame in which Start runs has no FixedUpdate, since
    /// Start comes after the physics step, and a behaviour that never got Awake gets no OnDestroy.
    /// </summary>
    [Theory]
    [InlineData("added at run time")]
    [InlineData("loaded with a scene")]
    [InlineData("activated later")]
    [InlineData("activated through its parent")]
    [InlineData("disabled then destroyed")]
    [InlineData("destroyed while enabled")]
    [InlineData("disabled before its first frame")]
    [InlineData("never active, destroyed")]
    [InlineData("component destroyed alone")]
    public void Handlers_run_in_order(string scenario)
    {
        var host = TestHost.Make(0.02);
        host.Register<Recorder>();
        var ctx = new Ctx { Host = host };
        int step = 0;
        foreach (var (act, expect) in Cases[scenario])
        {
            act(ctx);
            // The journal is taken after each step, so a handler that runs a step too early or too
            // late fails at that step.
            Assert.True(expect == Journal.Take(), $"{scenario}, step {step}: expected [{expect}], got [{string.Join(", ", Journal.Entries)}]");
            step++;
        }
    }

    [Fact]
    public void Frame_stages_run_in_the_documented_order()
    {
        var host = TestHost.Make(0.02);
        var go = new GameObject("S");
        var s = go.AddComponent<StageProbe>();
        host.Engine.AddFixedStepHook(() => Journal.Add("physics"));
        host.Engine.AddAfterUpdateHook(() => Journal.Add("after-update hook"));
        host.Renderer.OnRender = _ => Journal.Add("render");
        host.Engine.AddGuiHook(() => Journal.Add("gui"));
        // The queued action runs in one frame only, so it is queued again before the second step.
        host.Input.Then(_ => Journal.Add("input"));
        // This frame gets the probe's start out of the way: a behaviour that has not started yet
        // would miss FixedUpdate in the measured frame.
        host.Step();
        Journal.Take();
        s.Arm();
        host.Input.Then(_ => Journal.Add("input"));
        host.Step();
        Assert.Equal(
            "input, FixedUpdate, physics, routine after fixed step, Update, routine after Update, LateUpdate, "
            + "after-update hook, render, gui, routine at end of frame, OnDestroy of destroyed",
            Journal.Take());
    }

    private sealed class StageProbe : Behaviour
    {
        private bool _armed;

        /// <summary>
        /// Sets up what the measured frame should report. The routines start in a different order
        /// from the one expected, so their order in the journal comes from the stages of the frame.
        /// Each runs up to its yield at once, and the victim's Destroy waits for the end of the
        /// frame.
        /// </summary>
        public void Arm()
        {
            _armed = true;
            StartCoroutine(Wait(null, "routine after Update"));
            StartCoroutine(Wait(new WaitForFixedUpdate(), "routine after fixed step"));
            StartCoroutine(Wait(new WaitForEndOfFrame(), "routine at end of frame"));
            var victim = new GameObject("destroyed");
            victim.AddComponent<DestroyProbe>();
            Destroy(victim);
        }

        protected override void FixedUpdate() => Note("FixedUpdate");
        protected override void Update() => Note("Update");
        protected override void LateUpdate() => Note("LateUpdate");

        private void Note(string what)
        {
            if (_armed)
                Journal.Add(what);
        }

        /// <summary>
        /// The yielded object picks the stage that resumes the routine: null after Update,
        /// WaitForFixedUpdate after the physics step, WaitForEndOfFrame after the gui stage.
        /// </summary>
        private static System.Collections.IEnumerator Wait(object? wait, string what)
        {
            yield return wait;
            Journal.Add(what);
        }
    }

    /// <summary>
    /// Its object is active when the component is added, so the behaviour wakes and is owed an
    /// OnDestroy; on an object never activated it would get none.
    /// </summary>
    private sealed class DestroyProbe : Behaviour
    {
        protected override void OnDestroy() => Journal.Add("OnDestroy of destroyed");
    }

    [Fact]
    public void Behaviour_added_during_Update_starts_next_frame_and_failing_handlers_do_not_stop_others()
    {
        var host = TestHost.Make();
        using var log = new LogCapture();
        // The order matters: A spawns and B throws ahead of C in the walk, so C.Update shows that
        // the walk went on past both.
        new GameObject("A").AddComponent<Spawner>();
        new GameObject("B").AddComponent<Thrower>();
        var c = new GameObject("C").AddComponent<Recorder>();
        Journal.Take();

        host.Step();
        // The spawned recorder wakes inside A's Update but gets no Start, Update or LateUpdate
        // until the next frame. The replacement folds its two entries into one word.
        Assert.Equal("C.Start, spawned, C.Update, C.LateUpdate", Journal.Take().Replace("Spawned.Awake, Spawned.OnEnable", "spawned"));
        host.Step();
        // C has started and gets FixedUpdate; Spawned starts only after the physics step, so it
        // has none yet.
        Assert.Equal("C.FixedUpdate, Spawned.Start, C.Update, Spawned.Update, C.LateUpdate, Spawned.LateUpdate", Journal.Take());
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Exception && e.Text.Contains("update failed") && e.Trace.Contains(nameof(Thrower)));
    }

    // Behaviours without per-frame handlers (renderers, for example) sit between those that have them;
    // the walks skip them and still keep enabling order through disabling, re-enabling and the squeeze
    // of holes at the end of a frame, and run again after the last handler left and one came back.
    [Fact]
    public void Per_frame_walks_keep_enabling_order_among_behaviours_without_handlers()
    {
        var host = TestHost.Make(0.02); // one physics step per frame
        var recorders = new List<Recorder>();
        // Thirty objects, ten to a letter: i / 10 gives A, B or C, and i % 10 == 5 puts one
        // recorder into each ten, at 5, 15 and 25, with quiet behaviours on both sides.
        for (int i = 0; i < 30; i++)
        {
            var go = new GameObject(((char)('A' + i / 10)).ToString());
            go.AddComponent<Quiet>();
            if (i % 10 == 5)
                recorders.Add(go.AddComponent<Recorder>());
        }
        Recorder a = recorders[0], b = recorders[1], c = recorders[2];
        host.Step();
        Journal.Take();

        host.Step();
        Assert.Equal("A.FixedUpdate, B.FixedUpdate, C.FixedUpdate, A.Update, B.Update, C.Update, A.LateUpdate, B.LateUpdate, C.LateUpdate", Journal.Take());
        // Enabling again puts b at the end of the order, so it now runs after c, and its old place
        // becomes a hole.
        b.enabled = false;
        b.enabled = true;
        Journal.Take();
        host.Step();
        Assert.Equal("A.FixedUpdate, C.FixedUpdate, B.FixedUpdate, A.Update, C.Update, B.Update, A.LateUpdate, C.LateUpdate, B.LateUpdate", Journal.Take());
        host.Step(); // after the hole was squeezed out
        Assert.Equal("A.FixedUpdate, C.FixedUpdate, B.FixedUpdate, A.Update, C.Update, B.Update, A.LateUpdate, C.LateUpdate, B.LateUpdate", Journal.Take());
        foreach (var r in recorders)
            r.enabled = false;
        Journal.Take();
        host.Step();
        Assert.Equal("", Journal.Take());
        // c has started before, so it gets FixedUpdate in its first frame back and no second
        // Start.
        c.enabled = true;
        Journal.Take();
        host.Step();
        Assert.Equal("C.FixedUpdate, C.Update, C.LateUpdate", Journal.Take());
        // This time the last behaviour with handlers leaves by destruction rather than by being
        // disabled.
        EngineObject.DestroyImmediate(c.gameObject);
        a.enabled = true;
        Journal.Take();
        host.Step();
        Assert.Equal("A.FixedUpdate, A.Update, A.LateUpdate", Journal.Take());
    }

    /// <summary>
    /// Overrides no handler, so it takes a place among the enabled behaviours without showing in
    /// the journal.
    /// </summary>
    private sealed class Quiet : Behaviour
    {
    }

    private sealed class Spawner : Behaviour
    {
        /// <summary>
        /// Limits the spawning to one object; without it each further frame would add a recorder
        /// and change the expected journal.
        /// </summary>
        private bool _done;

        protected override void Update()
        {
            if (_done)
                return;
            _done = true;
            new GameObject("Spawned").AddComponent<Recorder>();
        }
    }

    /// <summary>
    /// Fails in each frame; the error must end up in the log with this class in its trace, and must
    /// not leave Step.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("update failed");
    }

    [Fact]
    public void Application_events_reach_enabled_behaviours_only()
    {
        var host = TestHost.Make();
        new GameObject("On").AddComponent<Recorder>();
        new GameObject("Off").AddComponent<Recorder>().enabled = false;
        // Starts as null, so the last assertion also fails if the event is never raised.
        bool? paused = null;
        host.Engine.ApplicationPaused += p => paused = p;
        Journal.Take();

        host.RaisePause(true);
        host.RaiseFocus(false);
        host.RaiseQuit();
        Assert.Equal("On.Pause(True), On.Focus(False), On.Quit", Journal.Take());
        Assert.True(paused);
    }

    [Fact]
    public void Components_are_found_by_class_on_objects_and_across_scenes()
    {
        var host = TestHost.Make();
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.transform.SetParent(root.transform);
        var r = child.AddComponent<Recorder>();
        var kept = new GameObject("Kept");
        var keptRecorder = kept.AddComponent<Recorder>();
        EngineObject.DontDestroyOnLoad(kept);

        Assert.Same(r, root.GetComponentInChildren<Recorder>());
        // The search starts at the component's own object and finds the child's Transform, whose
        // parent is the root.
        Assert.Same(root.transform, r.GetComponentInParent<Transform>()!.parent);
        Assert.Equal(2, EngineObject.FindObjectsOfType<Recorder>().Length);
        Assert.Same(child, GameObject.Find("Child"));
        Assert.Same(child, GameObject.Find("Root/Child"));
        Assert.Same(kept, GameObject.Find("Kept"));

        // The child stays active itself but not in the hierarchy, which is enough to hide it from
        // Find and from searches without includeInactive.
        root.SetActive(false);
        Assert.Null(GameObject.Find("Child"));
        Assert.Same(keptRecorder, EngineObject.FindObjectOfType<Recorder>());
        Assert.Equal(2, EngineObject.FindObjectsOfType<Recorder>(includeInactive: true).Length);
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    public void A_component_that_destroys_itself_in_a_handler_does_not_make_the_next_one_miss_it(string handler)
    {
        var host = TestHost.Make();
        var go = new GameObject("R");
        // Inactive while the components are added, so Awake waits until When is set. The destroyer
        // comes first, so the recorder is the neighbour that a walk over a shrinking list could
        // skip.
        go.SetActive(false);
        go.AddComponent<SelfDestroyer>().When = handler;
        go.AddComponent<Recorder>();
        Journal.Take();

        go.SetActive(true);
        Assert.Equal("R.Awake, R.OnEnable", Journal.Take());
        go.SetActive(false);
        Assert.Equal("R.OnDisable", Journal.Take());
        go.SetActive(true);
        Journal.Take();
        EngineObject.DestroyImmediate(go);
        Assert.Equal("R.OnDisable, R.OnDestroy", Journal.Take());
        // A component that destroyed itself midway must not be left in the count of enabled ones.
        Assert.Equal(0, host.Engine.EnabledBehaviourCount);

        // Destroyed alone, its handlers run once even when they destroy it again.
        var alone = new GameObject("A").AddComponent<SelfDestroyer>();
        // Set after AddComponent has run Awake and OnEnable, so only the OnDisable and OnDestroy
        // rows destroy it a second time.
        alone.When = handler;
        EngineObject.DestroyImmediate(alone);
        Assert.True(alone.IsDestroyed);
        Assert.Equal((1, 1), (alone.Calls["OnDisable"], alone.Calls["OnDestroy"]));
    }

    [Fact]
    public void An_object_reactivated_from_OnDisable_ends_up_with_every_component_enabled()
    {
        var host = TestHost.Make();
        var go = new GameObject("R");
        var bounce = go.AddComponent<Reactivator>();
        go.AddComponent<Recorder>();
        var child = new GameObject("C");
        child.transform.SetParent(go.transform);
        child.AddComponent<Recorder>();
        host.Step();
        Journal.Take();

        // The Reactivator is the first component, so its OnDisable switches the object on again
        // before the recorders' turn; they are never disabled and journal nothing.
        go.SetActive(false);

        Assert.True(go.activeSelf);
        Assert.True(bounce.isActiveAndEnabled);
        Assert.True(go.GetComponent<Recorder>()!.isActiveAndEnabled);
        Assert.True(child.GetComponent<Recorder>()!.isActiveAndEnabled);
        Assert.Equal("", Journal.Take()); // no component was left disabled on the way
        host.Step();
        Assert.EndsWith("R.Update, C.Update, R.LateUpdate, C.LateUpdate", Journal.Take());
    }

    [Fact]
    public void One_failing_application_event_handler_does_not_silence_the_others()
    {
        var host = TestHost.Make();
        var heard = new List<string>();
        // For pause the throwing handler stands between two good ones, for focus and quit in front
        // of one, so a call that stopped at the first exception would leave heard short.
        host.Engine.ApplicationPaused += p => heard.Add($"pause {p}");
        host.Engine.ApplicationPaused += _ => throw new InvalidOperationException("pause broke");
        host.Engine.ApplicationPaused += p => heard.Add($"pause again {p}");
        host.Engine.ApplicationFocused += _ => throw new InvalidOperationException("focus broke");
        host.Engine.ApplicationFocused += f => heard.Add($"focus {f}");
        host.Engine.ApplicationQuitting += () => throw new InvalidOperationException("quit broke");
        host.Engine.ApplicationQuitting += () => heard.Add("quit");
        using var log = new LogCapture();

        host.RaisePause(true);
        host.RaiseFocus(false);
        host.RaiseQuit();

        Assert.Equal(new[] { "pause True", "pause again True", "focus False", "quit" }, heard);
        Assert.Equal(3, log.Entries.Count(e => e.Kind == LogKind.Exception && e.Text.Contains("broke")));
    }

    private sealed class Reactivator : Behaviour
    {
        private bool _done;

        protected override void OnDisable()
        {
            if (_done)
                return;
            _done = true;
            gameObject.SetActive(true);
        }
    }

    private sealed class SelfDestroyer : Behaviour
    {
        public string When = string.Empty;

        protected override void Awake() => Check("Awake");
        protected override void OnEnable() => Check("OnEnable");
        protected override void OnDisable() => Check("OnDisable");
        protected override void OnDestroy() => Check("OnDestroy");

        /// <summary>
        /// Only the two handlers that must run once have keys, so Awake and OnEnable go uncounted.
        /// </summary>
        public Dictionary<string, int> Calls { get; } = new() { ["OnDisable"] = 0, ["OnDestroy"] = 0 };

        private void Check(string handler)
        {
            // Counted before the nested DestroyImmediate, so a handler run again from inside that
            // call would show as 2.
            if (Calls.ContainsKey(handler))
                Calls[handler]++;
            if (handler == When && !IsDestroyed)
                DestroyImmediate(this);
        }
    }
}

/// <summary>
/// Turns xUnit assertions into extension calls that fit at the end of a lambda in Cases. They
/// accept a null value, because an extension method gets its receiver as an ordinary argument.
/// </summary>
internal static class Should
{
    /// <summary>
    /// Tests the reference itself, so a destroyed object that is still returned does not pass as
    /// null.
    /// </summary>
    public static void ShouldBeNull(this object? value) => Assert.Null(value);

    public static void ShouldBeTrue(this bool value) => Assert.True(value);
}

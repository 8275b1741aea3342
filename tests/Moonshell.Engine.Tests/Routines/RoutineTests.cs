/*
 * Pins down when coroutines resume, what ends them and what happens when one throws. Tests start
 * routines on an empty behaviour, advance a headless host frame by frame, and compare recorded
 * frame numbers or step counters with values worked out from the frame length. A routine runs up
 * to its first yield inside StartCoroutine, before any frame, so counters stand at one before the
 * first Step. The closing tests cover Invoke, which runs on the same machinery, and an outer
 * routine that is ended from inside the routine it waits on.
 */
using System.Collections;

namespace Moonshell.Engine.Tests.Routines;

[Collection("Engine")]
public class RoutineTests
{
    /// <summary>
    /// Has no behaviour of its own; it exists because a routine needs an owner whose destruction or
    /// deactivation can end it.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }

    /// <summary>
    /// A wait whose end is set by the test, polled through keepWaiting.
    /// </summary>
    private sealed class Operation : IKeepWaiting
    {
        public bool Done { get; set; }
        public bool keepWaiting => !Done;
    }

    // Records "frame F, before/after render" when the routine resumes after its one wait.
    private static IEnumerator WaitOnce(HeadlessHost host, object? wait, List<string> resumes)
    {
        yield return wait;
        // Frame count 0 means no Step has run, so the routine went on inside StartCoroutine.
        // Otherwise the number of rendered frames equals the frame count only once the current
        // frame has been drawn, which tells the two halves of a frame apart.
        resumes.Add(Time.frameCount == 0
            ? "at once"
            : $"frame {Time.frameCount} {(host.Renderer.FramesRendered == Time.frameCount ? "after" : "before")} render");
    }

    /// <summary>
    /// Yields n times and then ends. Started as a routine, Frames(3) uses its first yield at the
    /// start and ends in frame 3; Frames(0) ends at once.
    /// </summary>
    private static IEnumerator Frames(int n)
    {
        for (int i = 0; i < n; i++)
            yield return null;
    }

    // Frames last 0.25 s of real time; the physics step is 0.2 s; the time scale applies from the start.
    [Theory]
    [InlineData("null", 1f, "frame 1 before render")]
    [InlineData("unknown value", 1f, "frame 1 before render")]
    [InlineData("seconds", 1f, "frame 4 before render")]
    [InlineData("seconds", 0.5f, "frame 8 before render")]
    [InlineData("seconds zero", 1f, "frame 1 before render")]
    [InlineData("real seconds", 0f, "frame 4 before render")]
    [InlineData("real seconds", 2f, "frame 4 before render")]
    [InlineData("fixed step", 1f, "frame 1 before render")]
    [InlineData("fixed step", 0.5f, "frame 2 before render")]
    [InlineData("end of frame", 1f, "frame 1 after render")]
    [InlineData("routine", 1f, "frame 3 before render")]
    [InlineData("nested enumerator", 1f, "frame 3 before render")]
    [InlineData("finished routine", 1f, "at once")]
    public void Every_wait_resumes_where_it_should(string kind, float timeScale, string expected)
    {
        var host = TestHost.Make(0.25);
        // Keeps the cap on a frame's time above the 0.25 s step, so that the frame arithmetic of
        // the cases holds.
        host.Engine.Time.maximumDeltaTime = 1f;
        host.Engine.Time.fixedDeltaTime = 0.2f;
        // Scaled waits stretch with it: one second takes 4 frames of 0.25 s at scale 1 and 8
        // frames of 0.125 s at scale 0.5. The fixed step of 0.2 s is reached in frame 1 at full
        // scale, but only in frame 2 (0.25 s) at half scale. Real-time waits take 4 frames even at
        // scale 0.
        host.Engine.Time.timeScale = timeScale;
        var b = new GameObject("H").AddComponent<Host>();
        var resumes = new List<string>();
        // The two cases that call StartCoroutine here start the inner routine before the waiting
        // one, so "finished routine" hands over a handle that is already done.
        object? wait = kind switch
        {
            "null" => null,
            "unknown value" => 42,
            "seconds" => new WaitForSeconds(1f),
            "seconds zero" => new WaitForSeconds(0f),
            "real seconds" => new WaitForSecondsRealtime(1f),
            "fixed step" => new WaitForFixedUpdate(),
            "end of frame" => new WaitForEndOfFrame(),
            "routine" => b.StartCoroutine(Frames(3)),
            "nested enumerator" => Frames(3),
            "finished routine" => b.StartCoroutine(Frames(0)),
            _ => throw new ArgumentException(kind),
        };
        b.StartCoroutine(WaitOnce(host, wait, resumes));
        // Ten frames exceed the latest expected resume, frame 8, so a wait that never ends fails
        // the assertion instead of hanging the test.
        for (int i = 0; i < 10 && resumes.Count == 0; i++)
            host.Step();
        Assert.Equal(new[] { expected }, resumes);
    }

    [Fact]
    public void Operation_wait_resumes_the_frame_after_it_reports_done()
    {
        var host = TestHost.Make();
        var b = new GameObject("H").AddComponent<Host>();
        var op = new Operation();
        var resumes = new List<string>();
        // The operation finishes in the after-update hooks, as the asset pump does.
        host.Engine.AddAfterUpdateHook(() =>
        {
            // The hook runs after the routines of frame 3 have looked at the operation, so the
            // change is first seen in frame 4.
            if (Time.frameCount == 3)
                op.Done = true;
        });
        b.StartCoroutine(WaitOnce(host, op, resumes));
        host.Step(5);
        Assert.Equal(new[] { "frame 4 before render" }, resumes);
    }

    [Fact]
    public void One_wait_value_can_be_yielded_again_and_again()
    {
        var host = TestHost.Make(0.25);
        var b = new GameObject("H").AddComponent<Host>();
        var frames = new List<int>();
        b.StartCoroutine(Repeat());
        host.Step(8);
        // Half a second is two frames of 0.25 s, counted afresh from each yield.
        Assert.Equal(new[] { 2, 4, 6, 8 }, frames);

        IEnumerator Repeat()
        {
            // Created once outside the loop on purpose: if the elapsed time were kept in the wait
            // object, the second yield would not last two frames again.
            var half = new WaitForSeconds(0.5f);
            while (true)
            {
                yield return half;
                frames.Add(Time.frameCount);
            }
        }
    }

    [Theory]
    [InlineData("destroy object", true)]
    [InlineData("destroy object now", true)]
    [InlineData("deactivate object", true)]
    [InlineData("deactivate parent", true)]
    [InlineData("destroy behaviour", true)]
    [InlineData("disable behaviour", false)]
    public void Routines_end_with_their_object_but_not_when_only_disabled(string action, bool stops)
    {
        var host = TestHost.Make();
        var parent = new GameObject("P");
        var go = new GameObject("H");
        go.transform.SetParent(parent.transform);
        var b = go.AddComponent<Host>();
        int steps = 0;
        bool cleanedUp = false;
        var co = b.StartCoroutine(Count());
        host.Step(2);
        // One step inside StartCoroutine plus one in each of the two frames.
        Assert.Equal(3, steps);

        switch (action)
        {
            case "destroy object": EngineObject.Destroy(go); break;
            case "destroy object now": EngineObject.DestroyImmediate(go); break;
            case "deactivate object": go.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy behaviour": EngineObject.Destroy(b); break;
            case "disable behaviour": b.enabled = false; break;
        }
        host.Step(3);
        if (stops)
        {
            // A deferred destroy lets the routine run in the frame the destroy was asked in.
            int expected = action is "destroy object" or "destroy behaviour" ? 4 : 3;
            Assert.Equal(expected, steps);
            Assert.True(co.isDone);
            Assert.True(cleanedUp); // the routine's finally block ran
            if (action.StartsWith("deactivate"))
            {
                // Both objects are switched on, whichever of them the case had switched off, so
                // the routine's owner is active again for the check below.
                parent.SetActive(true);
                go.SetActive(true);
                host.Step(2);
                Assert.Equal(expected, steps); // reactivation does not bring it back
            }
        }
        else
        {
            // Disabling leaves the routine running: 3 steps before plus 3 frames after.
            Assert.Equal(6, steps);
            Assert.False(co.isDone);
        }

        IEnumerator Count()
        {
            try
            {
                while (true)
                {
                    steps++;
                    yield return null;
                }
            }
            finally
            {
                // The loop has no exit, so this block is reached only if the engine disposes the
                // suspended enumerator when it ends the routine.
                cleanedUp = true;
            }
        }
    }

    [Fact]
    public void Stop_one_stop_all_and_start_on_inactive_object()
    {
        var host = TestHost.Make();
        using var log = new LogCapture();
        var b = new GameObject("H").AddComponent<Host>();
        int a = 0, c = 0, d = 0;
        var first = b.StartCoroutine(Tick(() => a++));
        // The enumerator is kept because StopCoroutine is called with it below, while the first
        // routine is stopped through its handle.
        IEnumerator second = Tick(() => c++);
        b.StartCoroutine(second);
        b.StartCoroutine(Tick(() => d++));
        host.Step();
        b.StopCoroutine(first);
        b.StopCoroutine(second);
        host.Step(2);
        // Each counter gets one step at the start and one in the first frame; only the third
        // routine also runs in the next two, giving 4.
        Assert.Equal((2, 2, 4), (a, c, d));
        b.StopAllCoroutines();
        host.Step();
        Assert.Equal(4, d);
        Assert.Equal(0, host.Engine.RunningRoutineCount);

        b.gameObject.SetActive(false);
        // Starting on an inactive object does not throw. It logs an error and returns a handle
        // that is already done, and the body never runs, so the counter stays at 2.
        var refused = b.StartCoroutine(Tick(() => a++));
        Assert.True(refused.isDone);
        Assert.Equal(2, a);
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error && e.Text.Contains("inactive"));

        static IEnumerator Tick(Action act)
        {
            while (true)
            {
                act();
                yield return null;
            }
        }
    }

    [Fact]
    public void An_exception_ends_only_that_routine_and_is_logged_with_its_trace()
    {
        var host = TestHost.Make();
        using var log = new LogCapture();
        var b = new GameObject("H").AddComponent<Host>();
        int other = 0;
        bool parentResumed = false;
        // Its first step only yields, so the exception comes in frame 1, when the parent is
        // already waiting on this handle.
        var failing = b.StartCoroutine(FailOnSecondStep());
        b.StartCoroutine(Parent());
        b.StartCoroutine(Other());
        host.Step(3);

        Assert.True(failing.isDone);
        Assert.True(failing.failed);
        // The first step yields before counting, so three frames give 3, including the frame in
        // which the other routine threw.
        Assert.Equal(3, other);
        Assert.True(parentResumed); // a routine waiting on a failed one goes on
        var entry = Assert.Single(log.Entries, e => e.Kind == LogKind.Exception);
        Assert.Contains("routine broke", entry.Text);
        Assert.Contains(nameof(FailOnSecondStep), entry.Trace);

        IEnumerator FailOnSecondStep()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        IEnumerator Parent()
        {
            yield return failing;
            parentResumed = true;
        }

        IEnumerator Other()
        {
            while (true)
            {
                yield return null;
                other++;
            }
        }
    }

    [Fact]
    public void Invoke_and_InvokeRepeating_run_as_routines()
    {
        var host = TestHost.Make(0.25);
        var b = new GameObject("H").AddComponent<Host>();
        var once = new List<int>();
        var every = new List<int>();
        b.Invoke(() => once.Add(Time.frameCount), 0.5f);
        var repeating = b.InvokeRepeating(() => every.Add(Time.frameCount), 0.25f, 0.5f);
        host.Step(6);
        // The next call would be due in frame 7, so the four further frames show that stopping the
        // handle ends the repetition.
        b.StopCoroutine(repeating);
        host.Step(4);
        Assert.Equal(new[] { 2 }, once);
        // The first call comes after 0.25 s, in frame 1, and the next ones 0.5 s apart, which is
        // two frames.
        Assert.Equal(new[] { 1, 3, 5 }, every);
    }

    [Theory]
    [InlineData("destroy the object now")]
    [InlineData("deactivate the object")]
    [InlineData("stop the outer routine")]
    public void An_outer_routine_ended_by_the_first_step_of_its_nested_routine_is_not_stepped_again(string action)
    {
        var host = TestHost.Make();
        var b = new GameObject("H").AddComponent<Host>();
        // Captured by Inner, so it must be assigned before Inner first runs. That is why the outer
        // routine waits a frame before it yields the nested one.
        Coroutine? outerHandle = null;
        var outer = new CountingSteps(Inner());
        outerHandle = b.StartCoroutine(outer);
        host.Step(3);

        // Step 1 runs at the start and step 2 yields the nested routine in frame 1. A third step
        // would mean the engine went on with a routine that had just been ended.
        Assert.Equal(2, outer.Steps);
        Assert.True(outerHandle.isDone);
        Assert.Equal(0, host.Engine.RunningRoutineCount);

        IEnumerator Inner()
        {
            switch (action)
            {
                case "destroy the object now":
                    EngineObject.DestroyImmediate(b.gameObject);
                    break;
                case "deactivate the object":
                    b.gameObject.SetActive(false);
                    break;
                default:
                    b.StopCoroutine(outerHandle);
                    break;
            }
            // Leaves the nested routine suspended after the action, so it does not finish and hand
            // control back to the outer one by itself.
            yield return null;
        }
    }

    // A hand-written routine (as script bridges make them) that waits a frame, yields one nested routine and counts its steps.
    private sealed class CountingSteps : IEnumerator
    {
        private readonly IEnumerator _nested;

        public CountingSteps(IEnumerator nested) => _nested = nested;

        public int Steps { get; private set; }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            Steps++;
            Current = Steps == 2 ? _nested : null;
            // Never reports an end, so the routine can stop only from outside and any extra step
            // shows up in the counter.
            return true;
        }

        public void Reset()
        {
        }
    }
}

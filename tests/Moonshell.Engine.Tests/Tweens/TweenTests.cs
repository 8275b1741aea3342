/*
 * Drives the tween engine through a headless host whose frames last 0.25 s, so a one-second tween
 * takes four steps and its values can be worked out by hand. Most checks start tweens, step the
 * host and compare either a trace of x positions or the callbacks heard. xUnit builds a new
 * instance of the class for each test case, so each case begins with its own host. The remaining
 * checks cover lifetime (pause, cancel, destroyed targets, clearing) and starts that must be
 * refused.
 */
using System.Globalization;
using Moonshell.Engine.Tweens;
using Moonshell.Engine.UI;

namespace Moonshell.Engine.Tests.Tweens;

[Collection("Engine")]
public class TweenTests
{
    // Quarter-second frames keep every step an exact binary fraction.
    private readonly HeadlessHost _host = TestHost.Make(0.25);

    private TweenEngine Tweens => _host.Engine.Tweens;

    /// <summary>
    /// Rounds to at most three decimals and drops trailing zeros, so 0.0625 reads "0.063" and 3
    /// reads "3"; the invariant culture keeps the decimal point on every machine.
    /// </summary>
    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    // Steps frame by frame and records the object's world x after each frame.
    private string TraceX(GameObject go, int frames)
    {
        // The position is read after the step, so the first entry is the value one frame into the
        // tween and the start value does not appear.
        var xs = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            _host.Step();
            xs.Add(F(go.transform.position.x));
        }
        return string.Join(" ", xs);
    }

    [Fact]
    public void A_move_keeps_z_in_world_space_and_a_local_move_works_in_the_parents_space()
    {
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10f, 0f, 0f);
        var world = new GameObject("world");
        world.transform.position = new Vector3(0f, 0f, 5f);
        var local = new GameObject("local");
        local.transform.SetParent(parent.transform, false);
        local.transform.localPosition = new Vector3(1f, 1f, 7f);

        // The world move covers 3 units in four frames, 0.75 a frame, and the fifth frame shows
        // that it rests on its target. The local move ends at (3, 4, 0) under a parent at x = 10,
        // hence the world position (13, 4, 0) below.
        Tweens.Move(world, new Vector3(3f, 4f, 5f), 1f);
        Tweens.Move(local, new Vector3(3f, 4f, 0f), 1f, local: true);
        Assert.Equal("0.75 1.5 2.25 3 3", TraceX(world, 5));
        Near.Equal(new Vector3(3f, 4f, 5f), world.transform.position);
        Near.Equal(new Vector3(3f, 4f, 0f), local.transform.localPosition);
        Near.Equal(new Vector3(13f, 4f, 0f), local.transform.position);
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void Ping_pong_plays_there_and_back_the_given_round_trips_then_completes_once_at_the_start()
    {
        var go = new GameObject("g");
        int completions = 0;
        // Each leg of 0.5 s takes two frames, so two round trips take eight. The ninth frame must
        // add neither movement nor a second completion.
        var t = Tweens.Move(go, new Vector3(1f, 0f, 0f), 0.5f).SetPingPong(2);
        t.onComplete = () => completions++;
        Assert.Equal("0.5 1 0.5 0 0.5 1 0.5 0 0", TraceX(go, 9));
        Assert.Equal(1, completions);
        Assert.False(t.isAlive);
    }

    [Theory]
    [InlineData(0, 0, -1)]   // 0 on a fresh tween: for ever
    [InlineData(3, 0, 3)]    // 0 keeps a count set before
    [InlineData(3, 5, 5)]
    [InlineData(0, -1, -1)]
    public void Ping_pong_zero_keeps_an_earlier_count(int first, int second, int expected)
    {
        var t = Tweens.Delay(null, 1f, () => { });
        // A first value of 0 means no earlier call, which leaves the tween fresh for the call
        // under test.
        if (first != 0)
            t.SetPingPong(first);
        t.SetPingPong(second);
        Assert.True(t.yoyo);
        Assert.Equal(expected, t.loops);
    }

    [Fact]
    public void An_endless_ping_pong_runs_on_and_keeps_its_place()
    {
        var go = new GameObject("g");
        // One leg lasts 1 s, so x is back at 0 after every 2 s, or eight frames. The long run
        // would show any drift that built up over the round trips.
        var t = Tweens.Move(go, new Vector3(1f, 0f, 0f), 1f).SetPingPong(0);
        _host.Step(4001);   // 1000.25 seconds: 500 round trips and a quarter
        Assert.True(t.isAlive);
        Assert.Equal(0.25f, go.transform.position.x, 4);
    }

    [Fact]
    public void A_delay_carries_its_remainder_into_the_play_and_the_start_value_is_read_when_play_begins()
    {
        var go = new GameObject("g");
        var t = Tweens.Move(go, new Vector3(4f, 0f, 0f), 1f);
        // The third frame reaches 0.75 s, which is 0.15 s past the delay. Play therefore starts
        // from the x = 2 set during the wait and shows 2 + 0.15 x 2 = 2.3 at once, then gains 0.5
        // a frame until it is held at 4.
        t.delay = 0.6f;
        _host.Step(2);                            // 0.5 s: still waiting
        go.transform.position = new Vector3(2f, 0f, 0f);
        Assert.Equal("2.3 2.8 3.3 3.8 4", TraceX(go, 5));
    }

    [Fact]
    public void Changing_a_running_tween_keeps_its_clock()
    {
        var go = new GameObject("g");
        var t = Tweens.Move(go, new Vector3(1f, 0f, 0f), 1f);
        _host.Step(2);
        // Half of the second has passed here. If setting the ease or the delay restarted the
        // clock, the trace would begin at 0.25 again instead of 0.75.
        t.ease = Ease.Linear;
        t.delay = 0f;
        Assert.Equal("0.75 1", TraceX(go, 2));
        // This tween runs from 1 back to 0 and stands at 0.75 after its one step. The three paused
        // frames must not count, so the trace goes on with 0.5.
        var paused = Tweens.Move(go, new Vector3(0f, 0f, 0f), 1f);
        _host.Step();
        paused.Pause();
        _host.Step(3);
        paused.Resume();
        Assert.Equal("0.5 0.25", TraceX(go, 2));
    }

    [Fact]
    public void A_value_tween_reports_each_step_and_a_vector_tween_each_vector()
    {
        var values = new List<string>();
        var vectors = new List<Vector3>();
        Tweens.Value(null, 0f, 10f, 1f, v => values.Add(F(v)));
        Tweens.Vector(null, Vector3.zero, new Vector3(4f, 8f, -4f), 0.5f, v => vectors.Add(v));
        // Six steps outlast both tweens, so the lists also prove that nothing is reported after
        // the end. The final value is reported exactly, and the start value is not.
        _host.Step(6);
        Assert.Equal("2.5 5 7.5 10", string.Join(" ", values));
        Assert.Equal([new Vector3(2f, 4f, -2f), new Vector3(4f, 8f, -4f)], vectors);
    }

    [Fact]
    public void A_step_callback_replaces_the_value_callback()
    {
        int values = 0, steps = 0;
        var t = Tweens.Value(null, 0f, 1f, 1f, _ => values++);
        // Setting the step callback takes the place of the value callback given to Value, so the
        // four steps count only in steps.
        t.SetStepCallback(() => steps++);
        _host.Step(4);
        Assert.Equal((0, 4), (values, steps));
    }

    [Fact]
    public void A_paused_tween_lives_and_stands_still_and_a_cancelled_one_ends_without_completing()
    {
        var go = new GameObject("g");
        var log = new List<string>();
        var t = Tweens.Move(go, new Vector3(1f, 0f, 0f), 1f);
        t.onComplete = () => log.Add("complete");
        t.onEnded = () => log.Add("ended");
        _host.Step();
        t.Pause();
        // Ten frames are 2.5 s, longer than the whole tween, so a clock that ran on during the
        // pause would finish it.
        _host.Step(10);
        Assert.True(t.isAlive);
        Assert.Equal(0.25f, go.transform.position.x);
        t.Resume();
        _host.Step();
        Assert.Equal(0.5f, go.transform.position.x);
        // The second Cancel must do nothing: onEnded is heard once, and onComplete not at all. The
        // object stays where the last step left it, and the id no longer finds a tween.
        t.Cancel();
        t.Cancel();
        _host.Step();
        Assert.False(t.isAlive);
        Assert.Equal(0.5f, go.transform.position.x);
        Assert.Equal("ended", string.Join(",", log));
        Assert.Null(Tweens.Find(t.id));
    }

    [Fact]
    public void Destroying_the_target_ends_its_tweens_without_any_callback()
    {
        var go = new GameObject("g");
        var calls = new List<string>();
        var move = Tweens.Move(go, new Vector3(1f, 0f, 0f), 1f);
        move.onUpdate = () => calls.Add("step");
        move.onComplete = () => calls.Add("complete");
        var wait = Tweens.Delay(go, 0.25f, () => calls.Add("delay"));
        move.onEnded = () => calls.Add("ended");
        // Both tweens target the destroyed object. onEnded still runs once for the move, but the
        // step, completion and delay callbacks stay silent, even though the 2 s stepped afterwards
        // outlast both durations.
        EngineObject.DestroyImmediate(go);
        _host.Step(8);
        Assert.Equal("ended", string.Join(",", calls));
        Assert.False(move.isAlive || wait.isAlive);
    }

    [Fact]
    public void Cancelling_by_object_and_clearing_leave_the_other_tweens_alone_until_cleared()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        int done = 0;
        var ta = Tweens.Delay(a, 1f, () => done++);
        var ta2 = Tweens.Move(a, Vector3.one, 1f);
        var tb = Tweens.Delay(b, 1f, () => done++);
        var free = Tweens.Delay(null, 1f, () => done++);
        Tweens.CancelAll(a);
        // A null target matches nothing here: the tween started without a target survives this
        // call and ends only with Clear.
        Tweens.CancelAll(null);
        Assert.Equal((false, false, true, true), (ta.isAlive, ta2.isAlive, tb.isAlive, free.isAlive));
        Tweens.Clear();
        // Two seconds are more than the tweens' length, so a tween that had outlived Clear would
        // raise done.
        _host.Step(8);
        Assert.Equal((0, 0), (done, Tweens.Count));
    }

    [Fact]
    public void A_tween_started_by_a_callback_first_steps_in_the_next_frame_and_a_throwing_callback_is_logged()
    {
        using var log = new LogCapture();
        var go = new GameObject("g");
        Tween? second = null;
        // The zero delay fires during the first step and starts the move from inside the engine's
        // own update. The object must still be at 0 after that step and reach 0.25 only in the
        // next, so a new tween does not join the update that created it.
        Tweens.Delay(null, 0f, () => second = Tweens.Move(go, new Vector3(1f, 0f, 0f), 1f));
        // This callback throws at its steps; the tween must stay alive all the same, with the
        // exception written to the log.
        var noisy = Tweens.Value(null, 0f, 1f, 1f, _ => throw new InvalidOperationException("boom"));
        _host.Step();
        Assert.Equal(0f, go.transform.position.x);
        _host.Step();
        Assert.Equal(0.25f, go.transform.position.x);
        Assert.True(noisy.isAlive);
        Assert.Contains(log.Texts(LogKind.Exception), e => e.Contains("boom"));
    }

    [Fact]
    public void Rotation_scale_and_colour_reach_their_end_values()
    {
        var go = new GameObject("g");
        go.transform.eulerAngles = new Vector3(0f, 0f, 10f);
        var sprite = go.AddComponent<SpriteRenderer>();
        var label = new GameObject("l").AddComponent<TextLabel>();
        Tweens.Rotate(go, new Vector3(0f, 0f, 90f), 1f);
        Tweens.Scale(go, new Vector3(2f, 3f, 1f), 1f);
        Tweens.Color(go, new Color(1f, 0f, 0f, 0.5f), 1f);
        // Alpha alone changes here, so the label keeps its white and ends at (1, 1, 1, 0.25).
        // Color and Alpha find what to tint on the object itself: a sprite, a label or a UI image.
        Tweens.Alpha(label.gameObject, 0.25f, 1f);
        var image = new GameObject("ui").AddComponent<Image>();
        Tweens.Color(image.gameObject, Color.blue, 1f);
        _host.Step(2);
        // Halfway from 10 to 90 degrees is 50, which shows that the turn starts at the object's
        // present angle and not at 0.
        Assert.Equal(50f, go.transform.eulerAngles.z, 3);
        _host.Step(2);
        Near.Equal(new Vector3(0f, 0f, 90f), go.transform.eulerAngles);
        Near.Equal(new Vector3(2f, 3f, 1f), go.transform.localScale);
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), sprite.color);
        Assert.Equal(new Color(1f, 1f, 1f, 0.25f), label.color);
        Assert.Equal(Color.blue, image.color);
    }

    [Fact]
    public void An_eased_tween_starts_slow_and_still_ends_on_its_target()
    {
        var go = new GameObject("g");
        // InQuad squares the progress: 0.25, 0.5, 0.75 and 1 become 0.0625, 0.25, 0.5625 and 1.
        Tweens.Move(go, new Vector3(1f, 0f, 0f), 1f).ease = Ease.InQuad;
        Assert.Equal("0.063 0.25 0.563 1", TraceX(go, 4));
    }

    [Fact]
    public void A_path_walk_keeps_a_constant_speed_and_turns_the_object_to_its_way()
    {
        var go = new GameObject("g");
        // A straight Bézier whose controls crowd the start: by parameter it would rush at the end.
        var line = new PathCurve(PathKind.Bezier, [new Vector3(0f, 0f, 0f), new Vector3(0.2f, 0f, 0f), new Vector3(0.1f, 0f, 0f), new Vector3(4f, 0f, 0f)]);
        Assert.Equal(4f, line.Length, 3);
        // The duration follows from the length and the speed: 4 units at 4 units a second take 1
        // s.
        var t = Tweens.PathAtSpeed(go, line, 4f, orientToPath: true);
        Assert.Equal(1f, t.duration, 3);
        var xs = TraceX(go, 4).Split(' ').Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        // Equal gaps of one unit a frame show that the walk goes by distance along the curve; the
        // tolerance leaves room for measuring the curve approximately.
        Assert.Equal([1f, 2f, 3f, 4f], xs, new FloatNear(0.02f));

        // An upward spline through (0,0), (0,2), (0,4): the object faces +y (90 degrees about z).
        var up = new PathCurve(PathKind.CatmullRom, [new Vector3(0f, -2f, 0f), Vector3.zero, new Vector3(0f, 2f, 0f), new Vector3(0f, 4f, 0f), new Vector3(0f, 6f, 0f)]);
        // The first and last points only shape the spline and are not walked, so the length is the
        // 4 units from y = 0 to y = 4. Two frames of the one-second walk then reach its middle, y
        // = 2.
        Assert.Equal(4f, up.Length, 3);
        var climber = new GameObject("c");
        Tweens.Path(climber, up, 1f, orientToPath: true);
        _host.Step(2);
        Near.Equal(new Vector3(0f, 2f, 0f), climber.transform.position, 0.01f);
        Assert.Equal(90f, climber.transform.eulerAngles.z, 2);
    }

    [Fact]
    public void A_zero_length_tween_completes_at_its_first_step()
    {
        var go = new GameObject("g");
        int done = 0;
        // Nothing completes inside the Move call itself, which is why an onComplete set afterwards
        // is still heard once in the first step.
        var t = Tweens.Move(go, new Vector3(5f, 0f, 0f), 0f);
        t.onComplete = () => done++;
        _host.Step();
        Assert.Equal((5f, 1, false), (go.transform.position.x, done, t.isAlive));
    }

    /// <summary>
    /// Each row names a bad start, the call that makes it and the exception expected. The rows with
    /// five Bézier or three spline points fail while building the curve, before the engine is asked
    /// for anything.
    /// </summary>
    public static TheoryData<string, Action<TweenEngine, GameObject>, Type> BadStarts => new()
    {
        { "negative seconds", (e, g) => e.Move(g, Vector3.one, -1f), typeof(ArgumentOutOfRangeException) },
        { "not a number", (e, g) => e.Move(g, Vector3.one, float.NaN), typeof(ArgumentOutOfRangeException) },
        { "no target", (e, _) => e.Move(null!, Vector3.one, 1f), typeof(ArgumentNullException) },
        { "destroyed target", (e, g) => { EngineObject.DestroyImmediate(g); e.Scale(g, Vector3.one, 1f); }, typeof(ArgumentException) },
        { "colour without a renderer", (e, g) => e.Color(g, Color.red, 1f), typeof(InvalidOperationException) },
        { "zero speed", (e, g) => e.PathAtSpeed(g, new PathCurve(PathKind.Linear, [Vector3.zero, Vector3.one]), 0f), typeof(ArgumentOutOfRangeException) },
        { "five Bézier points", (e, g) => new PathCurve(PathKind.Bezier, new Vector3[5]), typeof(ArgumentException) },
        { "three spline points", (e, g) => new PathCurve(PathKind.CatmullRom, new Vector3[3]), typeof(ArgumentException) },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public void A_bad_start_throws_and_leaves_no_tween(string what, Action<TweenEngine, GameObject> start, Type error)
    {
        // Assert.Throws wants exactly the given type, so an ArgumentOutOfRangeException would not
        // pass for a row that names ArgumentException. The count that follows proves that the
        // refused start left nothing registered.
        var e = Assert.Throws(error, () => start(Tweens, new GameObject(what)));
        Assert.False(string.IsNullOrEmpty(e.Message));
        Assert.Equal(0, Tweens.Count);
    }

    private sealed class FloatNear(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal, so they must share a hash code; a constant
        /// is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }
}

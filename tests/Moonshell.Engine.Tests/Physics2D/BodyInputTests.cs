/*
 * Feeds bodies unusable input and checks that the world keeps stepping afterwards. Bad numbers
 * passed to a body's members throw at the call, whereas bad settings, transforms and shapes are
 * only logged once the steps meet them. The two theory tables supply an action to run against a
 * fresh body or object, and LogCapture collects the messages to compare. The last two tests put
 * strain on the world itself, by destroying a touching body in the middle of a step and by piling
 * up far more bodies than it lets overlap.
 */
using Moonshell.Engine.Physics2D;

namespace Moonshell.Engine.Tests.Physics2D;

using static BodiesTests;
using Physics2D = Moonshell.Engine.Physics2D.Physics2D;

/// <summary>Bad numbers and shapes given to bodies, and bodies piled in one spot: a clear error or a documented clamp, and the steps go on.</summary>
[Collection("Engine")]
public sealed class BodyInputTests
{
    private readonly HeadlessHost _host = TestHost.Make(0.02);

    private void Steps(int n)
    {
        for (int i = 0; i < n; i++)
            _host.Step();
    }

    /// <summary>
    /// Each key is the member name that must open the error message, so it has to match the member
    /// its action calls. One bad component is enough to be refused, as in (NaN, 0).
    /// </summary>
    public static TheoryData<string, Action<Rigidbody2D>> NotFinite => new()
    {
        { "velocity", rb => rb.velocity = new Vector2(float.NaN, 0f) },
        { "angularVelocity", rb => rb.angularVelocity = float.PositiveInfinity },
        { "AddForce", rb => rb.AddForce(new Vector2(0f, float.NegativeInfinity), ForceMode2D.Impulse) },
        { "AddForceAtPosition", rb => rb.AddForceAtPosition(Vector2.one, new Vector2(float.NaN, 0f)) },
        { "AddTorque", rb => rb.AddTorque(float.NaN) },
        { "MovePosition", rb => rb.MovePosition(new Vector2(float.PositiveInfinity, 0f)) },
        { "MoveRotation", rb => rb.MoveRotation(float.NaN) },
        { "position", rb => rb.position = new Vector2(float.NaN, float.NaN) },
        { "rotation", rb => rb.rotation = float.NegativeInfinity },
    };

    [Theory]
    [MemberData(nameof(NotFinite))]
    public void A_number_that_is_not_finite_given_to_a_body_is_refused_naming_the_member_and_the_body_goes_on(string member, Action<Rigidbody2D> give)
    {
        Ground();
        var rb = Box("b", 0f, 2f);
        Steps(2);
        // The exception has to come from the call itself, not from a later step, so the caller's
        // own line shows up in the stack trace.
        var e = Assert.Throws<ArgumentException>(() => give(rb));
        Assert.StartsWith($"Rigidbody2D.{member}: ", e.Message);
        Steps(100);
        // Having refused the value, the body carries on as if never asked: it falls from y = 2 and
        // rests at half its height.
        Assert.Equal(0.5f, rb.transform.position.y, 1);
        Assert.Throws<ArgumentException>(() => Physics2D.gravity = new Vector2(0f, float.NaN));
    }

    [Fact]
    public void Bad_numbers_in_a_body_s_fields_or_its_transform_are_logged_once_and_the_defaults_or_the_last_place_used()
    {
        using var log = new LogCapture();
        Ground();
        var rb = Box("b", 0f, 2f);
        // Unlike the members above, these three accept the bad value without throwing; the log
        // reports it and the steps run with a usable number instead.
        rb.mass = float.NaN;
        rb.gravityScale = float.PositiveInfinity;
        rb.drag = float.NaN;
        Steps(100);
        Assert.Equal(0.5f, rb.transform.position.y, 1);
        Assert.Contains(log.Errors, t => t.StartsWith("Rigidbody2D 'b': mass NaN is not a finite number; the body uses 1"));
        Assert.Contains(log.Errors, t => t.StartsWith("Rigidbody2D 'b': gravityScale Infinity is not a finite number; the body uses 1"));
        // Single rather than Contains: 100 steps with the same bad drag must give one message, not
        // one a step.
        Assert.Single(log.Errors, t => t.Contains("drag NaN"));

        rb.mass = -5f; // clamped to the least mass: still a body that rests
        // Only x is bad, yet the whole position is dropped: y = 3 is ignored as well, and the body
        // goes back to its last place at (0, 0.5).
        rb.transform.position = new Vector3(float.NaN, 3f, 0f);
        Steps(1);
        Assert.Contains(log.Errors, t => t.StartsWith("Rigidbody2D 'b': its transform was set to (NaN, 3)"));
        Assert.Equal(0f, rb.transform.position.x, 2);
        Assert.Equal(0.5f, rb.transform.position.y, 1);
    }

    /// <summary>
    /// Each row holds a label, an action that adds the collider, and the words that must follow "of
    /// 'odd' " in the warning. In the bow tie, the edge from (0, 0) to (2, 2) meets the edge from
    /// (2, 0) to (0, 1) at x = y = 2/3.
    /// </summary>
    public static TheoryData<string, Action<GameObject>, string> Degenerate => new()
    {
        { "a box of no size", go => go.AddComponent<BoxCollider2D>().size = Vector2.zero, "has no area" },
        { "a circle of no radius", go => go.AddComponent<CircleCollider2D>().radius = 0f, "has no size" },
        { "points on a line", go => go.AddComponent<PolygonCollider2D>().points = [new(0f, 0f), new(1f, 0f), new(2f, 0f)], "has no area" },
        { "two points", go => go.AddComponent<PolygonCollider2D>().points = [new(0f, 0f), new(1f, 1f)], "has fewer than 3 points" },
        { "a bow tie", go => go.AddComponent<PolygonCollider2D>().points = [new(0f, 0f), new(2f, 2f), new(2f, 0f), new(0f, 1f)], "crosses itself" },
        { "a point not a number", go => go.AddComponent<PolygonCollider2D>().points = [new(0f, 0f), new(float.NaN, 0f), new(0f, 1f)], "has a point that is not a finite number" },
        { "too many points", go => go.AddComponent<PolygonCollider2D>().points = Circle(300), "has 300 points, more than the 256" },
    };

    /// <summary>
    /// Spaces n points evenly round the unit circle, counterclockwise from (1, 0). The outline is
    /// sound in every other way, so with 300 points only the count can be refused.
    /// </summary>
    private static Vector2[] Circle(int n) =>
        Enumerable.Range(0, n).Select(i => new Vector2(MathF.Cos(i * 2f * MathF.PI / n), MathF.Sin(i * 2f * MathF.PI / n))).ToArray();

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void A_shape_a_body_cannot_use_is_logged_once_touches_nothing_and_the_body_still_falls(string what, Action<GameObject> shape, string fault)
    {
        // The label serves only to tell the rows apart in the test results.
        _ = what;
        using var log = new LogCapture();
        Ground();
        var go = new GameObject("odd");
        go.transform.position = new Vector3(0f, 2f, 0f);
        // The shape is in place before the body is added, so the body meets the faulty collider
        // from its very start.
        shape(go);
        var rb = go.AddComponent<Rigidbody2D>();
        Steps(100);
        Assert.Single(log.Texts(LogKind.Warning), t => t.StartsWith("Physics2D: the ") && t.Contains("of 'odd' " + fault));
        // The ground's underside is at -1, so a body below -5 has gone right through it: the
        // refused shape collides with nothing.
        Assert.True(rb.position.y < -5f && float.IsFinite(rb.position.y));
    }

    // Destroys an object at its FixedUpdate: before the world steps, in the middle of the frame's physics step.
    private sealed class Destroyer : Behaviour
    {
        public GameObject? target;
        private int _steps;

        protected override void FixedUpdate()
        {
            // The count goes up only while the target is alive, because the test before && comes
            // first. The 11th FixedUpdate destroys it; after that IsDestroyed keeps the call from
            // being repeated.
            if (target is { IsDestroyed: false } t && ++_steps > 10)
                DestroyImmediate(t);
        }
    }

    [Fact]
    public void A_body_destroyed_at_FixedUpdate_while_it_touches_leaves_the_world_and_the_other_side_hears_it_exit()
    {
        var ground = Ground();
        ground.gameObject.AddComponent<CollisionRecorder>();
        // The box starts 0.1 above the ground, so it is already touching when the destroyer
        // reaches its 11th step.
        var box = Box("box", 0f, 0.6f);
        new GameObject("destroyer").AddComponent<Destroyer>().target = box.gameObject;
        Steps(30);
        Assert.True(box.IsDestroyed);
        // The added separator makes the prefix check an exact match on the first entry.
        Assert.StartsWith("ground.Enter(box), ", Journal.Entries[0] + ", ");
        Assert.Equal("ground.Exit(box)", Journal.Entries[^1]);
        Assert.Single(Journal.Entries, e => e == "ground.Exit(box)");
        // Take empties the journal, which is shared between tests; the checks above only looked at
        // Entries and left them in place.
        Journal.Take();
    }

    [Fact]
    public void A_hundred_thousand_bodies_in_one_spot_wait_for_room_beyond_a_crowd_and_the_steps_go_on()
    {
        using var log = new LogCapture();
        Ground();
        var bodies = new Rigidbody2D[100_000];
        for (int i = 0; i < bodies.Length; i++)
            bodies[i] = Box("b" + i, 0f, 0.5f, size: 0.5f);
        // The clock starts after the bodies are made, so only stepping is timed. With 100,000
        // bodies in one spot there are about 5 billion overlapping pairs, and handling them all
        // would blow the limit.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Steps(20);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"20 steps took {clock.Elapsed}");
        Assert.Single(log.Texts(LogKind.Warning), t => t.Contains("more than 128 other colliders overlap"));
        // The first ones were let in and pushed apart; the rest are held where they were put.
        Assert.True(bodies[0].transform.position != new Vector3(0f, 0.5f, 0f) || bodies[1].transform.position != new Vector3(0f, 0.5f, 0f));
        // Exact equality: the last body has not even begun to fall, though it hangs 0.25 clear of
        // the ground.
        Assert.Equal(new Vector3(0f, 0.5f, 0f), bodies[^1].transform.position);
        // 200 goes past the limit of 128, so bodies on both sides of it are checked for broken
        // numbers.
        Assert.All(bodies.Take(200), b => Assert.True(float.IsFinite(b.transform.position.x) && float.IsFinite(b.transform.position.y)));
    }
}

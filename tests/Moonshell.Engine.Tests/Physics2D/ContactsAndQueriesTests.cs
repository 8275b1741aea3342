using Moonshell.Engine.Physics2D;

namespace Moonshell.Engine.Tests.Physics2D;

using Physics2D = Moonshell.Engine.Physics2D.Physics2D;

/// <summary>Writes the contact handlers it receives to the journal as "name.Handler(other)".</summary>
public sealed class ContactRecorder : Behaviour, ITriggerHandler2D
{
    public void OnTriggerEnter2D(Collider2D other) => Journal.Add($"{name}.Enter({other.name})");
    public void OnTriggerExit2D(Collider2D other) => Journal.Add($"{name}.Exit({other.name})");
}

/// <summary>Writes every contact handler it receives, staying included, to the journal as "name.Handler(other)".</summary>
public sealed class StayRecorder : Behaviour, ITriggerHandler2D
{
    public void OnTriggerEnter2D(Collider2D other) => Journal.Add($"{name}.Enter({other.name})");
    public void OnTriggerStay2D(Collider2D other) => Journal.Add($"{name}.Stay({other.name})");
    public void OnTriggerExit2D(Collider2D other) => Journal.Add($"{name}.Exit({other.name})");
}

/// <summary>Writes "|" to the journal at every physics step, before the step's contacts.</summary>
public sealed class StepMarker : Behaviour
{
    protected override void FixedUpdate() => Journal.Add("|");
}

/// <summary>2D colliders: shapes that follow their transforms, trigger contacts and queries.</summary>
/// <remarks>The screen is 800 x 600 pixels under an orthographic camera of size 3 at z = -10: 100 pixels a unit, the world origin at the centre.</remarks>
[Collection("Engine")]
public sealed class ContactsAndQueriesTests
{
    private readonly HeadlessHost _host = Moonshell.Tests.TestHost.Make();

    public ContactsAndQueriesTests()
    {
        _host.Engine.Screen.SetSize(800, 600);
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.orthographicSize = 3f;
        cam.transform.position = new Vector3(0f, 0f, -10f);
    }

    private static T Body<T>(string name, float x, float y, bool trigger = false, bool stays = false)
        where T : Collider2D, new()
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, y, 0f);
        if (stays)
            go.AddComponent<StayRecorder>();
        else
            go.AddComponent<ContactRecorder>();
        var c = go.AddComponent<T>();
        c.isTrigger = trigger;
        return c;
    }

    [Fact]
    public void A_contact_stays_at_every_later_step_and_exits_once_when_it_ends_also_when_a_side_goes_away()
    {
        new GameObject("Clock").AddComponent<StepMarker>();
        var a = Body<BoxCollider2D>("A", 0f, 0f, trigger: true, stays: true);
        var b = Body<BoxCollider2D>("B", 0.5f, 0f, stays: true);
        var c = Body<BoxCollider2D>("C", 5f, 0f, stays: true);
        Assert.Equal("|, A.Enter(B), B.Enter(A)", OnePhysicsStep());
        Assert.Equal("|, A.Stay(B), B.Stay(A)", OnePhysicsStep());
        Assert.Equal("|, A.Stay(B), B.Stay(A)", OnePhysicsStep());

        // A destroyed object hears nothing more; the other side hears the end once.
        EngineObject.DestroyImmediate(b.gameObject);
        Assert.Equal("|, A.Exit(B)", OnePhysicsStep());
        c.transform.position = new Vector3(0f, 0.5f, 0f);
        Assert.Equal("|, A.Enter(C), C.Enter(A)", OnePhysicsStep());
        c.gameObject.SetActive(false);
        Assert.Equal("|, A.Exit(C)", OnePhysicsStep());
        c.gameObject.SetActive(true);
        Assert.Equal("|, A.Enter(C), C.Enter(A)", OnePhysicsStep());

        // With only its collider disabled, the object still runs and hears the end too.
        a.enabled = false;
        Assert.Equal("|, A.Exit(C), C.Exit(A)", OnePhysicsStep());
        Assert.Equal("|", OnePhysicsStep());
    }

    // Steps frames until one physics step has run (a frame of 1/60 s runs at most one 0.02 s step) and returns what it told.
    private string OnePhysicsStep()
    {
        Journal.Take();
        while (!Journal.Entries.Contains("|"))
            _host.Step();
        return Journal.Take();
    }

    [Fact]
    public void A_trigger_contact_tells_both_objects_once_when_it_begins_and_again_when_it_ends()
    {
        var a = Body<BoxCollider2D>("A", 0f, 0f, trigger: true);
        var b = Body<CircleCollider2D>("B", 3f, 0f);
        var plain = Body<BoxCollider2D>("Plain", 3f, 0f);
        _host.Step(3);
        Assert.Equal("", Journal.Take()); // B and Plain overlap, but neither is a trigger

        b.transform.position = new Vector3(0.9f, 0f, 0f); // circle edge at 0.4 inside the box edge at 0.5
        // Three steps but one Enter for each side: a contact that lasts is not reported again.
        _host.Step(3);
        Assert.Equal("A.Enter(B), B.Enter(A)", Journal.Take());

        // The circle's left edge is now at 1.1 - 0.5 = 0.6, clear of the box edge at 0.5.
        b.transform.position = new Vector3(1.1f, 0f, 0f);
        _host.Step(3);
        Assert.Equal("A.Exit(B), B.Exit(A)", Journal.Take());

        // Rotated 45 degrees, the box reaches 0.707 along x: it now touches the circle at 1.1 - 0.5 = 0.6.
        a.transform.eulerAngles = new Vector3(0f, 0f, 45f);
        // Only the rotation of A has changed, so this contact shows that a turn alone is enough to
        // have the shape tested anew.
        _host.Step();
        Assert.Equal("A.Enter(B), B.Enter(A)", Journal.Take());
        _ = plain;
    }

    [Fact]
    public void A_row_of_triggers_touches_exactly_its_neighbours()
    {
        // Shuffled positions, each box 1 wide 0.9 apart: every box overlaps the next, none the one after.
        var order = Enumerable.Range(0, 100).OrderBy(i => (i * 37) % 101).ToList();
        // 101 is prime, so i * 37 modulo 101 gives a different key for each i and a fixed order of
        // creation that starts T0, T71, T41, T11. Neighbours in space are thus rarely made one
        // after the other.
        foreach (int i in order)
            Body<BoxCollider2D>("T" + i, i * 0.9f, 0f, trigger: true);
        _host.Step(2);
        var entries = Journal.Take().Split(", ");
        // 100 boxes in a row make 99 touching pairs, and both sides of a pair write an Enter.
        Assert.Equal(2 * 99, entries.Length);
        Assert.Contains("T41.Enter(T42)", entries);
        // T41 and T43 are 1.8 apart, more than the width of 1, while T41 and T42 are only 0.9
        // apart.
        Assert.DoesNotContain("T41.Enter(T43)", entries);
    }

    /// <summary>
    /// The triangle's right edge runs from (4, -1) to (3, 1): at y = 0.1 it is at x = 3.45, so 3.2
    /// is inside, and at y = 0.9 it is at 3.05, so 3.9 is outside. The point (-2.5, 0) is exactly
    /// 0.5 from the circle's centre, so the rim counts as inside. The last point is about 0.67 from
    /// it.
    /// </summary>
    public static TheoryData<string, float, float, bool> Points => new()
    {
        // Box at the origin scaled 2 x 1, a triangle polygon at (3, 0), a circle of radius 0.5 at (-3, 0).
        { "box inside after scaling", 0.9f, 0f, true },
        { "box outside on y", 0f, 0.6f, false },
        { "polygon inside", 3.2f, 0.1f, true },
        { "polygon outside its slanted edge", 3.9f, 0.9f, false },
        { "circle edge", -2.5f, 0f, true },
        { "circle outside", -2.4f, 0.3f, false },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Point_queries_follow_each_shape_with_its_transform(string what, float x, float y, bool inside)
    {
        var box = Body<BoxCollider2D>("Box", 0f, 0f);
        box.transform.localScale = new Vector3(2f, 1f, 1f);
        var poly = Body<PolygonCollider2D>("Poly", 3f, 0f);
        poly.points = [new(-1f, -1f), new(1f, -1f), new(0f, 1f)];
        Body<CircleCollider2D>("Circle", -3f, 0f);
        Assert.True(inside == (Physics2D.OverlapPoint(new Vector2(x, y)) is not null), what);
    }

    [Fact]
    public void Circle_box_and_ray_queries_find_the_colliders_they_reach_and_respect_the_layer_mask()
    {
        var near = Body<BoxCollider2D>("Near", 2f, 0f);
        var far = Body<CircleCollider2D>("Far", 5f, 0f);
        far.gameObject.layer = 3;
        Assert.Equal(["Near"], Physics2D.OverlapCircleAll(new Vector2(0f, 0f), 1.6f).Select(c => c.name));
        Assert.Equal(["Near", "Far"], Physics2D.OverlapBoxAll(new Vector2(3.5f, 0f), new Vector2(3f, 0.2f), 0f).Select(c => c.name));

        var hit = Physics2D.Raycast(new Vector2(0f, 0f), new Vector2(1f, 0f));
        Assert.Same(near, hit.collider);
        Near.Equal(new Vector3(1.5f, 0f, 0f), hit.point);
        Near.Equal(new Vector3(-1f, 0f, 0f), hit.normal);
        Assert.Equal(1.5f, hit.distance, 4);

        var masked = Physics2D.Raycast(new Vector2(0f, 0f), new Vector2(1f, 0f), 100f, 1 << 3);
        Assert.Same(far, masked.collider);
        Assert.Equal(4.5f, masked.distance, 4);
        Assert.Null(Physics2D.Raycast(new Vector2(0f, 0f), new Vector2(1f, 0f), 1f).collider);
        Assert.Null(Physics2D.Raycast(new Vector2(0f, 0f), new Vector2(0f, 0f)).collider);

        near.enabled = false;
        Assert.Null(Physics2D.OverlapPoint(new Vector2(2f, 0f)));
    }

    [Fact]
    public void World_bounds_of_colliders_and_sprite_renderers()
    {
        var box = Body<BoxCollider2D>("B", 1f, 2f);
        box.size = new Vector2(2f, 4f);
        box.offset = new Vector2(1f, 0f);
        // The centre is the position plus the offset: (1 + 1, 2 + 0).
        Near.Equal(new Vector3(2f, 2f, 0f), box.bounds.center);
        Near.Equal(new Vector3(2f, 4f, 0f), box.bounds.size);

        var r = new GameObject("S").AddComponent<SpriteRenderer>();
        r.sprite = Moonshell.Engine.Content.Sprite.Create(new Moonshell.Engine.Content.Texture2D(200, 100));
        r.transform.position = new Vector3(1f, 1f, 0f);
        Near.Equal(new Vector3(1f, 1f, 0f), r.bounds.center);
        // 200 x 100 pixels become 2 x 1 units, so a sprite created without a scale uses 100 pixels
        // a unit; the bounds are centred on the object's position.
        Near.Equal(new Vector3(2f, 1f, 0f), r.bounds.size);
    }
}

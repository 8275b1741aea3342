/*
 * Checks what happens when bodies meet or are tied together: the enter, stay and exit calls, the
 * layers and materials that shape a contact, and four kinds of joint. CollisionRecorder turns each
 * call into a line in the shared journal, and the tests compare that text, so the order of calls
 * matters as well as their number. UntilHeard steps until something is written, which spares a
 * test from knowing the exact step of an impact. Take returns the text and empties the journal, so
 * each check sees only what came after the one before.
 */
using Moonshell.Engine.Physics2D;

namespace Moonshell.Engine.Tests.Physics2D;

using static BodiesTests;
using Physics2D = Moonshell.Engine.Physics2D.Physics2D;

/// <summary>Writes the collision handlers it hears to the journal as "name.Handler(other)"; the last collision it heard is kept.</summary>
public sealed class CollisionRecorder : Behaviour, ICollisionHandler2D
{
    /// <summary>
    /// Holds the very object the handler was given, not a copy, so what it reports can change after
    /// the call, as its contact count does once the contact ends.
    /// </summary>
    public Collision2D? last;
    public bool destroyOnEnter;

    public void OnCollisionEnter2D(Collision2D c)
    {
        last = c;
        Journal.Add($"{name}.Enter({c.collider.name})");
        // Runs after the journal entry is written, so the enter is on record even though the
        // object is gone before the handler returns.
        if (destroyOnEnter)
            DestroyImmediate(gameObject);
    }

    public void OnCollisionStay2D(Collision2D c) => Journal.Add($"{name}.Stay({c.collider.name})");

    public void OnCollisionExit2D(Collision2D c) => Journal.Add($"{name}.Exit({c.collider.name})");
}

/// <summary>The contacts of bodies as enter, stay and exit calls; layer filters, materials and joints.</summary>
[Collection("Engine")]
public sealed class CollisionsAndJointsTests
{
    private readonly HeadlessHost _host = TestHost.Make(0.02);

    private void Steps(int n)
    {
        for (int i = 0; i < n; i++)
            _host.Step();
    }

    // Steps until the journal has something, at most n steps; returns it.
    private string UntilHeard(int n = 200)
    {
        // Drops anything left from before; otherwise the loop would end at once on old entries. If
        // nothing is heard within n steps the result is an empty string.
        Journal.Take();
        for (int i = 0; i < n && Journal.Entries.Count == 0; i++)
            _host.Step();
        return Journal.Take();
    }

    [Fact]
    public void A_box_landing_on_the_ground_enters_once_with_its_normal_points_and_impact_then_stays_and_exits_when_lifted()
    {
        Physics2D.gravity = new Vector2(0f, -10f);
        var ground = Ground();
        ground.gameObject.AddComponent<CollisionRecorder>();
        var box = Box("box", 2f, 5.5f);
        var heard = box.gameObject.AddComponent<CollisionRecorder>();
        // The collider enabled first hears first.
        Assert.Equal("ground.Enter(box), box.Enter(ground)", UntilHeard());
        var c = heard.last!;
        // Seen from the box: collider and rigidbody are the other side, the other... members its
        // own. The ground has no body, hence the null.
        Assert.Same(ground, c.collider);
        Assert.Same(box.GetComponent<BoxCollider2D>(), c.otherCollider);
        Assert.Null(c.rigidbody);
        Assert.Same(box, c.otherRigidbody);
        Assert.Same(ground.gameObject, c.gameObject);
        Assert.Equal(0f, c.normal.x, 3);
        Assert.Equal(1f, c.normal.y, 3);
        // A flat side landing on a flat surface touches at its two corners, x = 1.5 and x = 2.5,
        // so either point lies about 0.5 from the box's centre.
        Assert.Equal(2, c.contactCount);
        Assert.InRange(c.GetContact(0).point.y, -0.05f, 0.05f);
        Assert.InRange(MathF.Abs(c.GetContact(0).point.x - 2f), 0.4f, 0.6f);
        // It fell 5 units: it met the ground at about 10 units a second, the ground's speed minus its own upwards.
        Assert.InRange(c.relativeVelocity.y, 9f, 10.5f);
        Assert.Throws<ArgumentOutOfRangeException>(() => c.GetContact(2));

        _host.Step();
        Assert.Equal("ground.Stay(box), box.Stay(ground)", Journal.Take());
        // Lifting by the transform is a teleport, and the exit is only heard once the next step
        // finds the two apart.
        box.transform.position = new Vector3(2f, 5f, 0f);
        _host.Step();
        Assert.Equal("ground.Exit(box), box.Exit(ground)", Journal.Take());
        // The object kept from the enter call has lost its points by now, so a handler that needs
        // them later must copy them while the contact lasts.
        Assert.Equal(0, c.contactCount);
    }

    [Fact]
    public void A_collider_on_a_child_belongs_to_the_body_above_and_both_objects_hear_its_contacts()
    {
        Ground();
        var body = new GameObject("body").AddComponent<Rigidbody2D>();
        body.transform.position = new Vector3(0f, 2f, 0f);
        body.gameObject.AddComponent<CollisionRecorder>();
        var foot = new GameObject("foot");
        foot.transform.SetParent(body.transform, false);
        // The foot has no body of its own and hangs 1 below one that has no collider of its own,
        // so any contact must come through the child.
        foot.transform.localPosition = new Vector3(0f, -1f, 0f);
        var footCollider = foot.AddComponent<CircleCollider2D>();
        foot.AddComponent<CollisionRecorder>();
        Assert.Same(body, footCollider.attachedRigidbody);
        Assert.Equal([footCollider], body.GetAttachedColliders());
        // The object that holds the collider hears first, then the one that holds the body.
        Assert.Equal("foot.Enter(ground), body.Enter(ground)", UntilHeard());
        Steps(200);
        // The child's circle carries the body: it rests 1 unit above its foot.
        Assert.Equal(1.5f, body.transform.position.y, 1);
    }

    [Fact]
    public void A_body_destroyed_inside_its_own_enter_is_gone_at_once_and_the_other_side_hears_it_exit_at_the_next_step()
    {
        var ground = Ground();
        ground.gameObject.AddComponent<CollisionRecorder>();
        var a = Box("a", 0f, 1f);
        a.gameObject.AddComponent<CollisionRecorder>().destroyOnEnter = true;
        // Both boxes start at the same height, so they land in the same step and one journal text
        // covers both. Destroying the first must not lose the second's enter.
        var b = Box("b", 3f, 1f);
        b.gameObject.AddComponent<CollisionRecorder>().destroyOnEnter = true;
        string heard = UntilHeard();
        Assert.Contains("a.Enter(ground)", heard);
        Assert.Contains("b.Enter(ground)", heard);
        Assert.True(a.IsDestroyed && b.IsDestroyed);
        _host.Step();
        // Sorted before comparing, so the test does not depend on which of the two exits comes
        // first.
        Assert.Equal(["ground.Exit(a)", "ground.Exit(b)"], Journal.Take().Split(", ").Order());
        // Further steps must stay silent: each exit is told once.
        Steps(5);
        Assert.Equal("", Journal.Take());
    }

    [Fact]
    public void Layers_set_apart_neither_push_nor_trigger_and_meet_again_when_joined()
    {
        var ground = Ground();
        ground.gameObject.layer = 9;
        var box = Box("box", 0f, 1f);
        box.gameObject.layer = 8;
        Physics2D.IgnoreLayerCollision(8, 9);
        // Asked with the layers the other way round from how they were set, since the pair has no
        // order.
        Assert.True(Physics2D.GetIgnoreLayerCollision(9, 8));
        Assert.False(Physics2D.GetIgnoreLayerCollision(8, 8));
        Steps(50);
        // The ground's underside is at -1, so the box's centre is already below all of it.
        Assert.True(box.position.y < -1f, "the box fell through the ground");

        var sensor = new GameObject("sensor");
        sensor.layer = 9;
        sensor.AddComponent<ContactRecorder>();
        var trigger = sensor.AddComponent<BoxCollider2D>();
        trigger.isTrigger = true;
        sensor.transform.position = box.transform.position;
        box.gameObject.AddComponent<ContactRecorder>();
        // Made static so that it stays inside the sensor placed on it; still falling, it could
        // leave before the layers are joined again.
        box.bodyType = RigidbodyType2D.Static;
        Steps(2);
        Assert.Equal("", Journal.Take());
        Physics2D.IgnoreLayerCollision(8, 9, false);
        Steps(1);
        Assert.Equal("box.Enter(sensor), sensor.Enter(box)", Journal.Take());
        // Layers run from 0 to 31, so 32 is the first one refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics2D.IgnoreLayerCollision(32, 0));
    }

    /// <summary>
    /// A box holds on a slope as long as friction is at least the tangent of its angle, and tan 20
    /// degrees is about 0.36. Friction 1 is well above that and 0 below it.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(1f, false)]
    public void A_material_of_no_friction_lets_a_box_slide_down_a_slope_one_of_friction_holds_it(float friction, bool slides)
    {
        var slope = Ground(width: 20f);
        slope.transform.eulerAngles = new Vector3(0f, 0f, 20f);
        slope.sharedMaterial = new PhysicsMaterial2D(friction, 0f);
        var box = Box("box", 0f, 0.1f);
        box.transform.eulerAngles = new Vector3(0f, 0f, 20f);
        // Both surfaces get the same value, so a mean, a product, the smaller or the larger of the
        // two all come to the same friction.
        box.sharedMaterial = new PhysicsMaterial2D(friction, 0f);
        Steps(100);
        // The counterclockwise turn raises the right end, so downhill is towards negative x.
        Assert.Equal(slides, box.position.x < -1f);
    }

    [Fact]
    public void A_bouncy_ball_comes_back_up_near_the_height_it_fell_from()
    {
        Ground();
        var ball = new GameObject("ball").AddComponent<CircleCollider2D>();
        ball.sharedMaterial = new PhysicsMaterial2D { bounciness = 1f };
        ball.transform.position = new Vector3(0f, 4.5f, 0f);
        var rb = ball.gameObject.AddComponent<Rigidbody2D>();
        rb.angularDrag = 0f;
        float highest = 0f;
        bool fell = false;
        for (int i = 0; i < 150; i++)
        {
            _host.Step();
            // The height counts only once the ball has been below 1. Without this the starting
            // height of 4.5 would be taken for the rebound, and a ball that never bounced would
            // pass.
            fell |= rb.position.y < 1f;
            if (fell)
                highest = MathF.Max(highest, rb.position.y);
        }
        Assert.InRange(highest, 3.8f, 4.7f);
    }

    [Fact]
    public void Joints_keep_a_distance_pin_and_turn_a_hinge_by_its_motor_within_its_limits_spring_back_and_hold_fast()
    {
        Physics2D.gravity = new Vector2(0f, -10f);
        // A pendulum on a rod to a world point.
        var bob = Box("bob", 3f, 0f, size: 0.2f);
        var rod = bob.gameObject.AddComponent<DistanceJoint2D>();
        rod.connectedAnchor = new Vector2(0f, 0f);
        Steps(100);
        // The test never sets the distance: the joint takes it from where the bob stood, 3 units
        // from the anchor.
        Assert.Equal(3f, rod.distance, 3);
        Assert.Equal(3f, bob.position.magnitude, 1);

        // A wheel turned by its motor about a world pin, and a door held within its limits.
        var wheel = Box("wheel", 10f, 0f);
        var motor = wheel.gameObject.AddComponent<HingeJoint2D>();
        motor.useMotor = true;
        motor.motorSpeed = 90f;
        Steps(50);
        Assert.Equal(90f, wheel.angularVelocity, 0);
        // The wheel's pin was given no place either, and the wheel must turn on the spot where it
        // was put.
        Assert.Equal(10f, wheel.position.x, 2);
        var door = Box("door", 20f, 0f);
        var hinge = door.gameObject.AddComponent<HingeJoint2D>();
        // The pin is at the door's left edge, so its weight swings it clockwise, towards negative
        // angles, until the lower limit stops it.
        hinge.anchor = new Vector2(-0.5f, 0f);
        hinge.useLimits = true;
        hinge.lowerAngle = -30f;
        hinge.upperAngle = 0f;
        Steps(100);
        Assert.InRange(hinge.jointAngle, -32.5f, -29f); // the solver lets a limit give by up to 2 degrees

        // A spring hangs lower than its rest length under the weight, and keeps swinging without damping.
        var weight = Box("weight", 30f, -2f, size: 0.2f);
        var spring = weight.gameObject.AddComponent<SpringJoint2D>();
        spring.connectedAnchor = new Vector2(30f, 0f);
        // At 2 swings a second the weight stretches the spring by g / (2 * pi * 2)^2 = 10 / 158,
        // about 0.06. It therefore swings around y = -2.06, below the -2 it started from.
        spring.frequency = 2f;
        spring.dampingRatio = 0.1f;
        Steps(150);
        Assert.InRange(weight.position.y, -2.5f, -2.01f);

        // Two boxes held fast fall as one, side by side.
        var left = Box("left", 40f, 0f);
        var right = Box("right", 41f, 0f);
        var weld = left.gameObject.AddComponent<FixedJoint2D>();
        weld.connectedBody = right;
        // Only the right box is pushed, and upwards, so the weld has to pass the motion on to the
        // left one or the two would part.
        right.AddForce(new Vector2(0f, 5f), ForceMode2D.Impulse);
        Steps(20);
        Assert.Equal(1f, (right.position - left.position).magnitude, 2);

        // Without its connected body the joint holds nothing; back, it holds them as they are then.
        right.enabled = false;
        Steps(2);
        right.enabled = true;
        right.AddForce(new Vector2(3f, 0f), ForceMode2D.Impulse);
        // The step lets the joint take hold again before the distance is measured. The sideways
        // impulse pulls at the weld meanwhile, and 20 steps later the distance must still be the
        // same.
        Steps(1);
        float held = (right.position - left.position).magnitude;
        Steps(20);
        Assert.Equal(held, (right.position - left.position).magnitude, 2);
    }
}

/*
 * Drives 2D rigid bodies through a headless host and checks where they go, how fast, and whether
 * they sleep. A test builds its scene with Ground and Box, sets or pushes the bodies, then
 * advances time with Steps, where 50 steps make one second. Results are read both from the body
 * and from its transform, since a step has to keep the two in line. Ground and Box are also used
 * by the other body tests. World gravity is static, so tests that depend on its value set it
 * before they step.
 */
using Moonshell.Engine.Physics2D;

namespace Moonshell.Engine.Tests.Physics2D;

using Physics2D = Moonshell.Engine.Physics2D.Physics2D;

/// <summary>Rigid bodies: gravity, forces, velocities, teleports, moves and sleep, over colliders as their shapes.</summary>
/// <remarks>Each frame is 0.02 s: one physics step.</remarks>
[Collection("Engine")]
public sealed class BodiesTests
{
    private readonly HeadlessHost _host = TestHost.Make(0.02);

    /// <summary>
    /// The ground is 1 thick and centred half a unit below top, so its surface lies exactly at top
    /// and its underside at top - 1. It gets no Rigidbody2D, which makes it a fixed obstacle.
    /// </summary>
    internal static BoxCollider2D Ground(float top = 0f, float width = 40f)
    {
        var go = new GameObject("ground");
        go.transform.position = new Vector3(0f, top - 0.5f, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(width, 1f);
        return box;
    }

    /// <summary>
    /// A square whose centre is at (x, y), so on the default ground it rests at y = size / 2. The
    /// collider is there before the body is added.
    /// </summary>
    internal static Rigidbody2D Box(string name, float x, float y, float size = 1f)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, y, 0f);
        go.AddComponent<BoxCollider2D>().size = new Vector2(size, size);
        return go.AddComponent<Rigidbody2D>();
    }

    private void Steps(int n)
    {
        for (int i = 0; i < n; i++)
            _host.Step();
    }

    /// <summary>
    /// restY is the height of the object's origin at rest, not of its lowest point. The box and the
    /// circle reach 0.5 below their origin, while the L reaches down to -1, hence 1.
    /// </summary>
    [Theory]
    [InlineData("box", 0.5f)]
    [InlineData("circle", 0.5f)]
    [InlineData("concave", 1f)]
    public void A_body_dropped_on_a_collider_without_a_body_comes_to_rest_on_it_and_sleeps(string shape, float restY)
    {
        Ground();
        var go = new GameObject(shape);
        go.transform.position = new Vector3(1f, 3f, 2f);
        switch (shape)
        {
            case "box":
                go.AddComponent<BoxCollider2D>();
                break;
            case "circle":
                go.AddComponent<CircleCollider2D>();
                break;
            default:
                // An L of 2 x 2 about its corner: not convex, so it is split into pieces that still rest as one.
                go.AddComponent<PolygonCollider2D>().points =
                    [new(-1f, -1f), new(1f, -1f), new(1f, 0f), new(0f, 0f), new(0f, 1f), new(-1f, 1f)];
                break;
        }
        var rb = go.AddComponent<Rigidbody2D>();
        // 250 steps are 5 seconds, enough to fall from y = 3, settle and go to sleep.
        Steps(250);
        var p = go.transform.position;
        Assert.InRange(p.y, restY - 0.03f, restY + 0.03f);
        Assert.InRange(p.x, 0.9f, 1.1f);
        // The physics works in x and y only; the depth given to the transform must come through
        // the steps untouched.
        Assert.Equal(2f, p.z);
        Assert.True(rb.IsSleeping());
        // A query sees the body's collider where the step left it.
        Assert.Same(go, Physics2D.OverlapPoint(new Vector2(p.x, p.y - 0.4f))?.gameObject);
    }

    /// <summary>
    /// After 50 steps, or 1 second, the speed is gravity times scale: -10 * 2 = -20, and -10 * -0.5
    /// = 5, which is upwards. Scale 0 leaves the body where it is.
    /// </summary>
    [Theory]
    [InlineData(1f, -10f)]
    [InlineData(0f, 0f)]
    [InlineData(2f, -20f)]
    [InlineData(-0.5f, 5f)]
    public void Each_body_falls_by_the_world_gravity_times_its_scale(float scale, float expectedVy)
    {
        Physics2D.gravity = new Vector2(0f, -10f);
        var rb = Box("b", 0f, 0f);
        rb.gravityScale = scale;
        // Any drag would eat into the speed and break the plain product expected below.
        rb.drag = 0f;
        Steps(50);
        Assert.Equal(expectedVy, rb.velocity.y, 1);
        Assert.Equal(0f, rb.velocity.x, 3);
        Assert.Equal(rb.position.y, rb.transform.position.y, 4);
    }

    [Fact]
    public void Kinematic_and_static_bodies_ignore_gravity_and_forces_a_kinematic_one_moves_by_its_velocity()
    {
        var kinematic = Box("k", 0f, 0f);
        kinematic.isKinematic = true;
        var fixedBody = Box("s", 5f, 0f);
        fixedBody.bodyType = RigidbodyType2D.Static;
        Steps(1);
        kinematic.velocity = new Vector2(1f, 0f);
        kinematic.AddForce(new Vector2(0f, 100f), ForceMode2D.Impulse);
        fixedBody.AddForce(new Vector2(0f, 100f), ForceMode2D.Impulse);
        Steps(50);
        // 1 unit a second for 50 * 0.02 s is 1 unit. The upward impulse must leave no trace in y,
        // nor move the static body at all.
        Assert.Equal(1f, kinematic.transform.position.x, 2);
        Assert.Equal(0f, kinematic.transform.position.y, 3);
        Assert.Equal(new Vector3(5f, 0f, 0f), fixedBody.transform.position);
        Assert.True(kinematic.isKinematic);
    }

    [Fact]
    public void An_impulse_changes_the_velocity_by_itself_over_the_mass_a_force_by_its_step_share_and_off_centre_both_turn()
    {
        Physics2D.gravity = Vector2.zero;
        var rb = Box("b", 0f, 0f, size: 3f); // the mass does not follow the size
        rb.mass = 2f;
        rb.AddForce(new Vector2(4f, 0f), ForceMode2D.Impulse);
        // Read before any step: an impulse acts on the velocity at once, 4 / 2 kg = 2. The force
        // below needs the step to take effect.
        Assert.Equal(2f, rb.velocity.x, 4);
        rb.AddForce(new Vector2(0f, 100f));
        Steps(1);
        Assert.Equal(1f, rb.velocity.y, 3); // 100 N for 0.02 s on 2 kg
        Assert.Equal(0f, rb.angularVelocity, 3);

        // An upward push 1 unit to the right of the centre turns the body counterclockwise, which
        // is positive. The negative torque after it is large enough to reverse the spin.
        rb.AddForceAtPosition(new Vector2(0f, 1f), rb.position + new Vector2(1f, 0f), ForceMode2D.Impulse);
        Assert.True(rb.angularVelocity > 1f);
        rb.AddTorque(-50f, ForceMode2D.Impulse);
        Assert.True(rb.angularVelocity < 0f);

        var frozen = Box("f", 10f, 0f);
        frozen.freezeRotation = true;
        Steps(1);
        frozen.AddTorque(50f, ForceMode2D.Impulse);
        Steps(10);
        Assert.Equal(0f, frozen.rotation, 4);
        Assert.Equal(0f, frozen.transform.eulerAngles.z, 3);
        Steps(10);
        // The spin left by the torque has been running through the steps since, and must have
        // reached the transform too.
        Assert.True(rb.transform.eulerAngles.z != 0f);
    }

    [Fact]
    public void A_script_setting_the_transform_teleports_the_body_which_keeps_its_velocity_and_a_parent_carries_its_child_body()
    {
        Physics2D.gravity = Vector2.zero;
        var rb = Box("b", 0f, 0f);
        rb.velocity = new Vector2(1f, 0f);
        Steps(10);
        rb.transform.position = new Vector3(-5f, 2f, 0f);
        rb.transform.eulerAngles = new Vector3(0f, 0f, 90f);
        Steps(1);
        // The step first takes over the new place and then moves on with the kept velocity: -5 + 1
        // * 0.02 = -4.98.
        Assert.Equal(-4.98f, rb.position.x, 3);
        Assert.Equal(2f, rb.position.y, 3);
        Assert.Equal(90f, rb.rotation, 2);
        Assert.Equal(1f, rb.velocity.x, 4);

        // Through the body, the teleport reads back at once.
        rb.position = new Vector2(7f, 1f);
        rb.rotation = 45f;
        Assert.Equal(new Vector2(7f, 1f), rb.position);
        Assert.Equal(45f, rb.rotation, 3);
        Assert.Equal(7f, rb.transform.position.x);

        var parent = new GameObject("parent");
        var child = Box("child", 0f, 10f);
        child.transform.SetParent(parent.transform);
        Steps(5);
        // Only the parent is moved. The child's body must notice that its world place changed from
        // x = 0 to x = 3, and with no gravity its y stays at 10.
        parent.transform.position = new Vector3(3f, 0f, 0f);
        Steps(1);
        Assert.Equal(3f, child.position.x, 3);
        Assert.Equal(10f, child.transform.position.y, 3);
    }

    [Fact]
    public void MovePosition_takes_a_kinematic_body_there_in_one_step_pushing_a_box_and_leaves_its_velocity_as_it_was()
    {
        Ground();
        var pusher = Box("pusher", -2f, 0.5f);
        pusher.isKinematic = true;
        var box = Box("box", 0f, 0.5f);
        Steps(5);
        for (int i = 1; i <= 50; i++)
        {
            // Each call asks for 0.04 further than the last and is followed by one step, so the
            // pusher must arrive exactly on target every time. After 50 rounds its centre is at x
            // = 0.
            pusher.MovePosition(new Vector2(-2f + 0.04f * i, 0.5f));
            pusher.MoveRotation(0f);
            Steps(1);
            Assert.Equal(-2f + 0.04f * i, pusher.transform.position.x, 3);
        }
        Assert.Equal(Vector2.zero, pusher.velocity);
        // The pusher's right side ends at 0.5, so a box of half width 0.5 should stand near x = 1;
        // 0.9 leaves room for the solver's slack.
        Assert.True(box.position.x > 0.9f, $"the box was pushed to {box.position.x}");
    }

    /// <summary>
    /// The plank covers x from 4.95 to 5.05. At 1.8 a step the bullet is near 3.6 after two steps
    /// and 5.4 after three, so checks made only at those places never see the two touch.
    /// </summary>
    [Theory]
    [InlineData(CollisionDetectionMode2D.Discrete, false)]
    [InlineData(CollisionDetectionMode2D.Continuous, true)]
    public void A_fast_body_passes_through_a_thin_moving_one_unless_its_detection_is_continuous(CollisionDetectionMode2D mode, bool stopped)
    {
        Physics2D.gravity = Vector2.zero;
        var plank = Box("plank", 5f, 0f);
        plank.GetComponent<BoxCollider2D>()!.size = new Vector2(0.1f, 4f);
        // The heavy plank is a moving body, yet a hit from the light bullet barely shifts it, so x
        // = 5 stays a fair line between stopped and passed.
        plank.mass = 1000f;
        var bullet = new GameObject("bullet").AddComponent<CircleCollider2D>();
        bullet.radius = 0.05f;
        var rb = bullet.gameObject.AddComponent<Rigidbody2D>();
        rb.collisionDetectionMode = mode;
        rb.velocity = new Vector2(90f, 0f); // 1.8 units a step
        Steps(10);
        Assert.Equal(stopped, bullet.transform.position.x < 5f);
    }

    [Fact]
    public void A_resting_body_sleeps_and_leaves_its_transform_alone_until_woken()
    {
        Ground();
        // Placed exactly at its resting height, so it has nothing to fall and can doze off within
        // the 2 seconds.
        var rb = Box("b", 0f, 0.5f);
        Steps(100);
        Assert.True(rb.IsSleeping());
        Assert.False(rb.IsAwake());
        rb.WakeUp();
        Assert.True(rb.IsAwake());
        rb.Sleep();
        Assert.True(rb.IsSleeping());
        // Set while the body is asleep: it has to wake, and then stay awake through 100 steps of
        // lying still.
        rb.allowSleep = false;
        Steps(100);
        Assert.True(rb.IsAwake());
    }
}

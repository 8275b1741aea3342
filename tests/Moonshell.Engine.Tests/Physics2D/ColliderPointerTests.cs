/*
 * Simulates touches and mouse presses in screen pixels and checks which collider's object hears
 * them. The constructor fixes the screen and the camera so that pixels turn into round world
 * units. Make places an object with a Pressable beside its collider, and the Pressable writes each
 * call to the shared journal. Input is queued on the host and takes effect in the steps that
 * follow, so each press or release is followed by a step.
 */
using Moonshell.Engine.Physics2D;

namespace Moonshell.Engine.Tests.Physics2D;

[Collection("Engine")]
public class ColliderPointerTests
{
    private readonly HeadlessHost _host = TestHost.Make();

    public ColliderPointerTests()
    {
        // 800 x 600 pixels over 8 x 6 units: 100 pixels a unit, world (0, 0) at pixel (400, 300).
        _host.Engine.Screen.SetSize(800, 600);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.orthographicSize = 3f;
        cam.transform.position = new Vector3(0f, 0f, -10f);
    }

    private sealed class Pressable : Behaviour, IColliderPointerHandler
    {
        public void OnMouseDown() => Journal.Add(name + ".down");
        public void OnMouseDrag() => Journal.Add(name + ".drag");
        public void OnMouseUp() => Journal.Add(name + ".up");
    }

    private static T Make<T>(string name, float x, float y, float z = 0f)
        where T : Collider2D, new()
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, y, z);
        go.AddComponent<Pressable>();
        return go.AddComponent<T>();
    }

    [Fact]
    public void A_touch_presses_drags_and_releases_the_topmost_collider_under_it()
    {
        // The camera looks from z = -10, so "near" is 10 away and "far" 15. Far is made first,
        // which rules out winning by order of creation.
        Make<BoxCollider2D>("far", 0f, 0f, 5f);
        Make<CircleCollider2D>("near", 0f, 0f, 0f);
        Make<PolygonCollider2D>("aside", 3f, 0f);
        _host.Input.TouchDown(0, 400f, 300f);
        _host.Step();
        // Pixel 700 is world x = 3, right on top of "aside". The press stays with the collider it
        // began on, so "aside" hears neither the drags nor the release.
        _host.Input.TouchMove(0, 700f, 300f);
        _host.Step(2);
        _host.Input.TouchUp(0, 700f, 300f);
        _host.Step(2);
        Assert.Equal("near.down, near.drag, near.drag, near.up", Journal.Take());
    }

    [Fact]
    public void The_mouse_presses_too_and_a_press_beside_every_shape_or_on_a_disabled_one_presses_nothing()
    {
        var box = Make<BoxCollider2D>("box", 0f, 0f);
        box.size = new Vector2(2f, 1f);
        box.transform.localScale = new Vector3(1f, 2f, 1f);   // 2 x 2 units on screen
        var off = Make<BoxCollider2D>("off", 3f, 0f);
        off.enabled = false;
        var aside = Make<CircleCollider2D>("circle", -3f, 0f);
        aside.radius = 0.4f;

        _host.Input.MoveMouse(495f, 395f).PressMouse();   // inside the scaled box, near its corner
        _host.Step();
        _host.Input.ReleaseMouse();
        _host.Step();
        // In world x: 1.1 lies just past the box's edge at 1, 3 is on the disabled box, and 145
        // pixels is -2.55, just outside the circle, which ends at -2.6.
        foreach (var (x, y) in new[] { (510f, 300f), (700f, 300f), (400f - 300f + 45f, 300f) })
        {
            _host.Input.TouchDown(1, x, y);
            _host.Step();
            _host.Input.TouchUp(1, x, y);
            _host.Step(2);
        }
        Assert.Equal("box.down, box.up", Journal.Take());
        Assert.Single(_host.Engine.Colliders.OverlapPoint(new Vector2(-3f, 0.3f)));
    }

    [Fact]
    public void A_polygon_contains_what_its_outline_encloses_turned_with_its_object()
    {
        var tri = Make<PolygonCollider2D>("tri", 0f, 0f);
        tri.points = [new(0f, 0f), new(2f, 0f), new(0f, 2f)];
        Assert.True(tri.OverlapPoint(new Vector2(0.5f, 0.5f)));
        // (1.5, 1.5) is inside the triangle's bounding square but beyond its slanted side, where x
        // + y = 2.
        Assert.False(tri.OverlapPoint(new Vector2(1.5f, 1.5f)));
        // A quarter turn takes (x, y) to (-y, x), so the triangle now lies to the left of the y
        // axis and the two answers for x = 0.5 and x = -0.5 swap.
        tri.transform.eulerAngles = new Vector3(0f, 0f, 90f);
        Assert.True(tri.OverlapPoint(new Vector2(-0.5f, 0.5f)));
        Assert.False(tri.OverlapPoint(new Vector2(0.5f, 0.5f)));
    }
}

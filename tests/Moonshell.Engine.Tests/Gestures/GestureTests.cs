/*
 * Feeds scripted touches and mouse moves to the host and compares the reports the recogniser
 * raises. The constructor sets up a camera and one collider and subscribes a handler that turns
 * each gesture into a line of text in _reports. A test changes the input, steps the host so that
 * the change is seen, and finally calls Take for all the reports at once. Each input change needs
 * its own Step, as the expected text depends on the movement between steps.
 */
using Moonshell.Engine.Physics2D;
using Moonshell.Engine.Gestures;

namespace Moonshell.Engine.Tests.Gestures;

/// <summary>The gesture recogniser, fed scripted touches: touch, drag and swipe reports with their picked objects and movement.</summary>
[Collection("Engine")]
public sealed class GestureTests
{
    private readonly HeadlessHost _host = Moonshell.Tests.TestHost.Make();
    private readonly List<string> _reports = new();

    public GestureTests()
    {
        _host.Engine.Screen.SetSize(800, 600);
        var cam = new GameObject("Camera").AddComponent<Camera>();
        // Half the view height is 3 units, so 600 pixels show 6 units, 100 pixels each. Screen
        // point (400, 300) therefore looks at the world origin, where Target stands.
        cam.orthographicSize = 3f;
        cam.transform.position = new Vector3(0f, 0f, -10f);
        var target = new GameObject("Target");
        target.AddComponent<BoxCollider2D>();
        // A report reads type, picked object or "-", position, movement since the last step (d)
        // and movement since the touch began (s).
        _host.Engine.Gestures.Recognized += g =>
            _reports.Add($"{g.type}:{g.pickedObject?.name ?? "-"}:{g.position.x},{g.position.y}:d{g.deltaPosition.x},{g.deltaPosition.y}:s{g.swipeVector.x},{g.swipeVector.y}");
    }

    /// <summary>
    /// Clears the list as it reads, so a second comparison in the same test starts from nothing.
    /// </summary>
    private string Take()
    {
        var s = string.Join(" ", _reports);
        _reports.Clear();
        return s;
    }

    [Fact]
    public void A_finger_that_starts_on_a_collider_drags_and_one_that_starts_on_nothing_swipes()
    {
        _host.Input.TouchDown(0, 400f, 300f);
        _host.Step();
        _host.Input.TouchMove(0, 405f, 300f); // under the threshold
        _host.Step();
        _host.Input.TouchMove(0, 420f, 300f);
        _host.Step();
        _host.Input.TouchMove(0, 440f, 310f);
        _host.Step();
        _host.Input.TouchUp(0, 440f, 310f);
        _host.Step();
        // When a step gives two reports, the first carries the movement and the second has d0,0.
        // At (420, 300) DragStart has d15, from 405, and s20, from 400, and the TouchDown after it
        // keeps only s20.
        Assert.Equal(
            "TouchStart:Target:400,300:d0,0:s0,0 TouchDown:Target:405,300:d5,0:s5,0 "
            + "DragStart:Target:420,300:d15,0:s20,0 TouchDown:Target:420,300:d0,0:s20,0 "
            + "Drag:Target:440,310:d20,10:s40,10 TouchDown:Target:440,310:d0,0:s40,10 "
            + "DragEnd:Target:440,310:d0,0:s40,10 TouchUp:Target:440,310:d0,0:s40,10",
            Take());

        // This point is 300 pixels left of the centre and 200 off it vertically, well away from
        // the collider, so nothing is picked and the same kind of movement becomes a swipe.
        _host.Input.PressMouse().MoveMouse(100f, 100f);
        _host.Step();
        _host.Input.MoveMouse(100f, 150f);
        _host.Step();
        _host.Input.ReleaseMouse();
        _host.Step();
        Assert.Equal(
            "TouchStart:-:100,100:d0,0:s0,0 SwipeStart:-:100,150:d0,50:s0,50 TouchDown:-:100,150:d0,0:s0,50 "
            + "SwipeEnd:-:100,150:d0,0:s0,50 TouchUp:-:100,150:d0,0:s0,50",
            Take());
    }

    [Fact]
    public void The_threshold_is_a_setting_and_a_handler_that_throws_does_not_stop_the_others()
    {
        // The 50-pixel move below stays under 100, so it gives a plain TouchDown and no swipe.
        _host.Engine.Gestures.movementThreshold = 100f;
        // This handler already throws at TouchStart, so the TouchDown and TouchUp that follow show
        // that recognition goes on.
        _host.Engine.Gestures.Recognized += _ => throw new InvalidOperationException("bad handler");
        _host.Input.TouchDown(1, 100f, 100f);
        _host.Step();
        _host.Input.TouchMove(1, 150f, 100f);
        _host.Step();
        _host.Input.TouchUp(1, 150f, 100f);
        _host.Step();
        Assert.Equal("TouchStart:-:100,100:d0,0:s0,0 TouchDown:-:150,100:d50,0:s50,0 TouchUp:-:150,100:d0,0:s50,0", Take());
    }
}

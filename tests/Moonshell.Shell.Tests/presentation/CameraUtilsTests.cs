/*
 * Checks the two-finger camera control that Lua reaches as CS.CameraUtils.Instance: pinch, pan and
 * conversions between screen and world. The tests script touches, step the host so that a frame
 * sees them, then call the begin, move and ended methods themselves through the Lua global C.
 * MoveCameraBegin has to come first, because it stores the distance, midpoint and world point that
 * MoveCamera measures against. Results are read from C's fields and from the camera's position.
 */
using Moonshell.Engine;

namespace Moonshell.Shell.Tests.presentation;

/// <summary>The pinch with two scripted touches: 800 x 600 pixels, 100 pixels a unit, 60 frames a second.</summary>
[Collection("Shell")]
public sealed class CameraUtilsTests : LuaFixture
{
    private readonly Camera _cam;

    public CameraUtilsTests()
        : base(1.0 / 60.0)
    {
        _host.Engine.Screen.SetSize(800, 600);
        _cam = new GameObject("cam").AddComponent<Camera>();
        // Half the view height: 6 units over 600 pixels. With the camera at (1, 2), pixel (400,
        // 300) lies over world (1, 2).
        _cam.orthographicSize = 3f;
        _cam.transform.position = new Vector3(1f, 2f, -5f);
        Lua("C = CS.CameraUtils.Instance");
    }

    /// <summary>
    /// Puts both fingers at one height and runs one frame. A gesture has to start with down: true,
    /// since a move continues a touch that is already down.
    /// </summary>
    private void Fingers(float ax, float bx, float y = 300f, bool down = false)
    {
        if (down)
            _host.Input.TouchDown(0, ax, y).TouchDown(1, bx, y);
        else
            _host.Input.TouchMove(0, ax, y).TouchMove(1, bx, y);
        _host.Step();
    }

    [Fact]
    public void The_pinch_begins_only_with_two_fingers_and_records_their_distance_midpoint_and_world_point()
    {
        _host.Input.TouchDown(0, 300f, 300f);
        _host.Step();
        Lua("C:MoveCameraBegin()");
        Assert.Equal(false, Lua("return C.begin"));
        _host.Input.TouchDown(1, 500f, 300f);
        _host.Step();
        Assert.Equal("200 400,300,0 1,2 true true", LuaText("""
            C:MoveCameraBegin()
            local m, w = C.startScreenTouch, C.world_p
            return string.format('%g %g,%g,%g %g,%g %s %s', C.dis, m.x, m.y, m.z, w.x, w.y, tostring(C.begin), tostring(C.isFirst))
            """));
    }

    /// <summary>
    /// The stored distance goes from 200 to 201, yet the stored midpoint stays at 400 although the
    /// fingers' midpoint is now 400.5.
    /// </summary>
    [Fact]
    public void A_change_of_exactly_one_pixel_changes_nothing_but_the_distance()
    {
        Fingers(300f, 500f, down: true);
        Lua("C:MoveCameraBegin()");
        Fingers(300f, 501f);
        Lua("C:MoveCamera()");
        Assert.Equal(new Vector3(1f, 2f, -5f), _cam.transform.position);
        Assert.Equal(201.0, Convert.ToDouble(Lua("return C.dis")));
        Assert.Equal(400.0, Convert.ToDouble(Lua("return C.startScreenTouch.x")));
    }

    [Fact]
    public void Pinching_lowers_z_by_the_distance_change_times_the_frame_time_down_to_minus_seven_point_four()
    {
        Fingers(300f, 500f, down: true);
        Lua("C:MoveCameraBegin()");
        Fingers(330f, 470f);                     // 60 pixels closer in one 1/60 s frame: z - 1
        Lua("C:MoveCamera()");
        Assert.Equal(-6f, _cam.transform.position.z, 4);
        Fingers(380f, 420f);                     // 100 closer: would be -7.67
        Lua("C:MoveCamera()");
        Assert.Equal(-7.4f, _cam.transform.position.z, 4);
        // After the end call the fingers spread from 40 to 200 pixels apart, and z still must not
        // change.
        Lua("C:MoveCameraEnded()");
        Fingers(300f, 500f);
        Lua("C:MoveCamera()");
        Assert.Equal(-7.4f, _cam.transform.position.z, 4);
        Assert.Equal(false, Lua("return C.begin"));
    }

    [Fact]
    public void At_minus_four_point_five_spreading_keeps_z_but_pans_to_keep_the_world_point_under_the_midpoint()
    {
        _cam.transform.position = new Vector3(1f, 2f, -4.5f);
        Fingers(300f, 500f, down: true);
        Lua("C:MoveCameraBegin()");
        Fingers(250f, 650f);                     // wider, and the midpoint moves 50 pixels right
        Lua("C:MoveCamera()");
        Assert.Equal(-4.5f, _cam.transform.position.z);
        // The midpoint moved 50 pixels, or 0.5 units, right, so the camera goes 0.5 left: pixel
        // 450 then shows 0.5 + 0.5 = 1, the x recorded at the start.
        Assert.Equal(0.5f, _cam.transform.position.x, 4);
        Assert.Equal(2f, _cam.transform.position.y, 4);
        var under = _cam.ScreenToWorldPoint(new Vector3(450f, 300f, 4.5f));
        Assert.Equal((1f, 2f), (MathF.Round(under.x, 4), MathF.Round(under.y, 4)));
    }

    [Fact]
    public void Conversions_use_the_main_or_given_camera_and_a_step_without_two_fingers_or_a_camera_is_an_error()
    {
        Assert.Equal("400 300 5 | 1 2 | 3 2", LuaText("""
            local s = C:WorldToScreenPoint(1, 2, 0)
            local w = C:ScreenToWorldPoint(400, 300, 5)
            local w2 = C:ScreenToWorldPoint2(CS.Moonshell.Camera.main, 600, 300, 5)
            return string.format('%g %g %g | %g %g | %g %g', s.x, s.y, s.z, w.x, w.y, w2.x, w2.y)
            """));
        Fingers(300f, 500f, down: true);
        Lua("C:MoveCameraBegin()");
        _host.Input.TouchUp(1, 500f, 300f);
        _host.Step(2);
        // The outer parentheses cut pcall's results down to the first, which is false when the
        // call raised an error.
        Assert.Equal(false, Lua("return (pcall(C.MoveCamera, C))"));
        _cam.enabled = false;
        Assert.Matches("no main camera", LuaText("local ok, e = pcall(C.ScreenToWorldPoint, C, 0, 0, 1) return tostring(e)"));
    }
}

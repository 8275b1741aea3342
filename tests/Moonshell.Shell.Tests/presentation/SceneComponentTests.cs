/*
 * Runs three scene helpers and compares the results with values worked out by hand. The
 * StructUtils test shares one Lua table between C# and Lua; the Rotate and WaypointSlideway tests
 * build objects, advance them with _host.Step and read their fields. The slideway tests use a
 * square route 40 units around, where a distance along the first side is simply x. Their expected
 * numbers build on the progress left by earlier steps.
 */
using Moonshell.Engine;
using Moonshell.Engine.Routes;

namespace Moonshell.Shell.Tests.presentation;

/// <summary>StructUtils, Rotate and WaypointSlideway, at quarter-second frames.</summary>
[Collection("Shell")]
public sealed class SceneComponentTests : LuaFixture
{
    public SceneComponentTests()
        : base(0.25)
    {
    }

    [Fact]
    public void Get_dictionary_writes_the_maps_texts_into_the_same_table_and_leaves_other_fields()
    {
        var table = (Moonshell.Lua.LuaTable)Lua("t = {keep = 1, name = 'old'} return t")!;
        var utils = StructUtils.Instance!;
        Assert.Same(table, utils.GetDictionary(table, new Dictionary<string, string>()));
        Assert.Equal("1 old", LuaText("return t.keep .. ' ' .. t.name"));
        utils.GetDictionary(table, new Dictionary<string, string> { ["name"] = "new", ["extra"] = "x" });
        Assert.Equal("1 new x string", LuaText("return t.keep .. ' ' .. t.name .. ' ' .. t.extra .. ' ' .. type(t.extra)"));
        // Here the bindings turn a Lua table into the Dictionary argument, and == on plain tables
        // compares identity, so t2 itself must come back.
        Assert.Equal(true, Lua("local t2 = {} return CS.StructUtils.Instance:GetDictionary(t2, {k = 'v'}) == t2 and t2.k == 'v'"));
    }

    [Fact]
    public void Rotate_adds_a_hundred_degrees_of_y_a_second_and_keeps_a_tilts_x_and_z()
    {
        var go = new GameObject("spinner");
        go.transform.eulerAngles = new Vector3(10f, 0f, 20f);
        var rotate = go.AddComponent<Rotate>();
        // Four frames of 0.25 s make one second, hence 100 degrees.
        _host.Step(4);
        Assert.Equal(new Vector3(10f, 100f, 20f), Round(rotate.angle));
        var expected = EulerAngles.ToQuaternion(new Vector3(10f, 100f, 20f));
        // A quaternion and its negative are the same rotation, so the dot product may be near 1 or
        // -1; Abs accepts both.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(expected, go.transform.rotation)) > 0.99999f);
    }

    /// <summary>
    /// The circuit is handed no list of points: the route's children are its corners, in the order
    /// they are added. smoothRoute is off so that positions along a side can be computed by hand.
    /// </summary>
    private static WaypointCircuit StraightSquare()
    {
        var route = new GameObject("route");
        foreach (var (x, y) in new[] { (0f, 0f), (10f, 0f), (10f, 10f), (0f, 10f) })
        {
            var w = new GameObject("w");
            w.transform.SetParent(route.transform, false);
            w.transform.localPosition = new Vector3(x, y, 0f);
        }
        var circuit = route.AddComponent<WaypointCircuit>();
        circuit.smoothRoute = false;
        return circuit;
    }

    [Fact]
    public void The_slideway_places_its_object_ahead_of_the_progress_point_and_the_point_closes_five_percent_of_the_gap()
    {
        var slider = new GameObject("slider").AddComponent<WaypointSlideway>();
        slider.circuit = StraightSquare();
        _host.Step();
        Assert.Equal(new Vector3(5f, 0f, 0f), slider.transform.position);
        Assert.Equal(5f * 0.05f, slider.progressDistance, 5);
        Assert.Equal(new Vector3(0f, 0f, 0f), slider.progressPoint.position);
        Assert.Equal(new Vector3(1f, 0f, 0f), slider.progressPoint.direction);
        _host.Step();
        Assert.Equal(0.25f + 5f * 0.05f, slider.progressDistance, 5);   // on a straight side the gap is always the look-ahead
        // The look-ahead starts from the progress before this frame's advance: 0.25 + 5 = 5.25,
        // while progress itself ends the frame at 0.5.
        Assert.Equal(5.25f, slider.transform.position.x, 5);
    }

    [Fact]
    public void A_frame_of_no_time_keeps_the_speed_and_still_places_the_object_at_the_look_ahead_point()
    {
        var slider = new GameObject("slider").AddComponent<WaypointSlideway>();
        slider.circuit = StraightSquare();
        _host.Step();
        slider.speed = 20f;                                      // look-ahead 5 + 0.1 * 20 = 7
        slider.transform.position = new Vector3(-3f, -3f, 0f);   // moved away: would change the speed
        _host.Step(1, 0.0);
        Assert.Equal(20f, slider.speed);
        // The first frame's progress of 0.25 plus the look-ahead of 7.
        Assert.Equal(new Vector3(7.25f, 0f, 0f), slider.transform.position);
    }

    [Fact]
    public void After_reset_the_next_frame_places_the_object_the_look_ahead_from_the_routes_start_and_wraps_past_its_end()
    {
        var slider = new GameObject("slider").AddComponent<WaypointSlideway>();
        slider.circuit = StraightSquare();
        slider.lookAheadForTargetOffset = 42f;                   // 40 around plus 2
        _host.Step();
        Assert.Equal(new Vector3(2f, 0f, 0f), Round(slider.transform.position));
        _host.Step(3);
        // Makes sure there is progress for Reset to clear; otherwise the zero below would prove
        // nothing.
        Assert.True(slider.progressDistance > 0.3f);
        slider.Reset();
        Assert.Equal((0f, 0), (slider.progressDistance, slider.progressNum));
        slider.lookAheadForTargetOffset = 5f;
        _host.Step();
        Assert.Equal(new Vector3(5f, 0f, 0f), Round(slider.transform.position));
        // Under this style a frame leaves the object where it was put, so x stays at -9.
        slider.progressStyle = (ProgressStyle)1;
        slider.transform.position = new Vector3(-9f, 0f, 0f);
        _host.Step();
        Assert.Equal(-9f, slider.transform.position.x);
    }

    /// <summary>
    /// Three decimals hide tiny float errors that would upset the exact Vector3 comparisons.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.x, 3), MathF.Round(v.y, 3), MathF.Round(v.z, 3));
}

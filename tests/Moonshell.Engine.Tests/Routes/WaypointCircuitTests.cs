/*
 * Checks a closed waypoint route by walking a 4 by 4 square in its straight and smooth forms.
 * Square builds the route from child objects, and the tests ask it for points by distance,
 * covering the wrap past either end and a circuit with no waypoints.
 */
using Moonshell.Engine.Routes;

namespace Moonshell.Engine.Tests.Routes;

[Collection("Engine")]
public class WaypointCircuitTests
{
    private readonly HeadlessHost _host = TestHost.Make();

    /// <summary>
    /// The corners are added as children in travel order, so the sides add up to 4 × 4 = 16 and
    /// distance 0 is the corner (0, 0).
    /// </summary>
    private static WaypointCircuit Square(bool smooth)
    {
        var go = new GameObject("route");
        foreach (var (x, y) in new[] { (0f, 0f), (4f, 0f), (4f, 4f), (0f, 4f) })
        {
            var w = new GameObject($"w{x}{y}");
            w.transform.SetParent(go.transform, false);
            w.transform.localPosition = new Vector3(x, y, 0f);
        }
        var circuit = go.AddComponent<WaypointCircuit>();
        circuit.smoothRoute = smooth;
        return circuit;
    }

    [Theory]
    [InlineData(2f, 2f, 0f, 1f, 0f)]
    [InlineData(6f, 4f, 2f, 0f, 1f)]
    [InlineData(17f, 1f, 0f, 1f, 0f)]     // past the 16-unit length: wraps
    [InlineData(-1f, 0f, 1f, 0f, -1f)]    // before the start: the last side
    public void A_straight_route_answers_the_point_and_direction_at_a_distance(float d, float x, float y, float dx, float dy)
    {
        var route = Square(smooth: false);
        Assert.Equal(16f, route.Length, 3);
        // Distance -1 answers as 16 - 1 = 15 does: 3 units down the last side from (0, 4), which
        // is (0, 1).
        var p = route.GetRoutePoint(d);
        Near.Equal(new Vector3(x, y, 0f), p.position);
        Near.Equal(new Vector3(dx, dy, 0f), p.direction);
    }

    [Fact]
    public void A_smooth_route_passes_through_its_waypoints_and_closes()
    {
        var route = Square(smooth: true);
        float length = route.Length;
        Assert.InRange(length, 16f, 20f);
        Near.Equal(Vector3.zero, route.GetRoutePosition(0f));
        Near.Equal(route.GetRoutePosition(0.5f), route.GetRoutePosition(length + 0.5f), 1e-3f);
        // By symmetry, half of the closed curve ends at the opposite corner, whatever the exact
        // length.
        Near.Equal(new Vector3(4f, 4f, 0f), route.GetRoutePosition(length / 2f), 1e-2f);
        Assert.Equal(default, new GameObject("empty").AddComponent<WaypointCircuit>().GetRoutePoint(3f));
    }
}

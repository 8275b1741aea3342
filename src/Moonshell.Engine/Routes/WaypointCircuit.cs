using Moonshell.Engine.Tweens;

namespace Moonshell.Engine.Routes;

/// <summary>A closed route through waypoints: answers the route point at any distance along it, wrapping around at its length.</summary>
/// <remarks>
/// The waypoints are the listed transforms, or the object's children in order when the list is empty.
/// A smooth route is a closed Catmull-Rom curve through them; otherwise straight lines join them and
/// the last one back to the first. Their world positions are read on the first query (and by
/// <see cref="CachePositionsAndDistances"/>); move waypoints, then call that to follow them.
/// </remarks>
public sealed class WaypointCircuit : Behaviour
{
    /// <summary>The waypoints in route order; empty: the object's children.</summary>
    public List<Transform> waypoints = new();

    /// <summary>Whether the route curves smoothly through the waypoints (true) or runs straight between them.</summary>
    public bool smoothRoute = true;

    private PathCurve? _curve;

    /// <summary>Gets the route's length (0 with fewer than two waypoints).</summary>
    public float Length => Curve()?.Length ?? 0f;

    /// <summary>Reads the waypoints' positions again and measures the route.</summary>
    public void CachePositionsAndDistances()
    {
        var points = new List<Vector3>();
        if (waypoints.Count > 0)
        {
            foreach (var w in waypoints)
            {
                if (!IsNullOrDestroyed(w))
                    points.Add(w.position);
            }
        }
        else
        {
            for (int i = 0; i < transform.childCount; i++)
                points.Add(transform.GetChild(i).position);
        }
        int n = points.Count;
        if (n == 0)
        {
            _curve = null;
            return;
        }
        if (n == 1 || !smoothRoute)
        {
            if (n > 1)
                points.Add(points[0]);
            _curve = new PathCurve(PathKind.Linear, points);
            return;
        }
        // Closed spline: the last point leads in, the first two lead out.
        var ring = new List<Vector3>(n + 3) { points[n - 1] };
        ring.AddRange(points);
        ring.Add(points[0]);
        ring.Add(points[1 % n]);
        _curve = new PathCurve(PathKind.CatmullRom, ring);
    }

    /// <summary>Returns the route point at a distance from the first waypoint; distances wrap around at the route's length, negative ones too.</summary>
    public RoutePoint GetRoutePoint(float distance)
    {
        var curve = Curve();
        if (curve is null)
            return default;
        curve.Evaluate(Wrap(distance, curve.Length), out var at, out var dir);
        return new RoutePoint(at, dir);
    }

    /// <summary>Returns the position at a distance along the route (wrapping around).</summary>
    public Vector3 GetRoutePosition(float distance) => GetRoutePoint(distance).position;

    private PathCurve? Curve()
    {
        if (_curve is null)
            CachePositionsAndDistances();
        return _curve;
    }

    private static float Wrap(float d, float length)
    {
        if (!(length > 0f) || float.IsNaN(d) || float.IsInfinity(d))
            return 0f;
        float r = d % length;
        return r < 0f ? r + length : r;
    }
}

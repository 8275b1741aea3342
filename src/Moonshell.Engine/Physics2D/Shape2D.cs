/*
 * Holds a collider outline and answers overlap, containment and ray queries on it with plain
 * geometry. SetCircle or SetPolygon must run first: until then the shape is an empty polygon that
 * every query rejects. Both also fix the box, which Overlaps checks first so that distant pairs
 * skip the edge work. Mixed pairs go through OverlapsCircle on the polygon, and Contains catches
 * one shape lying wholly within another, where no edges meet. An instance can be set again and
 * again, each call replacing the last outline.
 */
namespace Moonshell.Engine.Physics2D;

/// <summary>A collider's shape in world space: a circle or a closed polygon (convex or not), with its box.</summary>
/// <remarks>Overlap is edge crossing or containment, which holds for any simple polygon; touching counts as overlapping.</remarks>
internal sealed class Shape2D
{
    /// <summary>
    /// Slack so that touching shapes count despite rounding. It is added to squared lengths too: a
    /// circle of radius 0 contains points up to 0.001 away.
    /// </summary>
    private const float Epsilon = 1e-6f;

    /// <summary>
    /// Only the first Count entries are current; the array grows but never shrinks, so later ones
    /// may be left from an earlier outline.
    /// </summary>
    private Vector2[] _points = new Vector2[4];

    public bool IsCircle { get; private set; }
    public Vector2 Center { get; private set; }
    public float Radius { get; private set; }
    public int Count { get; private set; }
    public Vector2 Min { get; private set; }
    public Vector2 Max { get; private set; }
    public float Depth { get; private set; }

    public Bounds Bounds => new(new Vector3((Min.x + Max.x) * 0.5f, (Min.y + Max.y) * 0.5f, Depth), new Vector3(Max.x - Min.x, Max.y - Min.y, 0f));

    public Vector2 Point(int i) => _points[i];

    public void SetCircle(Vector3 center, float radius)
    {
        IsCircle = true;
        Center = center;
        // A negative radius collapses to a point, keeping Min from passing Max.
        Radius = MathF.Max(0f, radius);
        Count = 0;
        Depth = center.z;
        Min = new Vector2(center.x - Radius, center.y - Radius);
        Max = new Vector2(center.x + Radius, center.y + Radius);
    }

    public void SetPolygon(params ReadOnlySpan<Vector3> points)
    {
        IsCircle = false;
        Count = points.Length;
        if (_points.Length < Count)
            _points = new Vector2[Count];
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue, z = 0f;
        for (int i = 0; i < Count; i++)
        {
            var p = points[i];
            _points[i] = new Vector2(p.x, p.y);
            minX = MathF.Min(minX, p.x);
            minY = MathF.Min(minY, p.y);
            maxX = MathF.Max(maxX, p.x);
            maxY = MathF.Max(maxY, p.y);
            z += p.z;
        }
        // The mean z of the points. With no points, depth and box become zero instead of dividing
        // by zero or keeping the extreme start values.
        Depth = Count > 0 ? z / Count : 0f;
        Min = Count > 0 ? new Vector2(minX, minY) : default;
        Max = Count > 0 ? new Vector2(maxX, maxY) : default;
        // The middle of the box, not the centroid: (0,0), (4,0), (0,2) gives (2,1).
        Center = (Min + Max) * 0.5f;
    }

    // A polygon of fewer than three points has no inside.
    private bool Empty => !IsCircle && Count < 3;

    public bool BoxesOverlap(Shape2D other) =>
        !Empty && !other.Empty && Min.x <= other.Max.x + Epsilon && other.Min.x <= Max.x + Epsilon
        && Min.y <= other.Max.y + Epsilon && other.Min.y <= Max.y + Epsilon;

    public bool Contains(Vector2 p)
    {
        if (Empty)
            return false;
        if (IsCircle)
            return (p - Center).sqrMagnitude <= Radius * Radius + Epsilon;
        if (p.x < Min.x - Epsilon || p.x > Max.x + Epsilon || p.y < Min.y - Epsilon || p.y > Max.y + Epsilon)
            return false;
        bool inside = false;
        // j trails i and starts at the last point, so the closing edge is tested too.
        for (int i = 0, j = Count - 1; i < Count; j = i++)
        {
            Vector2 a = _points[i], b = _points[j];
            // Settled before the crossing count, which can go either way for a point on an edge.
            if (DistanceToSegment(p, a, b) <= Epsilon)
                return true;
            // Counts edges crossed to the right of p; an odd count means inside. Comparing with >
            // on both ends counts a vertex at p's height once and rules out a.y == b.y, so the
            // division is by a nonzero number.
            if ((a.y > p.y) != (b.y > p.y) && p.x < (b.x - a.x) * (p.y - a.y) / (b.y - a.y) + a.x)
                inside = !inside;
        }
        return inside;
    }

    public bool Overlaps(Shape2D other)
    {
        if (!BoxesOverlap(other))
            return false;
        if (IsCircle && other.IsCircle)
        {
            float r = Radius + other.Radius;
            return (Center - other.Center).sqrMagnitude <= r * r + Epsilon;
        }
        if (IsCircle)
            return other.OverlapsCircle(Center, Radius);
        if (other.IsCircle)
            return OverlapsCircle(other.Center, other.Radius);
        for (int i = 0, j = Count - 1; i < Count; j = i++)
        {
            for (int k = 0, l = other.Count - 1; k < other.Count; l = k++)
            {
                if (SegmentsCross(_points[j], _points[i], other._points[l], other._points[k]))
                    return true;
            }
        }
        // With no edges meeting, the shapes are nested or apart, so one vertex of each decides.
        // BoxesOverlap has already ensured both have points.
        return Contains(other._points[0]) || other.Contains(_points[0]);
    }

    public bool OverlapsCircle(Vector2 center, float radius)
    {
        if (Empty)
            return false;
        if (IsCircle)
        {
            float r = Radius + radius;
            return (Center - center).sqrMagnitude <= r * r + Epsilon;
        }
        // Needed for a small circle deep inside, which reaches no edge.
        if (Contains(center))
            return true;
        for (int i = 0, j = Count - 1; i < Count; j = i++)
        {
            if (DistanceToSegment(center, _points[j], _points[i]) <= radius + Epsilon)
                return true;
        }
        return false;
    }

    /// <summary>Casts a ray against the shape; true with the distance and normal of the first point met.</summary>
    public bool Raycast(Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        // dir must have length 1 for t to be a distance. On a miss both outputs keep these zero
        // values.
        distance = 0f;
        normal = default;
        if (Empty)
            return false;
        if (Contains(origin))
        {
            normal = -dir;
            return true;
        }
        float best = float.MaxValue;
        if (IsCircle)
        {
            // |origin + t dir - c|^2 = r^2 with |dir| = 1.
            Vector2 m = origin - Center;
            float b = Vector2.Dot(m, dir);
            float c = m.sqrMagnitude - Radius * Radius;
            float disc = b * b - c;
            if (disc < 0f)
                return false;
            // The nearer root; the origin is outside by now. From (-3,0) along (1,0) at a unit
            // circle on the origin, b = -3, c = 8, disc = 1, so t = 2.
            float t = -b - MathF.Sqrt(disc);
            if (t < 0f || t > maxDistance)
                return false;
            distance = t;
            normal = (origin + dir * t - Center).normalized;
            return true;
        }
        for (int i = 0, j = Count - 1; i < Count; j = i++)
        {
            Vector2 a = _points[j], e = _points[i] - a;
            float denom = Cross(dir, e);
            // A ray parallel to this edge has no single crossing with it.
            if (MathF.Abs(denom) < 1e-12f)
                continue;
            Vector2 ao = a - origin;
            // t runs along the ray and u along the edge, 0 at a and 1 at its other end.
            float t = Cross(ao, e) / denom;
            float u = Cross(ao, dir) / denom;
            if (t >= 0f && t <= maxDistance && u >= -Epsilon && u <= 1f + Epsilon && t < best)
            {
                best = t;
                var n = new Vector2(e.y, -e.x).normalized;
                // Turned against the ray, so the winding order of the points doesn't matter.
                normal = Vector2.Dot(n, dir) > 0f ? -n : n;
            }
        }
        if (best == float.MaxValue)
            return false;
        distance = best;
        return true;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.x * b.y - a.y * b.x;

    private static bool SegmentsCross(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        float d1 = Cross(q2 - q1, p1 - q1), d2 = Cross(q2 - q1, p2 - q1);
        float d3 = Cross(p2 - p1, q1 - p1), d4 = Cross(p2 - p1, q2 - p1);
        if (((d1 > Epsilon && d2 < -Epsilon) || (d1 < -Epsilon && d2 > Epsilon))
            && ((d3 > Epsilon && d4 < -Epsilon) || (d3 < -Epsilon && d4 > Epsilon)))
            return true;
        // Catches what the strict sign test leaves out: shared ends, an end resting on the other
        // segment, and collinear overlap.
        return DistanceToSegment(p1, q1, q2) <= Epsilon || DistanceToSegment(p2, q1, q2) <= Epsilon
            || DistanceToSegment(q1, p1, p2) <= Epsilon || DistanceToSegment(q2, p1, p2) <= Epsilon;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float len2 = ab.sqrMagnitude;
        // Repeated points make an edge of length zero, which is measured as the point a.
        float t = len2 <= 0f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return (p - (a + ab * t)).magnitude;
    }
}

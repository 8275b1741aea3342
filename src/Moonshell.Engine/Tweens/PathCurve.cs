namespace Moonshell.Engine.Tweens;

/// <summary>What kind of curve a <see cref="PathCurve"/> draws through its points.</summary>
public enum PathKind
{
    /// <summary>Straight lines from point to point.</summary>
    Linear,
    /// <summary>Cubic Bézier segments of four points each: start, the control next to the end, the control next to the start, end.</summary>
    Bezier,
    /// <summary>A Catmull-Rom spline through the second to the last-but-one point; the first and last only shape its ends.</summary>
    CatmullRom,
}

/// <summary>A curve through 3D points, measured by length so it can be walked at constant speed.</summary>
/// <remarks>
/// The curve is sampled once when made; <see cref="Evaluate"/> then finds a point by distance without
/// allocating (a binary search in the sampled lengths, then the curve itself at the interpolated parameter).
/// </remarks>
public sealed class PathCurve
{
    private const int SamplesPerSegment = 32;
    private readonly Vector3[] _points;
    private readonly float[] _lengths;     // length from the start to sample i
    private readonly int _segments;

    /// <summary>Makes a curve of a kind through points (Bézier: 4k points, k ≥ 1; Catmull-Rom: at least 4; linear: at least 1).</summary>
    public PathCurve(PathKind kind, IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        Kind = kind;
        _points = points.ToArray();
        _segments = kind switch
        {
            PathKind.Bezier => _points.Length >= 4 && _points.Length % 4 == 0
                ? _points.Length / 4
                : throw new ArgumentException($"a Bézier path needs a multiple of 4 points (at least 4), got {_points.Length}", nameof(points)),
            PathKind.CatmullRom => _points.Length >= 4
                ? _points.Length - 3
                : throw new ArgumentException($"a spline needs at least 4 points, got {_points.Length}", nameof(points)),
            _ => _points.Length >= 1
                ? System.Math.Max(_points.Length - 1, 1)
                : throw new ArgumentException("a path needs at least one point", nameof(points)),
        };
        int samples = _segments * SamplesPerSegment;
        _lengths = new float[samples + 1];
        var prev = PointAt(0f);
        for (int i = 1; i <= samples; i++)
        {
            var p = PointAt((float)i / samples);
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
        Length = _lengths[samples];
    }

    /// <summary>Gets the kind of curve.</summary>
    public PathKind Kind { get; }

    /// <summary>Gets the curve's length (as sampled).</summary>
    public float Length { get; }

    /// <summary>Returns the point and the unit direction of travel at a distance from the start (clamped to the curve).</summary>
    public void Evaluate(float distance, out Vector3 position, out Vector3 direction)
    {
        float u = ParameterAt(distance);
        position = PointAt(u);
        direction = TangentAt(u).normalized;
    }

    /// <summary>Returns the point at a distance from the start (clamped to the curve).</summary>
    public Vector3 PointAtDistance(float distance) => PointAt(ParameterAt(distance));

    // The curve parameter (0..1 over the whole path) at a distance along it.
    private float ParameterAt(float distance)
    {
        int samples = _lengths.Length - 1;
        if (!(distance > 0f) || Length <= 0f)
            return 0f;
        if (distance >= Length)
            return 1f;
        int lo = 0, hi = samples;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_lengths[mid] <= distance)
                lo = mid;
            else
                hi = mid;
        }
        float span = _lengths[hi] - _lengths[lo];
        float f = span > 0f ? (distance - _lengths[lo]) / span : 0f;
        return (lo + f) / samples;
    }

    private void Locate(float u, out int segment, out float t)
    {
        float s = u * _segments;
        segment = System.Math.Min((int)s, _segments - 1);
        t = s - segment;
    }

    private Vector3 PointAt(float u)
    {
        Locate(u, out int k, out float t);
        switch (Kind)
        {
            case PathKind.Bezier:
                {
                    // Stored order: start, control next to the end, control next to the start, end.
                    Vector3 p0 = _points[4 * k], c1 = _points[4 * k + 2], c2 = _points[4 * k + 1], p3 = _points[4 * k + 3];
                    float v = 1f - t;
                    return p0 * (v * v * v) + c1 * (3f * v * v * t) + c2 * (3f * v * t * t) + p3 * (t * t * t);
                }
            case PathKind.CatmullRom:
                {
                    Vector3 p0 = _points[k], p1 = _points[k + 1], p2 = _points[k + 2], p3 = _points[k + 3];
                    float t2 = t * t, t3 = t2 * t;
                    return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
                }
            default:
                return _points.Length == 1 ? _points[0] : Vector3.Lerp(_points[k], _points[k + 1], t);
        }
    }

    private Vector3 TangentAt(float u)
    {
        Locate(u, out int k, out float t);
        switch (Kind)
        {
            case PathKind.Bezier:
                {
                    Vector3 p0 = _points[4 * k], c1 = _points[4 * k + 2], c2 = _points[4 * k + 1], p3 = _points[4 * k + 3];
                    float v = 1f - t;
                    return (c1 - p0) * (3f * v * v) + (c2 - c1) * (6f * v * t) + (p3 - c2) * (3f * t * t);
                }
            case PathKind.CatmullRom:
                {
                    Vector3 p0 = _points[k], p1 = _points[k + 1], p2 = _points[k + 2], p3 = _points[k + 3];
                    return 0.5f * ((p2 - p0) + 2f * (2f * p0 - 5f * p1 + 4f * p2 - p3) * t + 3f * (3f * p1 - p0 - 3f * p2 + p3) * t * t);
                }
            default:
                return _points.Length == 1 ? Vector3.zero : _points[k + 1] - _points[k];
        }
    }
}

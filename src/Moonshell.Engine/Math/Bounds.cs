namespace Moonshell.Engine;

/// <summary>An axis-aligned box in world space: a centre and a size.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 size;

    /// <summary>Makes a box from its centre and size.</summary>
    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        this.size = size;
    }

    /// <summary>Gets half the size.</summary>
    public readonly Vector3 extents => size * 0.5f;

    /// <summary>Gets the lowest corner.</summary>
    public readonly Vector3 min => center - extents;

    /// <summary>Gets the highest corner.</summary>
    public readonly Vector3 max => center + extents;

    /// <summary>Returns whether a point lies inside or on the box.</summary>
    public readonly bool Contains(Vector3 point)
    {
        var lo = min;
        var hi = max;
        return point.x >= lo.x && point.x <= hi.x && point.y >= lo.y && point.y <= hi.y && point.z >= lo.z && point.z <= hi.z;
    }

    /// <summary>Makes the smallest box holding the given points.</summary>
    internal static Bounds Enclosing(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0)
            return default;
        Vector3 lo = points[0], hi = points[0];
        foreach (var p in points)
        {
            lo = new Vector3(MathF.Min(lo.x, p.x), MathF.Min(lo.y, p.y), MathF.Min(lo.z, p.z));
            hi = new Vector3(MathF.Max(hi.x, p.x), MathF.Max(hi.y, p.y), MathF.Max(hi.z, p.z));
        }
        return new Bounds((lo + hi) * 0.5f, hi - lo);
    }

    /// <inheritdoc />
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}

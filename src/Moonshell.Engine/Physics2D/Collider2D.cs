namespace Moonshell.Engine;

/// <summary>Base of the 2D colliders: a shape in the object's local plane (moved, turned and scaled with it) that the pointer can press.</summary>
/// <remarks>
/// While enabled on an active object a collider takes part in the pointer's hit test: the topmost
/// collider under a press (the nearest to the main camera) tells its object's
/// <see cref="IColliderPointerHandler"/> behaviours of the press, the drag and the release.
/// </remarks>
public abstract class Collider2D : Behaviour
{
    /// <summary>The shape's centre in the object's local plane.</summary>
    public Vector2 offset;

    /// <summary>Whether the collider only senses (it never pushes); kept for scripts and files.</summary>
    public bool isTrigger;

    /// <summary>Returns whether a world point (x, y; z ignored) lies inside the shape.</summary>
    public abstract bool OverlapPoint(Vector2 worldPoint);

    // The world point in the object's local plane, or false when the object is scaled flat.
    private protected bool ToLocal(Vector2 worldPoint, out Vector2 local)
    {
        var t = transform;
        var origin = t.position;
        var p = t.InverseTransformPoint(new Vector3(worldPoint.x, worldPoint.y, origin.z));
        local = new Vector2(p.x, p.y);
        return !(float.IsNaN(p.x) || float.IsNaN(p.y) || float.IsInfinity(p.x) || float.IsInfinity(p.y));
    }

    protected internal override void OnEnable() => gameObject.engine.Colliders.Add(this);

    protected internal override void OnDisable() => gameObject.engine.Colliders.Remove(this);
}

/// <summary>A rectangle collider of a size about its offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    /// <summary>The width and height in local units.</summary>
    public Vector2 size = Vector2.one;

    /// <inheritdoc/>
    public override bool OverlapPoint(Vector2 worldPoint)
    {
        if (!ToLocal(worldPoint, out var p))
            return false;
        return MathF.Abs(p.x - offset.x) <= MathF.Abs(size.x) * 0.5f && MathF.Abs(p.y - offset.y) <= MathF.Abs(size.y) * 0.5f;
    }
}

/// <summary>A circle collider of a radius about its offset; the radius grows with the larger of the object's x and y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    /// <summary>The radius in local units.</summary>
    public float radius = 0.5f;

    /// <inheritdoc/>
    public override bool OverlapPoint(Vector2 worldPoint)
    {
        var centre = transform.TransformPoint(new Vector3(offset.x, offset.y, 0f));
        var s = transform.lossyScale;
        float r = MathF.Abs(radius) * MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y));
        float dx = worldPoint.x - centre.x, dy = worldPoint.y - centre.y;
        return dx * dx + dy * dy <= r * r;
    }
}

/// <summary>A polygon collider: the closed outline through its points (local units, about its offset).</summary>
public sealed class PolygonCollider2D : Collider2D
{
    /// <summary>The outline's corners in order; a unit square by default.</summary>
    public Vector2[] points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    /// <inheritdoc/>
    public override bool OverlapPoint(Vector2 worldPoint)
    {
        var pts = points;
        if (pts is null || pts.Length < 3 || !ToLocal(worldPoint, out var p))
            return false;
        p -= offset;
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            Vector2 a = pts[i], b = pts[j];
            if ((a.y > p.y) != (b.y > p.y) && p.x < (b.x - a.x) * (p.y - a.y) / (b.y - a.y) + a.x)
                inside = !inside;
        }
        return inside;
    }
}

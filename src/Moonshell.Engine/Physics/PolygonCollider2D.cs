namespace Moonshell.Engine;

/// <summary>A polygon collider: a closed path of local points (convex or not), moved by <see cref="Collider2D.offset"/>.</summary>
/// <remarks>Fewer than three points make a shape that nothing overlaps.</remarks>
public sealed class PolygonCollider2D : Collider2D
{
    /// <summary>The path's points in local units, in order.</summary>
    public Vector2[] points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    internal override void BuildShape(Shape2D shape)
    {
        var t = transform;
        var pts = points ?? [];
        var world = new Vector3[pts.Length];
        for (int i = 0; i < pts.Length; i++)
            world[i] = t.TransformPoint(new Vector3(pts[i].x + offset.x, pts[i].y + offset.y, 0f));
        shape.SetPolygon(world);
    }
}

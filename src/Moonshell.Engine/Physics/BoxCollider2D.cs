namespace Moonshell.Engine;

/// <summary>A rectangle collider: <see cref="size"/> around <see cref="Collider2D.offset"/>, in the object's local space.</summary>
public sealed class BoxCollider2D : Collider2D
{
    /// <summary>The rectangle's width and height in local units.</summary>
    public Vector2 size = Vector2.one;

    internal override void BuildShape(Shape2D shape)
    {
        float hx = size.x * 0.5f, hy = size.y * 0.5f;
        var t = transform;
        shape.SetPolygon(
            t.TransformPoint(new Vector3(offset.x - hx, offset.y - hy, 0f)),
            t.TransformPoint(new Vector3(offset.x + hx, offset.y - hy, 0f)),
            t.TransformPoint(new Vector3(offset.x + hx, offset.y + hy, 0f)),
            t.TransformPoint(new Vector3(offset.x - hx, offset.y + hy, 0f)));
    }
}

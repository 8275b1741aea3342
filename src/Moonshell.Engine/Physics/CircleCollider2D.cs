namespace Moonshell.Engine;

/// <summary>A circle collider around <see cref="Collider2D.offset"/>; its radius scales with the larger of the object's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    /// <summary>The radius in local units.</summary>
    public float radius = 0.5f;

    internal override void BuildShape(Shape2D shape)
    {
        var t = transform;
        var scale = t.lossyScale;
        shape.SetCircle(t.TransformPoint(new Vector3(offset.x, offset.y, 0f)), radius * MathF.Max(MathF.Abs(scale.x), MathF.Abs(scale.y)));
    }
}

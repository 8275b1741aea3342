namespace Moonshell.Engine.Physics2D;

/// <summary>Base of the 2D colliders: a shape in the object's local plane (moved, turned and scaled with it) that the pointer can press.</summary>
/// <remarks>
/// <para>While enabled on an active object a collider takes part in the pointer's hit test: the topmost
/// collider under a press (the nearest to the main camera) tells its object's
/// <see cref="IColliderPointerHandler"/> behaviours of the press, the drag and the release.</para>
/// <para>A collider that is not a trigger pushes and is pushed: it is part of the shape of the nearest enabled
/// <see cref="Rigidbody2D"/> on its object or above it, or, without one, a static obstacle that bodies collide with
/// (a script moving it teleports it). Their contacts call <see cref="ICollisionHandler2D"/> (see there).</para>
/// <para>Triggers detect, they do not push: each physics step, an overlap that begins between two enabled
/// colliders of different objects, at least one of them a trigger, calls
/// <see cref="ITriggerHandler2D.OnTriggerEnter2D"/> on the enabled behaviours of both objects that are trigger
/// handlers (each hears the other's collider), <see cref="ITriggerHandler2D.OnTriggerStay2D"/> at every later
/// step while it lasts, and <see cref="ITriggerHandler2D.OnTriggerExit2D"/> once when it ends (also when one of
/// the colliders is disabled or destroyed). Queries are on <see cref="Physics2D"/>.</para>
/// </remarks>
public abstract class Collider2D : Behaviour
{
    /// <summary>The shape's centre in the object's local plane.</summary>
    public Vector2 offset;

    /// <summary>Whether the collider reports its overlaps as trigger contacts instead of pushing.</summary>
    public bool isTrigger;

    /// <summary>The surface's friction and bounciness, or null for its body's (or the default: friction 0.4, no bounce).</summary>
    public PhysicsMaterial2D? sharedMaterial;

    internal int serial;
    internal ColliderBinding? binding;
    internal readonly Shape2D shape = new(); // the world shape, rebuilt whenever it is used

    /// <summary>Gets the body the collider belongs to: the nearest enabled one on its object or above it, or null.</summary>
    public Rigidbody2D? attachedRigidbody
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
            {
                if (t.gameObject.GetComponent<Rigidbody2D>() is { isActiveAndEnabled: true } rb)
                    return rb;
            }
            return null;
        }
    }

    /// <summary>Gets the world box around the shape.</summary>
    public Bounds bounds => Physics2DWorld.ShapeOf(this).Bounds;

    /// <summary>Returns whether this collider's shape overlaps another's.</summary>
    public bool IsTouching(Collider2D other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return Physics2DWorld.ShapeOf(this).Overlaps(Physics2DWorld.ShapeOf(other));
    }

    // Writes the shape in world space, for contacts and queries.
    internal abstract void BuildShape(Shape2D shape);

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

    protected internal override void OnEnable()
    {
        gameObject.engine.Colliders.Add(this);
        gameObject.engine.Physics2D.Add(this);
        gameObject.engine.Bodies.Add(this);
    }

    protected internal override void OnDisable()
    {
        gameObject.engine.Colliders.Remove(this);
        gameObject.engine.Physics2D.Remove(this);
        gameObject.engine.Bodies.Remove(this);
    }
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

    internal override void BuildShape(Shape2D shape)
    {
        var t = transform;
        var scale = t.lossyScale;
        shape.SetCircle(t.TransformPoint(new Vector3(offset.x, offset.y, 0f)), MathF.Abs(radius) * MathF.Max(MathF.Abs(scale.x), MathF.Abs(scale.y)));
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

namespace Moonshell.Engine;

/// <summary>The base of the 2D colliders: a shape in the object's plane that moves, turns and scales with its transform.</summary>
/// <remarks>
/// Colliders detect, they do not push: each physics step, an overlap that begins between two enabled
/// colliders of different objects, at least one of them a trigger, calls
/// <see cref="Behaviour.OnTriggerEnter2D"/> on the enabled behaviours of both objects (each hears the
/// other's collider), and <see cref="Behaviour.OnTriggerExit2D"/> when it ends. A pointer pressed over
/// the topmost collider calls <see cref="Behaviour.OnMouseDown"/>, then OnMouseDrag every frame while
/// held and OnMouseUp on release, on that object's behaviours. Queries are on <see cref="Physics2D"/>.
/// </remarks>
public abstract class Collider2D : Behaviour
{
    /// <summary>The shape's offset from the object's position, in its local space.</summary>
    public Vector2 offset;

    /// <summary>Whether the collider reports overlaps as trigger contacts.</summary>
    public bool isTrigger;

    internal int serial;

    /// <summary>Gets the world box around the shape.</summary>
    public Bounds bounds => Physics2DWorld.ShapeOf(this).Bounds;

    /// <summary>Returns whether a world point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point) => Physics2DWorld.ShapeOf(this).Contains(point);

    /// <summary>Returns whether this collider's shape overlaps another's.</summary>
    public bool IsTouching(Collider2D other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return Physics2DWorld.ShapeOf(this).Overlaps(Physics2DWorld.ShapeOf(other));
    }

    // Writes the shape in world space.
    internal abstract void BuildShape(Shape2D shape);

    protected internal override void OnEnable() => gameObject.engine.Physics2D.Add(this);

    protected internal override void OnDisable() => gameObject.engine.Physics2D.Remove(this);
}

namespace Moonshell.Engine.Physics2D;

/// <summary>The current engine's 2D physics settings, and queries over its enabled 2D colliders, in world units; layer masks select by the objects' layers.</summary>
/// <remarks>The queries see colliders where their transforms are now: a body's, where the last physics step left it.</remarks>
public static class Physics2D
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    private static Physics2DWorld World => GameEngine.RequireCurrent().Physics2D;

    /// <summary>Gets or sets the world's gravity, in units per second squared ((0, -9.81) by default); each body takes it times its <c>gravityScale</c>.</summary>
    public static Vector2 gravity
    {
        get => GameEngine.RequireCurrent().Bodies.Gravity;
        set => GameEngine.RequireCurrent().Bodies.Gravity = value;
    }

    /// <summary>Sets whether colliders of two layers ignore each other (true: they neither push nor trigger) or meet again (false).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) =>
        GameEngine.RequireCurrent().Layers.Ignore(layer1, layer2, ignore);

    /// <summary>Returns whether colliders of two layers ignore each other.</summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        LayerCollisions.Check(layer1, nameof(layer1));
        LayerCollisions.Check(layer2, nameof(layer2));
        return !GameEngine.RequireCurrent().Layers.Collide(layer1, layer2);
    }

    /// <summary>Returns a collider whose shape holds the point (the first enabled), or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers) => First(c => c.Contains(point), layerMask);

    /// <summary>Returns every collider whose shape holds the point.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = AllLayers) => All(c => c.Contains(point), layerMask);

    /// <summary>Returns a collider that overlaps the circle, or null.</summary>
    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = AllLayers) =>
        First(c => c.OverlapsCircle(point, radius), layerMask);

    /// <summary>Returns every collider that overlaps the circle.</summary>
    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = AllLayers) =>
        All(c => c.OverlapsCircle(point, radius), layerMask);

    /// <summary>Returns a collider that overlaps the box (centre, size, angle in degrees), or null.</summary>
    public static Collider2D? OverlapBox(Vector2 point, Vector2 size, float angle, int layerMask = AllLayers)
    {
        var box = Box(point, size, angle);
        return First(c => c.Overlaps(box), layerMask);
    }

    /// <summary>Returns every collider that overlaps the box (centre, size, angle in degrees).</summary>
    public static Collider2D[] OverlapBoxAll(Vector2 point, Vector2 size, float angle, int layerMask = AllLayers)
    {
        var box = Box(point, size, angle);
        return All(c => c.Overlaps(box), layerMask);
    }

    /// <summary>Casts a ray and returns the nearest hit; its collider is null when nothing was hit within the distance.</summary>
    /// <remarks>A ray that starts inside a shape hits it at distance 0.</remarks>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var hit = default(RaycastHit2D);
        var dir = direction.normalized;
        if (dir.sqrMagnitude == 0f || !(distance >= 0f))
            return hit;
        float best = float.MaxValue;
        foreach (var c in World.Colliders.ToArray())
        {
            if (!World.Matches(c, layerMask))
                continue;
            if (Physics2DWorld.ShapeOf(c).Raycast(origin, dir, distance, out float d, out var n) && d < best)
            {
                best = d;
                hit = new RaycastHit2D
                {
                    collider = c,
                    point = origin + dir * d,
                    normal = n,
                    distance = d,
                    fraction = float.IsPositiveInfinity(distance) || distance == 0f ? 0f : d / distance,
                };
            }
        }
        return hit;
    }

    private static Shape2D Box(Vector2 center, Vector2 size, float angle)
    {
        float r = angle * MathF.PI / 180f, cos = MathF.Cos(r), sin = MathF.Sin(r);
        float hx = size.x * 0.5f, hy = size.y * 0.5f;
        Vector3 Corner(float x, float y) => new(center.x + x * cos - y * sin, center.y + x * sin + y * cos, 0f);
        var shape = new Shape2D();
        shape.SetPolygon(Corner(-hx, -hy), Corner(hx, -hy), Corner(hx, hy), Corner(-hx, hy));
        return shape;
    }

    private static Collider2D? First(Func<Shape2D, bool> test, int layerMask)
    {
        foreach (var c in World.Colliders.ToArray())
        {
            if (World.Matches(c, layerMask) && test(Physics2DWorld.ShapeOf(c)))
                return c;
        }
        return null;
    }

    private static Collider2D[] All(Func<Shape2D, bool> test, int layerMask)
    {
        var found = new List<Collider2D>();
        foreach (var c in World.Colliders.ToArray())
        {
            if (World.Matches(c, layerMask) && test(Physics2DWorld.ShapeOf(c)))
                found.Add(c);
        }
        return found.ToArray();
    }
}

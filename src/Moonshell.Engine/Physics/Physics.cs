namespace Moonshell.Engine.Physics;

/// <summary>3D ray casts against the current engine's enabled box colliders; layer masks select by the objects' layers.</summary>
public static class Physics
{
    /// <summary>The longest cast.</summary>
    public const float Infinity = float.PositiveInfinity;

    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Casts a ray; true with the nearest hit within the distance (a ray starting inside a box hits it at its origin).</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = Infinity, int layerMask = AllLayers)
    {
        hitInfo = default;
        if (ray.direction.sqrMagnitude == 0f || !(maxDistance >= 0f))
            return false;
        bool found = false;
        foreach (var box in GameEngine.RequireCurrent().Boxes.ToArray())
        {
            if ((layerMask & (1 << box.gameObject.layer)) == 0)
                continue;
            if (box.Raycast(ray, maxDistance, out var hit) && (!found || hit.distance < hitInfo.distance))
            {
                hitInfo = hit;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Casts a ray from an origin in a direction; the hit record, with a null collider when nothing was hit.</summary>
    public static RaycastHit Raycast(Vector3 origin, Vector3 direction, float maxDistance = Infinity, int layerMask = AllLayers)
    {
        Raycast(new Ray(origin, direction), out var hit, maxDistance, layerMask);
        return hit;
    }
}

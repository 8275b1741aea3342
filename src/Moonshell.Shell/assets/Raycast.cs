using Moonshell.Engine;

namespace AssetBundles;

/// <summary>A ray: an origin and a direction in world space.</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction);

// NOTE: stand-ins until the engine has 3D ray casts; the scripts only read these fields.
/// <summary>What a ray hit: point, normal, texture coordinates and collider; all empty when nothing was hit.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public Vector2 textureCoord;
    public object? collider;
}

/// <summary>The result of <see cref="AssetBundleManager.PhysicsRaycastWrap"/>: whether something was hit, and the hit.</summary>
public struct sRaycast
{
    public bool bol;
    public RaycastHit hit;
}

namespace Moonshell.Engine.Physics;

/// <summary>What a 3D ray cast hit: point, normal, texture coordinates and collider; all empty when nothing was hit.</summary>
public struct RaycastHit
{
    /// <summary>The world point where the ray met the collider.</summary>
    public Vector3 point;

    /// <summary>The outward normal of the face hit.</summary>
    public Vector3 normal;

    /// <summary>The coordinates (0 to 1) of the point on the face hit.</summary>
    public Vector2 textureCoord;

    /// <summary>The collider hit, or null.</summary>
    public BoxCollider? collider;

    /// <summary>The distance from the ray's origin to the point.</summary>
    public float distance;

    /// <summary>Gets the hit collider's transform, or null.</summary>
    public readonly Transform? transform => collider is { IsDestroyed: false } c ? c.transform : null;
}

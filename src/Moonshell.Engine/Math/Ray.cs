namespace Moonshell.Engine;

/// <summary>A ray: an origin and a direction in world space (the direction is kept normalised).</summary>
public struct Ray
{
    private Vector3 _direction;

    /// <summary>Makes a ray from an origin and a direction.</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        _direction = direction.normalized;
    }

    /// <summary>The ray's start.</summary>
    public Vector3 origin;

    /// <summary>Gets or sets the direction (normalised when set).</summary>
    public Vector3 direction
    {
        readonly get => _direction;
        set => _direction = value.normalized;
    }

    /// <summary>Returns the point at a distance along the ray.</summary>
    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;

    /// <inheritdoc />
    public override readonly string ToString() => $"Origin: {origin}, Dir: {_direction}";
}

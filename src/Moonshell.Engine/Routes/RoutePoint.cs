namespace Moonshell.Engine.Routes;

/// <summary>A place on a route: its position and the unit direction of travel there.</summary>
public struct RoutePoint
{
    /// <summary>The world position.</summary>
    public Vector3 position;

    /// <summary>The unit direction of travel (zero on a route without length).</summary>
    public Vector3 direction;

    /// <summary>Makes a route point.</summary>
    public RoutePoint(Vector3 position, Vector3 direction)
    {
        this.position = position;
        this.direction = direction;
    }

    /// <inheritdoc />
    public override readonly string ToString() => $"{position} -> {direction}";
}

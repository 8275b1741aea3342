namespace Moonshell.Engine.Physics2D;

/// <summary>One point where two colliders touch, as one of them sees it.</summary>
public struct ContactPoint2D
{
    /// <summary>The world point of the contact.</summary>
    public Vector2 point;

    /// <summary>The contact's normal: the direction in which the other collider pushes this one.</summary>
    public Vector2 normal;
}

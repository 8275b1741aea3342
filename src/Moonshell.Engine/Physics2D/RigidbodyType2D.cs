namespace Moonshell.Engine.Physics2D;

/// <summary>How a 2D body moves: by forces, by its velocity alone, or not at all.</summary>
public enum RigidbodyType2D
{
    /// <summary>Moved by gravity, forces, contacts and joints.</summary>
    Dynamic,

    /// <summary>Moved by its velocity (and <see cref="Rigidbody2D.MovePosition"/>) only; pushes dynamic bodies and is not pushed.</summary>
    Kinematic,

    /// <summary>Does not move by itself; stays where its transform puts it.</summary>
    Static,
}

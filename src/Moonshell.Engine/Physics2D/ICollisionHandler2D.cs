namespace Moonshell.Engine.Physics2D;

/// <summary>Hears the contacts of its object's colliders with colliders that push them (neither a trigger).</summary>
/// <remarks>
/// Only enabled behaviours on active objects hear them; the engine calls these at a physics step, after the
/// bodies have moved, on the objects of both colliders (and on the object of a collider's body when that is
/// another). A contact is heard only while at least one of the two colliders has a body that is not static.
/// A handler that throws is logged and the others still hear the contact; a handler may destroy objects,
/// its own included.
/// </remarks>
public interface ICollisionHandler2D
{
    /// <summary>Runs at the step two colliders begin to touch.</summary>
    void OnCollisionEnter2D(Collision2D collision)
    {
    }

    /// <summary>Runs at every later step while they touch.</summary>
    void OnCollisionStay2D(Collision2D collision)
    {
    }

    /// <summary>Runs once when they stop touching: at the step they came apart, or the step after one of them was disabled or destroyed.</summary>
    void OnCollisionExit2D(Collision2D collision)
    {
    }
}

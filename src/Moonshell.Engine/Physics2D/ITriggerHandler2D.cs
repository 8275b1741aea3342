namespace Moonshell.Engine.Physics2D;

/// <summary>Hears the 2D trigger contacts of its object's colliders (see <see cref="Collider2D"/>).</summary>
/// <remarks>Only enabled behaviours on active objects hear them; the engine calls these at a physics step. A handler that throws is logged and the others still hear the contact.</remarks>
public interface ITriggerHandler2D
{
    /// <summary>Runs when an overlap with another 2D collider begins, one of them a trigger (at a physics step).</summary>
    void OnTriggerEnter2D(Collider2D other)
    {
    }

    /// <summary>Runs at every later physics step while such an overlap lasts.</summary>
    void OnTriggerStay2D(Collider2D other)
    {
    }

    /// <summary>Runs once when such an overlap ends: at the step the colliders stopped overlapping, or the step after one of them was disabled or destroyed.</summary>
    void OnTriggerExit2D(Collider2D other)
    {
    }
}

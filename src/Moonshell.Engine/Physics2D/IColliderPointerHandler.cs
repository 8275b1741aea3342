namespace Moonshell.Engine.Physics2D;

/// <summary>Hears the pointer (the primary mouse button, or the first touch) on its object's colliders.</summary>
/// <remarks>Only enabled behaviours on active objects hear it. The engine calls these before Update.</remarks>
public interface IColliderPointerHandler
{
    /// <summary>Runs when the pointer went down over a collider of the object (the topmost one under it).</summary>
    void OnMouseDown();

    /// <summary>Runs every later frame while the pointer that went down over the object is held.</summary>
    void OnMouseDrag();

    /// <summary>Runs when the pointer that went down over the object goes up, wherever it is.</summary>
    void OnMouseUp();
}

namespace Moonshell.Engine.UI;

/// <summary>What a pointer event on a UI element carries: the pointer, where it is, and the objects of its press.</summary>
/// <remarks>Positions are screen pixels, origin bottom left.</remarks>
public sealed class PointerEventData
{
    /// <summary>Gets or sets the finger id (<see cref="PrimaryPointer.MouseFingerId"/> for the mouse).</summary>
    public int pointerId { get; set; }

    /// <summary>Gets or sets the pointer's position.</summary>
    public Vector2 position { get; set; }

    /// <summary>Gets or sets where the press began.</summary>
    public Vector2 pressPosition { get; set; }

    /// <summary>Gets or sets the movement since the last frame.</summary>
    public Vector2 delta { get; set; }

    /// <summary>Gets or sets the object on which the press started (the one that receives the release and click), or null.</summary>
    public GameObject? pointerPress { get; set; }

    /// <summary>Gets or sets the object being dragged, or null.</summary>
    public GameObject? pointerDrag { get; set; }

    /// <summary>Gets or sets the object under the pointer now, or null.</summary>
    public GameObject? pointerEnter { get; set; }

    /// <summary>Gets or sets whether the pointer is dragging.</summary>
    public bool dragging { get; set; }
}

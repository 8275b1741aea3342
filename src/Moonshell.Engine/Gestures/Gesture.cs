namespace Moonshell.Engine.Gestures;

/// <summary>The kinds of gesture the recogniser reports.</summary>
public enum GestureType
{
    TouchStart,
    TouchDown,
    TouchUp,
    DragStart,
    Drag,
    DragEnd,
    SwipeStart,
    Swipe,
    SwipeEnd,
}

/// <summary>One report of the gesture recogniser: which finger, where it is, how it moved, and what lies under it.</summary>
/// <remarks>Positions are screen pixels, origin bottom left. The values are those of the moment of the report.</remarks>
public sealed class Gesture
{
    /// <summary>Gets the kind of report.</summary>
    public GestureType type { get; internal set; }

    /// <summary>Gets the finger id (<see cref="PrimaryPointer.MouseFingerId"/> for the mouse).</summary>
    public int fingerIndex { get; internal set; }

    /// <summary>Gets the position where the touch began.</summary>
    public Vector2 startPosition { get; internal set; }

    /// <summary>Gets the touch's current position.</summary>
    public Vector2 position { get; internal set; }

    /// <summary>Gets the movement since the recogniser's previous update.</summary>
    public Vector2 deltaPosition { get; internal set; }

    /// <summary>Gets the current position minus the start position.</summary>
    public Vector2 swipeVector => position - startPosition;

    /// <summary>Gets the seconds since the touch began (real time).</summary>
    public float actionTime { get; internal set; }

    /// <summary>Gets the object whose 2D collider was topmost under the touch when it began, or null.</summary>
    public GameObject? pickedObject { get; internal set; }

    /// <summary>Gets the UI element under the touch now, or null.</summary>
    public GameObject? pickedUIElement { get; internal set; }

    /// <summary>Gets whether the touch is over a UI element.</summary>
    public bool isOverGui => pickedUIElement is not null;

    /// <summary>Returns the touch's position as a world point through the main camera, at a depth along its viewing axis.</summary>
    public Vector3 GetTouchToWorldPoint(float depth)
    {
        var cam = Camera.main ?? throw new InvalidOperationException("there is no main camera to turn the touch into a world point");
        return cam.ScreenToWorldPoint(new Vector3(position.x, position.y, depth));
    }

    internal Gesture Copy() => (Gesture)MemberwiseClone();
}

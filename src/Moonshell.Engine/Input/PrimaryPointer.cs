namespace Moonshell.Engine;

/// <summary>The pointer that presses on objects and UI: the first touch when there is one, else the primary mouse button.</summary>
/// <remarks>
/// It is the first of the frame's pointers (<see cref="Pointers"/>); 2D colliders, <c>CheckUI</c> and
/// <c>ExtDrag</c> follow it, the UI and gestures follow every pointer. On the desktop the primary
/// button is finger 0 as well, so a click shorter than a frame reads as down in that frame and up in
/// the next, the way its finger does.
/// </remarks>
public readonly struct PrimaryPointer
{
    /// <summary>The finger id of the mouse when no touch is down.</summary>
    public const int MouseFingerId = -1;

    /// <summary>Gets the finger id (<see cref="MouseFingerId"/> for the mouse).</summary>
    public int FingerId { get; init; }

    /// <summary>Gets the position in pixels, origin bottom left.</summary>
    public Vector2 Position { get; init; }

    /// <summary>Gets whether the press began this frame.</summary>
    public bool Down { get; init; }

    /// <summary>Gets whether the pointer is pressed (including the frame it went down, excluding the frame it went up).</summary>
    public bool Held { get; init; }

    /// <summary>Gets whether the press ended this frame.</summary>
    public bool Up { get; init; }

    /// <summary>Reads the primary pointer of a frame's input.</summary>
    [HostOnly]
    public static PrimaryPointer Read(InputState input) => Pointers.At(input, 0);
}

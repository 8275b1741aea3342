namespace Moonshell.Engine;

/// <summary>The pointer that presses on objects and UI: the first touch when there is one, else the primary mouse button.</summary>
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
    public static PrimaryPointer Read(InputState input)
    {
        if (input.touchCount > 0)
        {
            var t = input.GetTouch(0);
            bool ended = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            return new PrimaryPointer
            {
                FingerId = t.fingerId,
                Position = t.position,
                Down = t.phase == TouchPhase.Began,
                Held = !ended,
                Up = ended,
            };
        }
        var m = input.mousePosition;
        return new PrimaryPointer
        {
            FingerId = MouseFingerId,
            Position = new Vector2(m.x, m.y),
            Down = input.GetMouseButtonDown(0),
            Held = input.GetMouseButton(0),
            Up = input.GetMouseButtonUp(0),
        };
    }
}

namespace Moonshell.Engine;

/// <summary>Reads a frame's pointers: every touch in the order its finger went down, or the primary mouse button as one pointer when no finger is down.</summary>
/// <remarks>
/// The one rule for which input presses: the UI and gestures walk all of them, the rest take the
/// first (<see cref="PrimaryPointer.Read"/>). While a finger is down the mouse buttons are not read:
/// on the desktop the primary button already is finger 0. The mouse is pointer 0 whenever no finger is
/// down, pressed or not; a click within one frame reads as down and up with <see cref="PrimaryPointer.Held"/> false.
/// </remarks>
public static class Pointers
{
    /// <summary>Returns the number of pointers this frame: the touches, or 1 (the mouse) when there are none.</summary>
    public static int Count(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return input.touchCount > 0 ? input.touchCount : 1;
    }

    /// <summary>Returns pointer <paramref name="index"/> of this frame (0 to <see cref="Count"/> - 1).</summary>
    public static PrimaryPointer At(InputState input, int index)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (input.touchCount > 0)
        {
            var t = input.GetTouch(index);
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
        if (index != 0)
            throw new ArgumentOutOfRangeException(nameof(index), index, "there is one pointer (the mouse) this frame");
        var m = input.mousePosition;
        return new PrimaryPointer
        {
            FingerId = PrimaryPointer.MouseFingerId,
            Position = new Vector2(m.x, m.y),
            Down = input.GetMouseButtonDown(0),
            Held = input.GetMouseButton(0),
            Up = input.GetMouseButtonUp(0),
        };
    }

    /// <summary>Returns whether pointer <paramref name="index"/> ended this frame by being cancelled rather than lifted.</summary>
    /// <remarks>A cancelled press is no click; the mouse is never cancelled.</remarks>
    public static bool Canceled(InputState input, int index)
    {
        ArgumentNullException.ThrowIfNull(input);
        return input.touchCount > 0 && input.GetTouch(index).phase == TouchPhase.Canceled;
    }
}

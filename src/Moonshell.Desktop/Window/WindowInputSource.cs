using Moonshell.Engine;
using Raylib_cs;

namespace Moonshell.Desktop.Window;

/// <summary>Reports the window's mouse and keyboard to the engine, and the mouse as touches (<see cref="TouchEmulator"/>; Ctrl is the second-finger key).</summary>
/// <remarks>
/// Positions are turned from the window's top-left origin into pixels from the bottom left.
/// raylib reads the mouse buttons' state once per frame, so a press and release that both arrive
/// between two frames (a very fast click) cancel out there; the X server's own count of button
/// events (<see cref="Native.X11RawButtons"/>, matched with the window's edges by
/// <see cref="RawClickMatcher"/>) brings such a click back as a press and a release in one frame.
/// Keys do not have this gap: raylib queues their presses.
/// </remarks>
public sealed class WindowInputSource : IInputSource, IDisposable
{
    private readonly Native.X11RawButtons? _rawButtons = Native.X11RawButtons.TryOpen();
    private readonly int[] _rawPresses = new int[3];
    private readonly int[] _rawReleases = new int[3];
    private readonly RawClickMatcher _clicks = new(3);
    [KeptAcrossResets("a constant table, only read")]
    private static readonly (KeyboardKey Window, KeyCode Engine)[] Keys = BuildKeyTable();
    [KeptAcrossResets("a constant table, only read")]
    private static readonly Dictionary<KeyboardKey, KeyCode> CodeByKey = Keys.ToDictionary(k => k.Window, k => k.Engine);
    private readonly TouchEmulator _touches = new();
    private bool _pointerPlaced;

    /// <summary>Gets the pairs of window key and engine key this source reports.</summary>
    public static IReadOnlyList<(KeyboardKey Window, KeyCode Engine)> KeyTable => Keys;

    /// <inheritdoc/>
    public void Poll(InputState state)
    {
        if (!_pointerPlaced)
        {
            _pointerPlaced = true;
            PlacePointer();
        }
        int height = Raylib.GetScreenHeight();
        System.Numerics.Vector2 m = Raylib.GetMousePosition();
        float x = m.X, y = height - m.Y;
        state.SetMousePosition(x, y);

        Array.Clear(_rawPresses);
        Array.Clear(_rawReleases);
        _rawButtons?.Drain(_rawPresses, _rawReleases);
        bool overWindow = Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen();
        bool leftPressed = false, leftReleased = false;
        for (int b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            bool pressed = Raylib.IsMouseButtonPressed(button), released = Raylib.IsMouseButtonReleased(button);
            if (_rawButtons is not null
                && _clicks.Match(b, (_rawPresses[b], _rawReleases[b]), (pressed, released), Raylib.IsMouseButtonDown(button), overWindow))
                pressed = released = true;   // a click the window's state missed
            if (pressed)
                state.PressMouseButton(b);
            if (released)
                state.ReleaseMouseButton(b);
            if (b == 0)
                (leftPressed, leftReleased) = (pressed, released);
        }

        bool modifier = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        _touches.Report(state, new PointerSample(x, y, leftPressed, Raylib.IsMouseButtonDown(MouseButton.Left) || leftPressed,
            leftReleased, modifier, Raylib.GetMouseWheelMove()));

        // Typed characters come from the window's character input, composed by the system's keyboard
        // layout and input method, so any script arrives whole; the wheel as it moved.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            state.TypeCharacter(c);
        System.Numerics.Vector2 wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0f || wheel.Y != 0f)
            state.ScrollMouse(wheel.X, wheel.Y);

        // The press queue also holds keys pressed and released again since the last frame, which
        // the per-frame key state misses; such a key reports both edges in this frame.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (!CodeByKey.TryGetValue((KeyboardKey)k, out KeyCode code))
                continue;
            state.PressKey(code);
            if (!Raylib.IsKeyDown((KeyboardKey)k))
                state.ReleaseKey(code);
        }
        foreach ((KeyboardKey key, KeyCode code) in Keys)
        {
            if (Raylib.IsKeyReleased(key))
                state.ReleaseKey(code);
        }
    }

    // raylib learns the pointer's position from pointer events only; until the first one it keeps the
    // position it read before the window was placed, which is wrong while the pointer rests where it is.
    // Asking the X server once, with the window in its place, gives the position from the first frame.
    private static void PlacePointer()
    {
        if (Native.X11Pointer.OnScreen() is not { } p)
            return;
        System.Numerics.Vector2 window = Raylib.GetWindowPosition();
        // The pointer is set where it already is: raylib's position changes, the pointer does not move.
        Raylib.SetMousePosition(p.X - (int)window.X, p.Y - (int)window.Y);
    }

    /// <summary>Closes the connection that counts button events.</summary>
    public void Dispose() => _rawButtons?.Dispose();

    private static (KeyboardKey, KeyCode)[] BuildKeyTable()
    {
        var table = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.KpEnter, KeyCode.Return),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        };
        for (int i = 0; i < 10; i++)
            table.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 26; i++)
            table.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 12; i++)
            table.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return table.ToArray();
    }
}

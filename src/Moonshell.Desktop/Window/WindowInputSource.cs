using Moonshell.Engine;
using Raylib_cs;

namespace Moonshell.Desktop.Window;

/// <summary>Reports the window's mouse and keyboard to the engine; the primary mouse button also acts as touch finger 0.</summary>
/// <remarks>
/// Positions are turned from the window's top-left origin into pixels from the bottom left.
/// WARNING: raylib reads the mouse buttons' state once per frame, so a press and release that both
/// arrive between two frames (a very fast click) are not seen; keys do not have this gap.
/// </remarks>
public sealed class WindowInputSource : IInputSource
{
    private static readonly (KeyboardKey Window, KeyCode Engine)[] Keys = BuildKeyTable();
    private static readonly Dictionary<KeyboardKey, KeyCode> CodeByKey = Keys.ToDictionary(k => k.Window, k => k.Engine);
    private System.Numerics.Vector2 _lastTouch;

    /// <summary>Gets the pairs of window key and engine key this source reports.</summary>
    public static IReadOnlyList<(KeyboardKey Window, KeyCode Engine)> KeyTable => Keys;

    /// <inheritdoc/>
    public void Poll(InputState state)
    {
        int height = Raylib.GetScreenHeight();
        System.Numerics.Vector2 m = Raylib.GetMousePosition();
        float x = m.X, y = height - m.Y;
        state.SetMousePosition(x, y);

        for (int b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            if (Raylib.IsMouseButtonPressed(button))
                state.PressMouseButton(b);
            if (Raylib.IsMouseButtonReleased(button))
                state.ReleaseMouseButton(b);
        }

        var here = new System.Numerics.Vector2(x, y);
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        if (pressed)
            state.TouchDown(0, x, y);
        else if (Raylib.IsMouseButtonDown(MouseButton.Left) && here != _lastTouch)
            state.TouchMove(0, x, y);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            state.TouchUp(0, x, y);
        _lastTouch = here;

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

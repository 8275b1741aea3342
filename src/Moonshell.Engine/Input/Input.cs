namespace Moonshell.Engine;

/// <summary>Reads the current engine's input for this frame: mouse, touches, keys.</summary>
public static class Input
{
    private static InputState S => GameEngine.RequireCurrent().Input;

    /// <summary>Gets the mouse position in pixels, origin bottom left.</summary>
    public static Vector3 mousePosition => S.mousePosition;

    /// <summary>Gets the mouse wheel's movement this frame.</summary>
    public static Vector2 mouseScrollDelta => S.mouseScrollDelta;

    /// <summary>Gets the characters typed this frame.</summary>
    public static string inputString => S.inputString;

    /// <summary>Gets the number of touches this frame.</summary>
    public static int touchCount => S.touchCount;

    /// <summary>Gets whether any key or mouse button is held.</summary>
    public static bool anyKey => S.anyKey;

    /// <summary>Returns touch i of this frame.</summary>
    public static Touch GetTouch(int index) => S.GetTouch(index);

    /// <summary>Gets whether a mouse button is held.</summary>
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);

    /// <summary>Gets whether a mouse button went down this frame.</summary>
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);

    /// <summary>Gets whether a mouse button went up this frame.</summary>
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);

    /// <summary>Gets whether a key is held.</summary>
    public static bool GetKey(KeyCode key) => S.GetKey(key);

    /// <summary>Gets whether a key went down this frame.</summary>
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);

    /// <summary>Gets whether a key went up this frame.</summary>
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);
}

namespace Moonshell.Engine;

/// <summary>An input source that passes another's reports on and writes what the game sees of them as input-file lines (<see cref="InputEvent"/>).</summary>
/// <remarks>
/// Each frame it reads the state back after the source reported: a mouse that moved, the buttons and keys
/// that went down or up, the wheel, the typed text and each touch by its phase. Replaying the lines gives
/// the game the same frames (a move within a frame is kept as where it ended). Lines are flushed after
/// every frame that had any, so a run that ends abruptly keeps what it recorded.
/// </remarks>
public sealed class InputRecorder(IInputSource inner, TextWriter output) : IInputSource
{
    [KeptAcrossResets("a constant table, only read")]
    private static readonly KeyCode[] s_keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();
    private int _frame;
    private Vector3 _mouse;

    /// <inheritdoc/>
    public void Poll(InputState state)
    {
        _frame++;
        inner.Poll(state);
        int before = _written;
        // Exact: a replay must put the pointer where it was, to the last bit.
        if (state.mousePosition.x != _mouse.x || state.mousePosition.y != _mouse.y)
        {
            _mouse = state.mousePosition;
            Write(new InputEvent(_frame, InputEventKind.Mouse, X: _mouse.x, Y: _mouse.y));
        }
        for (int b = 0; b < 3; b++)
        {
            if (state.GetMouseButtonDown(b))
                Write(new InputEvent(_frame, InputEventKind.Press, b));
            if (state.GetMouseButtonUp(b))
                Write(new InputEvent(_frame, InputEventKind.Release, b));
        }
        if (state.mouseScrollDelta.x != 0f || state.mouseScrollDelta.y != 0f)
            Write(new InputEvent(_frame, InputEventKind.Scroll, X: state.mouseScrollDelta.x, Y: state.mouseScrollDelta.y));
        for (int i = 0; i < state.touchCount; i++)
        {
            Touch t = state.GetTouch(i);
            InputEventKind? kind = t.phase switch
            {
                TouchPhase.Began => InputEventKind.TouchDown,
                TouchPhase.Moved => InputEventKind.TouchMove,
                TouchPhase.Ended => InputEventKind.TouchUp,
                TouchPhase.Canceled => InputEventKind.TouchCancel,
                _ => null,
            };
            if (kind is InputEventKind k)
                Write(new InputEvent(_frame, k, t.fingerId, t.position.x, t.position.y));
        }
        foreach (KeyCode key in s_keys)
        {
            if (state.GetKeyDown(key))
                Write(new InputEvent(_frame, InputEventKind.KeyDown, Key: key));
            if (state.GetKeyUp(key))
                Write(new InputEvent(_frame, InputEventKind.KeyUp, Key: key));
        }
        if (state.inputString.Length > 0)
            Write(new InputEvent(_frame, InputEventKind.Text, Text: state.inputString));
        if (_written != before)
            output.Flush();
    }

    private int _written;

    private void Write(InputEvent e)
    {
        output.Write(e.ToString());
        output.Write('\n');
        _written++;
    }
}

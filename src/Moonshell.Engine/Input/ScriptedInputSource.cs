namespace Moonshell.Engine;

/// <summary>An input source for tests: actions queued now are reported at the next frame's poll.</summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly List<Action<InputState>> _pending = new();

    /// <summary>Queues any report for the next frame.</summary>
    public ScriptedInputSource Then(Action<InputState> action)
    {
        _pending.Add(action);
        return this;
    }

    /// <summary>Queues a mouse move for the next frame (pixels, origin bottom left).</summary>
    public ScriptedInputSource MoveMouse(float x, float y) => Then(s => s.SetMousePosition(x, y));

    /// <summary>Queues a mouse button press for the next frame.</summary>
    public ScriptedInputSource PressMouse(int button = 0) => Then(s => s.PressMouseButton(button));

    /// <summary>Queues a mouse button release for the next frame.</summary>
    public ScriptedInputSource ReleaseMouse(int button = 0) => Then(s => s.ReleaseMouseButton(button));

    /// <summary>Queues a key press for the next frame.</summary>
    public ScriptedInputSource PressKey(KeyCode key) => Then(s => s.PressKey(key));

    /// <summary>Queues a key release for the next frame.</summary>
    public ScriptedInputSource ReleaseKey(KeyCode key) => Then(s => s.ReleaseKey(key));

    /// <summary>Queues typed characters for the next frame.</summary>
    public ScriptedInputSource Type(string text) => Then(s => s.TypeText(text));

    /// <summary>Queues a mouse wheel movement for the next frame.</summary>
    public ScriptedInputSource Scroll(float x, float y) => Then(s => s.ScrollMouse(x, y));

    /// <summary>Queues a finger going down for the next frame.</summary>
    public ScriptedInputSource TouchDown(int fingerId, float x, float y) => Then(s => s.TouchDown(fingerId, x, y));

    /// <summary>Queues a finger move for the next frame.</summary>
    public ScriptedInputSource TouchMove(int fingerId, float x, float y) => Then(s => s.TouchMove(fingerId, x, y));

    /// <summary>Queues a finger lifting for the next frame.</summary>
    public ScriptedInputSource TouchUp(int fingerId, float x, float y) => Then(s => s.TouchUp(fingerId, x, y));

    /// <summary>Queues a touch cancellation for the next frame.</summary>
    public ScriptedInputSource TouchCancel(int fingerId) => Then(s => s.TouchCancel(fingerId));

    /// <inheritdoc/>
    public void Poll(InputState state)
    {
        if (_pending.Count == 0)
            return;
        for (int i = 0; i < _pending.Count; i++)
            _pending[i](state);
        _pending.Clear();
    }
}

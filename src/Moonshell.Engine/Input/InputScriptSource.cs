namespace Moonshell.Engine;

/// <summary>An input source that replays events by frame: its n-th poll reports the events of frame n, and nothing else.</summary>
/// <remarks>The engine polls once per frame, so the n-th poll is the frame whose <c>Time.frameCount</c> is n.</remarks>
public sealed class InputScriptSource(IEnumerable<InputEvent> events) : IInputSource
{
    private readonly InputEvent[] _events = events.OrderBy(e => e.Frame).ToArray(); // stable: a frame's events keep their order
    private int _next;
    private int _frame;

    /// <inheritdoc/>
    public void Poll(InputState state)
    {
        _frame++;
        while (_next < _events.Length && _events[_next].Frame <= _frame)
            _events[_next++].Apply(state);
    }
}

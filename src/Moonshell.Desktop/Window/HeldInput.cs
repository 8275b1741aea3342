using Moonshell.Engine;

namespace Moonshell.Desktop.Window;

/// <summary>Passes the window's input to the game, or holds it back while something drawn over the game takes it (the error panel).</summary>
/// <remarks>
/// While it holds, each frame's input is read into a state of its own and handed to <see cref="TakeHeld"/>,
/// so the window's queues still drain and nothing of it reaches the game later. When holding begins, what
/// the game had held goes up (keys and buttons released, touches cancelled), so no key stays pressed in the
/// game while its release went to the panel.
/// </remarks>
internal sealed class HeldInput(IInputSource inner) : IInputSource
{
    [KeptAcrossResets("a constant table, only read")]
    private static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>();
    private bool _holding;

    /// <summary>Gets or sets what says, before each frame's input, whether it is held back from the game.</summary>
    public Func<bool>? Holding { get; set; }

    /// <summary>Gets or sets what takes the input held back in a frame.</summary>
    public Action<InputState>? TakeHeld { get; set; }

    /// <inheritdoc/>
    public void Poll(InputState state)
    {
        if (Holding?.Invoke() != true)
        {
            _holding = false;
            inner.Poll(state);
            return;
        }
        if (!_holding)
        {
            _holding = true;
            LetGo(state);
        }
        var held = new InputState();
        inner.Poll(held);
        TakeHeld?.Invoke(held);
    }

    private static void LetGo(InputState state)
    {
        foreach (KeyCode key in AllKeys)
        {
            if (state.GetKey(key))
                state.ReleaseKey(key);
        }
        for (int b = 0; b < 3; b++)
        {
            if (state.GetMouseButton(b))
                state.ReleaseMouseButton(b);
        }
        for (int i = state.touchCount - 1; i >= 0; i--)
            state.TouchCancel(state.GetTouch(i).fingerId);
    }
}

namespace Moonshell.Engine;

/// <summary>Feeds the input model once per frame: the window backend, or a scripted source in tests.</summary>
public interface IInputSource
{
    /// <summary>Reports what happened since the previous poll by calling the press/release/move methods of the state.</summary>
    void Poll(InputState state);
}

using Moonshell.Engine;
using Moonshell.Shell.Lua;

namespace Moonshell.Shell.LuaBridge;

/// <summary>Writes the Lua global "UI_TOUCH" each time a press begins: true when it began over a UI element.</summary>
/// <remarks>
/// A press begins when the primary pointer goes down (<see cref="PrimaryPointer"/>: the first touch, else
/// the primary mouse button), and the pointer asked about is that one. The global keeps its
/// value until the next press begins, so a finger that moves onto the UI afterwards changes nothing.
/// Without a Lua environment nothing is written.
/// </remarks>
public sealed class CheckUI : Behaviour
{
    // Engine-driven only: scripts read the global, not this component.
    protected override void Update()
    {
        var input = GameEngine.Current?.Input;
        if (input is null)
            return;
        var pointer = PrimaryPointer.Read(input);
        if (!pointer.Down)
            return;
        bool over = UiQuery.IsPointerOverUI(pointer.FingerId);
        if (XLuaManager.Instance?.GetLuaEnv() is { IsClosed: false } env)
            env.Globals.Set("UI_TOUCH", over);
    }
}

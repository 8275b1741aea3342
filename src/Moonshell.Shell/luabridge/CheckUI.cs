using Moonshell.Engine;

/// <summary>Writes the Lua global "UI_TOUCH" each time a press begins: true when it began over a UI element.</summary>
/// <remarks>
/// A press begins when the primary mouse button goes down, or when the first touch is in its began phase;
/// the pointer asked about is that touch's finger (the mouse when no finger is down). The global keeps its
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
        bool touchBegan = input.touchCount > 0 && input.GetTouch(0).phase == TouchPhase.Began;
        if (!touchBegan && !input.GetMouseButtonDown(0))
            return;
        int finger = input.touchCount > 0 ? input.GetTouch(0).fingerId : PrimaryPointer.MouseFingerId;
        bool over = UiQuery.IsPointerOverUI(finger);
        if (XLuaManager.Instance?.GetLuaEnv() is { IsClosed: false } env)
            env.Globals.Set("UI_TOUCH", over);
    }
}

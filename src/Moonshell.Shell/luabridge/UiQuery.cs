using Moonshell.Engine;
using Moonshell.Engine.UI;

namespace Moonshell.Shell.LuaBridge;

/// <summary>What the shell asks of the UI event system: the selection and the element under a pointer.</summary>
internal static class UiQuery
{
    /// <summary>Returns the object holding the UI selection, or null.</summary>
    public static GameObject? SelectedObject() => GameEngine.Current?.UI.selectedObject;

    /// <summary>Returns whether the pointer with the given finger id is over a UI element.</summary>
    public static bool IsPointerOverUI(int fingerId) => GameEngine.Current?.UI.IsPointerOverGameObject(fingerId) ?? false;
}

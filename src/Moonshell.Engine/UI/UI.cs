namespace Moonshell.Engine.UI;

/// <summary>Asks the current engine's UI which element is under a point and which holds the selection.</summary>
public static class UI
{
    private static UiSystem S => GameEngine.RequireCurrent().UI;

    /// <summary>Gets the object holding the UI selection, or null.</summary>
    public static GameObject? selectedObject => S.selectedObject;

    /// <summary>Returns the topmost UI object that catches the pointer at a screen point (pixels, origin bottom left), or null.</summary>
    public static GameObject? Raycast(Vector2 screenPoint) => S.Raycast(screenPoint);

    /// <summary>Returns every UI object that catches the pointer at a screen point, topmost first.</summary>
    public static GameObject[] RaycastAll(Vector2 screenPoint)
    {
        var hits = new List<GameObject>();
        S.RaycastAll(screenPoint, hits);
        return hits.ToArray();
    }

    /// <summary>Gets whether a UI element catches the pointer at a screen point.</summary>
    public static bool IsPointerOverUI(Vector2 screenPoint) => S.Raycast(screenPoint) is not null;

    /// <summary>Gives the selection to a selectable (null clears it).</summary>
    public static void SetSelected(Selectable? selectable) => S.Select(selectable);
}

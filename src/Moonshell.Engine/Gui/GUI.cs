namespace Moonshell.Engine;

/// <summary>Draws immediate screen-space items over the frame; call it from the GUI pass (<see cref="GameEngine.AddGuiHook"/>).</summary>
/// <remarks>Items are drawn over everything the cameras drew, in the order of the calls, in pixels from the top-left of the screen.</remarks>
public static class GUI
{
    private const int DefaultFontSize = 14;

    /// <summary>Draws <paramref name="text"/> in the rectangle (pixels from the top left) with the style's size and colour.</summary>
    public static void Label(Rect position, string? text, GUIStyle? style = null)
    {
        if (string.IsNullOrEmpty(text))
            return;
        int size = style is { fontSize: > 0 } ? style.fontSize : DefaultFontSize;
        Color color = style?.textColor ?? Color.white;
        if (GameEngine.RequireCurrent().Renderer is IGuiRenderer gui)
            gui.DrawGuiLabel(position, text, size, color);
    }
}

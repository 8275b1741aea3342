namespace Moonshell.Engine;

/// <summary>Draws the immediate screen-space items of the GUI pass; renderers that can do so implement it beside <see cref="IRenderer"/>.</summary>
public interface IGuiRenderer
{
    /// <summary>Draws a line of text in <paramref name="position"/> (screen pixels from the top left), starting at its top-left corner.</summary>
    void DrawGuiLabel(Rect position, string text, float fontSize, Color color);
}

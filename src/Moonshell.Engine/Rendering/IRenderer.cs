namespace Moonshell.Engine;

/// <summary>Draws a frame; called once per frame at the rendering stage, after the updates.</summary>
public interface IRenderer
{
    /// <summary>Draws the current state of the engine's scenes.</summary>
    void Render(GameEngine engine);
}

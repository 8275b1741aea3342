namespace Moonshell.Engine;

/// <summary>A renderer that draws nothing and counts the frames it was asked to draw.</summary>
public sealed class HeadlessRenderer : IRenderer
{
    /// <summary>Gets the number of frames rendered.</summary>
    public int FramesRendered { get; private set; }

    /// <summary>Gets or sets a callback run at every rendering stage (for tests that check the order).</summary>
    public Action<GameEngine>? OnRender { get; set; }

    /// <inheritdoc/>
    public void Render(GameEngine engine)
    {
        FramesRendered++;
        OnRender?.Invoke(engine);
    }
}

using Moonshell.Engine.Content;

namespace Moonshell.Engine;

/// <summary>Draws cameras into render targets and reads their pixels back; renderers that can do so implement it beside <see cref="IRenderer"/>.</summary>
public interface IOffscreenRenderer
{
    /// <summary>Draws the scene through <paramref name="camera"/> into <paramref name="target"/> now, as the camera would draw the screen.</summary>
    void RenderCamera(GameEngine engine, Camera camera, RenderTexture target);

    /// <summary>Returns the target's pixels as last drawn: RGBA, rows from the top.</summary>
    Texture2D ReadTarget(RenderTexture target);

    /// <summary>Frees what the backend holds for the target; drawing into it again makes it anew.</summary>
    void ReleaseTarget(RenderTexture target);
}

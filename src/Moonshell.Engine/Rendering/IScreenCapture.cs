using Moonshell.Engine.Content;

namespace Moonshell.Engine;

/// <summary>Reads back the screen as drawn; renderers that can do so implement it beside <see cref="IRenderer"/>.</summary>
public interface IScreenCapture
{
    /// <summary>Returns the whole screen as drawn so far in the current frame: RGBA pixels, rows from the top, alpha 255.</summary>
    /// <remarks>Call it after the rendering stage of a frame, e.g. from a routine waiting for the end of the frame.</remarks>
    Texture2D CaptureScreen();
}

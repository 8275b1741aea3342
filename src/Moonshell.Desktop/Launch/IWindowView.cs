using Moonshell.Desktop.Window;
using Raylib_cs;

namespace Moonshell.Desktop.Launch;

/// <summary>What a window run shows: set up once the window is open, then drawn once per frame.</summary>
internal interface IWindowView
{
    /// <summary>Gets the colour the screen is cleared to before each frame.</summary>
    Color Background { get; }

    /// <summary>Prepares the view; runs once, after the window opened.</summary>
    void Start(DesktopWindow window);

    /// <summary>Advances the next frame's state; runs after the previous frame was handed to the GPU and the input was read, before that frame is shown (after it, when that frame was <see cref="Settled"/>).</summary>
    void Advance(DesktopWindow window)
    {
    }

    /// <summary>Gets whether the frame the last <see cref="Advance"/> began waited for the transfers in flight (<see cref="Moonshell.Engine.IFrameTarget.Settled"/>).</summary>
    bool Settled => false;

    /// <summary>Draws the frame <see cref="Advance"/> prepared; runs after the window's BeginFrame.</summary>
    void Frame(DesktopWindow window);

    /// <summary>Runs on the last frame when it was chosen in advance (--frames), after drawing and before the frame is shown.</summary>
    void LastFrame(DesktopWindow window);

    /// <summary>Runs once after the last frame, while the window is still open.</summary>
    void Stop(DesktopWindow window)
    {
    }
}

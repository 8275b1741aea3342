namespace Moonshell.Engine;

/// <summary>The screen size of one engine in pixels; the backend sets it when the window opens or resizes.</summary>
public sealed class ScreenState
{
    /// <summary>Gets the width in pixels.</summary>
    public int width { get; private set; } = 1280;

    /// <summary>Gets the height in pixels.</summary>
    public int height { get; private set; } = 720;

    /// <summary>Sets the size in pixels.</summary>
    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"screen size {width}x{height} must be positive");
        this.width = width;
        this.height = height;
    }
}

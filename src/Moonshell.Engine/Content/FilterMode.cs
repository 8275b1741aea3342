namespace Moonshell.Engine.Content;

/// <summary>How a texture's pixels are sampled when it is drawn larger, smaller or between pixels.</summary>
public enum FilterMode
{
    /// <summary>The nearest pixel: hard pixel edges, for pixel art.</summary>
    Point = 0,

    /// <summary>A blend of the four nearest pixels: smooth when scaled or turned (the default).</summary>
    Bilinear = 1,
}

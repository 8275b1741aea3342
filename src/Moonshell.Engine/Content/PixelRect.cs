namespace Moonshell.Engine.Content;

/// <summary>A rectangle of whole texture pixels; x and y are the top-left corner, rows counted from the top.</summary>
public readonly record struct PixelRect(int x, int y, int width, int height)
{
    /// <summary>Gets whether the rectangle lies inside a texture of the given size and is not empty.</summary>
    public bool FitsIn(int textureWidth, int textureHeight) =>
        width > 0 && height > 0 && x >= 0 && y >= 0 && (long)x + width <= textureWidth && (long)y + height <= textureHeight;
}

using Moonshell.Engine.Content;

namespace Moonshell.Engine.UI;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the whole rectangle.</summary>
    Simple,

    /// <summary>Nine pieces: corners kept at their size, edges stretched along one axis, the middle along both.</summary>
    Sliced,
}

/// <summary>Four edge widths: left, right, top, bottom.</summary>
public sealed class RectOffset
{
    /// <summary>The left width.</summary>
    public float left;

    /// <summary>The right width.</summary>
    public float right;

    /// <summary>The top width.</summary>
    public float top;

    /// <summary>The bottom width.</summary>
    public float bottom;

    /// <summary>Makes zero widths.</summary>
    public RectOffset()
    {
    }

    /// <summary>Makes the given widths.</summary>
    public RectOffset(float left, float right, float top, float bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    /// <summary>Gets left plus right.</summary>
    public float horizontal => left + right;

    /// <summary>Gets top plus bottom.</summary>
    public float vertical => top + bottom;
}

/// <summary>Draws a sprite, or a plain colour without one, in its rectangle; sliced for panels that keep their corners.</summary>
/// <remarks>
/// The colour tints the sprite (white leaves it as it is). A sliced image keeps <see cref="border"/>
/// (in sprite pixels, drawn at one canvas unit per pixel) at the edges and stretches the rest; when the
/// rectangle is smaller than two borders they shrink in proportion.
/// </remarks>
public sealed class Image : Graphic
{
    /// <summary>The sprite drawn; without one the rectangle is filled with the colour.</summary>
    public Sprite? sprite;

    /// <summary>How the sprite fills the rectangle.</summary>
    public ImageType type = ImageType.Simple;

    /// <summary>The slice borders of a sliced image, in sprite pixels.</summary>
    public RectOffset border = new();

    /// <summary>The material the image is given (null: the plain UI look); scripts set and read its values.</summary>
    public Material? material;
}

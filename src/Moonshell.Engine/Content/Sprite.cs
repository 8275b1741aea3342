
namespace Moonshell.Engine.Content;

/// <summary>A rectangle of a texture drawn as a 2D image, with its pivot and its pixels per world unit.</summary>
public sealed class Sprite : Asset
{
    /// <summary>The pixels per world unit (100) sprites get unless told otherwise: an image loaded as a sprite, and an atlas sprite when neither it nor its atlas gives "pixelsPerUnit".</summary>
    public const float DefaultPixelsPerUnit = 100f;

    private Sprite(Texture2D texture, PixelRect rect, Vector2 pivot, float pixelsPerUnit, string name)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.name = name;
    }

    /// <summary>Gets the texture the sprite shows part of.</summary>
    public Texture2D texture { get; }

    /// <summary>Gets the sprite's rectangle in texture pixels (top-left origin).</summary>
    public PixelRect rect { get; private set; }

    /// <summary>Gets the pivot as a fraction of the rectangle: (0, 0) bottom left, (1, 1) top right.</summary>
    public Vector2 pivot { get; private set; }

    /// <summary>Gets how many texture pixels make one world unit.</summary>
    public float pixelsPerUnit { get; private set; }

    /// <summary>Gets the sprite's size in world units.</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <summary>Creates a sprite over a rectangle of a texture; the rectangle must lie inside the texture.</summary>
    public static Sprite Create(Texture2D texture, PixelRect rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!rect.FitsIn(texture.width, texture.height))
            throw new ArgumentException($"sprite rectangle {rect} does not fit the {texture.width}x{texture.height} texture '{texture.name}'");
        if (!(pixelsPerUnit > 0) || float.IsInfinity(pixelsPerUnit))
            throw new ArgumentException($"pixels per unit must be a positive number, got {pixelsPerUnit}");
        return new Sprite(texture, rect, pivot, pixelsPerUnit, name ?? texture.name);
    }

    // Takes another sprite's rectangle, pivot and scale in place (a reloaded atlas or image): whatever shows
    // this sprite shows the new region from the next frame on.
    internal void TakeShape(PixelRect newRect, Vector2 newPivot, float newPixelsPerUnit)
    {
        rect = newRect;
        pivot = newPivot;
        pixelsPerUnit = newPixelsPerUnit;
    }

    /// <summary>Creates a sprite covering a whole texture with its pivot at the centre.</summary>
    public static Sprite Create(Texture2D texture) =>
        Create(texture, new PixelRect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
}

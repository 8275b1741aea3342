using Moonshell.Engine.Content;

namespace Moonshell.Engine.Skeletons;

/// <summary>A textured quad on a slot's bone: an atlas region placed, turned and sized in the bone's space.</summary>
/// <remarks>
/// The four corners are worked out once, in the bone's space, so posing only takes them through
/// the bone's world transform. Corners go bottom left, bottom right, top right, top left.
/// </remarks>
public sealed class RegionAttachment
{
    private readonly float[] _corners = new float[8];

    internal RegionAttachment(string name, string regionName, Sprite? region, float x, float y, float rotation,
        float scaleX, float scaleY, float width, float height, Color color)
    {
        this.name = name;
        this.regionName = regionName;
        this.region = region;
        this.x = x;
        this.y = y;
        this.rotation = rotation;
        this.scaleX = scaleX;
        this.scaleY = scaleY;
        this.width = width;
        this.height = height;
        this.color = color;
        float rad = rotation * (MathF.PI / 180f);
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        float hw = width * scaleX / 2f, hh = height * scaleY / 2f;
        ReadOnlySpan<float> local = [-hw, -hh, hw, -hh, hw, hh, -hw, hh];
        for (int i = 0; i < 8; i += 2)
        {
            _corners[i] = x + local[i] * cos - local[i + 1] * sin;
            _corners[i + 1] = y + local[i] * sin + local[i + 1] * cos;
        }
        if (region is not null)
        {
            Texture2D t = region.texture;
            PixelRect r = region.rect;
            u0 = (float)r.x / t.width;
            u1 = (float)(r.x + r.width) / t.width;
            v0 = (float)(r.y + r.height) / t.height; // texture rows run from the top
            v1 = (float)r.y / t.height;
        }
    }

    /// <summary>Gets the attachment's name within its skin and slot.</summary>
    public string name { get; }

    /// <summary>Gets the name of the atlas region it shows.</summary>
    public string regionName { get; }

    /// <summary>Gets the atlas region (null when the data was only checked).</summary>
    public Sprite? region { get; }

    /// <summary>Gets the centre's x in the bone's space.</summary>
    public float x { get; }

    /// <summary>Gets the centre's y in the bone's space.</summary>
    public float y { get; }

    /// <summary>Gets the rotation in degrees relative to the bone.</summary>
    public float rotation { get; }

    /// <summary>Gets the scale along the quad's own x axis.</summary>
    public float scaleX { get; }

    /// <summary>Gets the scale along the quad's own y axis.</summary>
    public float scaleY { get; }

    /// <summary>Gets the width before scaling, in skeleton units.</summary>
    public float width { get; }

    /// <summary>Gets the height before scaling, in skeleton units.</summary>
    public float height { get; }

    /// <summary>Gets the colour multiplied with the region's pixels.</summary>
    public Color color { get; }

    // Texture coordinates of the bottom-left (u0, v0) and top-right (u1, v1) corners.
    internal readonly float u0, v0, u1, v1;

    /// <summary>Gets the corners in the bone's space as x, y pairs: bottom left, bottom right, top right, top left.</summary>
    public ReadOnlySpan<float> corners => _corners;
}

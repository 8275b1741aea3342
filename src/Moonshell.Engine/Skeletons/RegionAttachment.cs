using Moonshell.Engine.Content;

namespace Moonshell.Engine.Skeletons;

/// <summary>A textured quad on a slot's bone: an atlas region placed, turned and sized in the bone's space.</summary>
/// <remarks>
/// The four corners are worked out once, in the bone's space, so posing only takes them through
/// the bone's world transform. Corners go bottom left, bottom right, top right, top left.
/// </remarks>
public sealed class RegionAttachment : SkeletonAttachment
{
    private readonly float[] _corners;

    internal RegionAttachment(string name, string regionName, Sprite? region, float x, float y, float rotation,
        float scaleX, float scaleY, float width, float height, Color color)
        : base(name, regionName, region, width, height, color, RegionUvs(region), QuadTriangles())
    {
        this.x = x;
        this.y = y;
        this.rotation = rotation;
        this.scaleX = scaleX;
        this.scaleY = scaleY;
        _corners = new float[8];
        float rad = rotation * (MathF.PI / 180f);
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        float hw = width * scaleX / 2f, hh = height * scaleY / 2f;
        ReadOnlySpan<float> local = [-hw, -hh, hw, -hh, hw, hh, -hw, hh];
        for (int i = 0; i < 8; i += 2)
        {
            _corners[i] = x + local[i] * cos - local[i + 1] * sin;
            _corners[i + 1] = y + local[i] * sin + local[i + 1] * cos;
        }
    }

    // A quad whose corners (bone space) and texture coordinates were worked out by the reader (sheared or trimmed regions).
    internal RegionAttachment(string name, string regionName, Sprite? region, float[] corners, float[] uvs,
        float width, float height, Color color)
        : base(name, regionName, region, width, height, color, uvs, QuadTriangles())
    {
        _corners = corners;
        x = (corners[0] + corners[4]) / 2f;
        y = (corners[1] + corners[5]) / 2f;
        rotation = MathF.Atan2(corners[3] - corners[1], corners[2] - corners[0]) * (180f / MathF.PI);
        scaleX = scaleY = 1f;
    }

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

    /// <summary>Gets the corners in the bone's space as x, y pairs: bottom left, bottom right, top right, top left.</summary>
    public ReadOnlySpan<float> corners => _corners;

    /// <inheritdoc/>
    public override void ComputeWorldVertices(Slot slot, Span<float> world)
    {
        Bone bone = slot.bone;
        float[] local = _corners;
        for (int i = 0; i < 8; i += 2)
        {
            float lx = local[i], ly = local[i + 1];
            world[i] = bone.a * lx + bone.b * ly + bone.worldX;
            world[i + 1] = bone.c * lx + bone.d * ly + bone.worldY;
        }
    }
}

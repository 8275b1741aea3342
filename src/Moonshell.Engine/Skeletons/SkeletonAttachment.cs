using Moonshell.Engine.Content;

namespace Moonshell.Engine.Skeletons;

/// <summary>What a slot shows: textured triangles cut from one atlas region, placed by the slot's bone (<see cref="RegionAttachment"/>) or by several bones (<see cref="MeshAttachment"/>).</summary>
/// <remarks>Texture coordinates run u from the left and v from the top of the atlas texture, as the drawn <see cref="Mesh"/> takes them.</remarks>
public abstract class SkeletonAttachment
{
    private protected SkeletonAttachment(string name, string regionName, Sprite? region, float width, float height, Color color,
        float[] uvs, int[] triangles)
    {
        this.name = name;
        this.regionName = regionName;
        this.region = region;
        this.width = width;
        this.height = height;
        this.color = color;
        _uvs = uvs;
        _triangles = triangles;
    }

    private protected readonly float[] _uvs;
    private protected readonly int[] _triangles;

    /// <summary>Gets the attachment's name within its skin and slot.</summary>
    public string name { get; }

    /// <summary>Gets the name of the atlas region it shows.</summary>
    public string regionName { get; }

    /// <summary>Gets the atlas region (null when the data was only checked).</summary>
    public Sprite? region { get; }

    /// <summary>Gets the width before scaling, in skeleton units.</summary>
    public float width { get; }

    /// <summary>Gets the height before scaling, in skeleton units.</summary>
    public float height { get; }

    /// <summary>Gets the colour multiplied with the region's pixels.</summary>
    public Color color { get; }

    /// <summary>Gets the number of vertices drawn.</summary>
    public int vertexCount => _uvs.Length / 2;

    /// <summary>Gets the texture coordinates, one u, v pair per vertex.</summary>
    public ReadOnlySpan<float> uvs => _uvs;

    /// <summary>Gets the triangles as triples of vertex indices.</summary>
    public ReadOnlySpan<int> triangles => _triangles;

    /// <summary>Writes the vertices, as posed on <paramref name="slot"/>, into <paramref name="world"/> (x, y pairs in the skeleton's space).</summary>
    public abstract void ComputeWorldVertices(Slot slot, Span<float> world);

    // Texture coordinates of a region's corners: bottom left, bottom right, top right, top left.
    internal static float[] RegionUvs(Sprite? region)
    {
        if (region is null)
            return new float[8];
        Texture2D t = region.texture;
        PixelRect r = region.rect;
        float u0 = (float)r.x / t.width, u1 = (float)(r.x + r.width) / t.width;
        float v0 = (float)(r.y + r.height) / t.height, v1 = (float)r.y / t.height; // texture rows run from the top
        return [u0, v0, u1, v0, u1, v1, u0, v1];
    }

    // A quad's two triangles (each attachment has its own array: arrays are never shared statics).
    internal static int[] QuadTriangles() => [0, 1, 2, 0, 2, 3];
}

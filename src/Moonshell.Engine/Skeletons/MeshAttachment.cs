using Moonshell.Engine.Content;

namespace Moonshell.Engine.Skeletons;

/// <summary>Textured triangles cut from an atlas region whose vertices sit on the slot's bone, or are weighted over several bones (skinning), and may be moved by deform keys.</summary>
/// <remarks>
/// An unweighted vertex is a point of the slot's bone space. A weighted vertex lists its bones, each
/// with the vertex's place in that bone's setup space and a weight (the weights sum to 1); posed, it
/// lands on the weighted sum of where those bones take it. A deform key's offset for a vertex is
/// given in the mesh's own setup space; for a weighted vertex each bone carries it turned into its
/// own space, so the offset bends with the bones.
/// </remarks>
public sealed class MeshAttachment : SkeletonAttachment
{
    private readonly float[]? _vertices;     // unweighted: x, y per vertex
    private readonly int[]? _counts;         // weighted: how many bones each vertex has
    private readonly Influence[]? _weights;  // weighted: the bones of every vertex, in vertex order

    // One bone of a weighted vertex: the vertex in that bone's setup space, its weight, and the turn that
    // carries a deform offset from the mesh's space into the bone's.
    internal readonly record struct Influence(int Bone, float X, float Y, float Weight, float M00, float M01, float M10, float M11);

    internal MeshAttachment(string name, string regionName, Sprite? region, float width, float height, Color color,
        float[] uvs, int[] triangles, float[]? vertices, int[]? counts, Influence[]? weights)
        : base(name, regionName, region, width, height, color, uvs, triangles)
    {
        _vertices = vertices;
        _counts = counts;
        _weights = weights;
    }

    /// <summary>Gets whether the vertices are weighted over bones.</summary>
    public bool weighted => _counts is not null;

    /// <inheritdoc/>
    public override void ComputeWorldVertices(Slot slot, Span<float> world)
    {
        int n = vertexCount;
        ReadOnlySpan<float> deform = slot.deformCount == n * 2 ? slot.deform : default;
        if (_vertices is { } local)
        {
            Bone bone = slot.bone;
            for (int v = 0, i = 0; v < n; v++, i += 2)
            {
                float lx = local[i], ly = local[i + 1];
                if (!deform.IsEmpty)
                {
                    lx += deform[i];
                    ly += deform[i + 1];
                }
                world[i] = bone.a * lx + bone.b * ly + bone.worldX;
                world[i + 1] = bone.c * lx + bone.d * ly + bone.worldY;
            }
            return;
        }
        Bone[] all = slot.skeleton.bones;
        int[] counts = _counts!;
        Influence[] weights = _weights!;
        if (deform.IsEmpty)
        {
            for (int v = 0, f = 0; v < n; v++)
            {
                float wx = 0f, wy = 0f;
                for (int end = f + counts[v]; f < end; f++)
                {
                    ref readonly Influence w = ref weights[f];
                    Bone bone = all[w.Bone];
                    wx += (bone.a * w.X + bone.b * w.Y + bone.worldX) * w.Weight;
                    wy += (bone.c * w.X + bone.d * w.Y + bone.worldY) * w.Weight;
                }
                world[v * 2] = wx;
                world[v * 2 + 1] = wy;
            }
            return;
        }
        for (int v = 0, f = 0; v < n; v++)
        {
            float ox = deform[v * 2], oy = deform[v * 2 + 1], wx = 0f, wy = 0f;
            for (int end = f + counts[v]; f < end; f++)
            {
                ref readonly Influence w = ref weights[f];
                Bone bone = all[w.Bone];
                float lx = w.X + w.M00 * ox + w.M01 * oy, ly = w.Y + w.M10 * ox + w.M11 * oy;
                wx += (bone.a * lx + bone.b * ly + bone.worldX) * w.Weight;
                wy += (bone.c * lx + bone.d * ly + bone.worldY) * w.Weight;
            }
            world[v * 2] = wx;
            world[v * 2 + 1] = wy;
        }
    }
}

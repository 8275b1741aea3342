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
    private readonly float[]? _vertices;   // unweighted: x, y per vertex
    private readonly int[]? _bones;        // weighted: per vertex the count, then that many bone indices
    private readonly float[]? _influences; // weighted: per bone of a vertex x, y, weight and the 2x2 offset turn (m00, m01, m10, m11)

    internal MeshAttachment(string name, string regionName, Sprite? region, float width, float height, Color color,
        float[] uvs, int[] triangles, float[]? vertices, int[]? bones, float[]? influences)
        : base(name, regionName, region, width, height, color, uvs, triangles)
    {
        _vertices = vertices;
        _bones = bones;
        _influences = influences;
    }

    /// <summary>Gets whether the vertices are weighted over bones.</summary>
    public bool weighted => _bones is not null;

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
        int[] bones = _bones!;
        float[] inf = _influences!;
        for (int v = 0, b = 0, f = 0; v < n; v++)
        {
            float ox = 0f, oy = 0f, wx = 0f, wy = 0f;
            if (!deform.IsEmpty)
            {
                ox = deform[v * 2];
                oy = deform[v * 2 + 1];
            }
            int count = bones[b++];
            for (int k = 0; k < count; k++, f += 7)
            {
                Bone bone = all[bones[b++]];
                float lx = inf[f] + inf[f + 3] * ox + inf[f + 4] * oy;
                float ly = inf[f + 1] + inf[f + 5] * ox + inf[f + 6] * oy;
                float w = inf[f + 2];
                wx += (bone.a * lx + bone.b * ly + bone.worldX) * w;
                wy += (bone.c * lx + bone.d * ly + bone.worldY) * w;
            }
            world[v * 2] = wx;
            world[v * 2 + 1] = wy;
        }
    }
}

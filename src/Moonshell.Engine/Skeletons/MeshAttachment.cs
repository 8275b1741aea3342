using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
    // Weighted, one entry per bone of every vertex in vertex order, kept as flat arrays so skinning reads
    // them in sequence: the bone's index, the vertex in that bone's setup space and its weight (x, y, w),
    // and the turn of a deform offset into the bone's space (four entries).
    private readonly int[]? _bones;
    private readonly float[]? _places;
    private readonly float[]? _turns;
    private readonly int _highestBone = -1;

    // One bone of a weighted vertex: the vertex in that bone's setup space, its weight, and the turn that
    // carries a deform offset from the mesh's space into the bone's.
    internal readonly record struct Influence(int Bone, float X, float Y, float Weight, float M00, float M01, float M10, float M11);

    internal MeshAttachment(string name, string regionName, Sprite? region, float width, float height, Color color,
        float[] uvs, int[] triangles, float[]? vertices, int[]? counts, Influence[]? weights)
        : base(name, regionName, region, width, height, color, uvs, triangles)
    {
        _vertices = vertices;
        _counts = counts;
        if (weights is null)
            return;
        // Skinning reads these without bounds checks: one count per vertex, one entry per counted bone.
        if (counts is null || counts.Length != vertexCount || counts.Sum() != weights.Length || counts.Any(c => c < 0))
            throw new ArgumentException($"the mesh '{name}' has bone counts that do not match its vertices and weights");
        _bones = new int[weights.Length];
        _places = new float[weights.Length * 3];
        _turns = new float[weights.Length * 4];
        for (int i = 0; i < weights.Length; i++)
        {
            Influence w = weights[i];
            _bones[i] = w.Bone;
            _highestBone = Math.Max(_highestBone, w.Bone);
            (_places[i * 3], _places[i * 3 + 1], _places[i * 3 + 2]) = (w.X, w.Y, w.Weight);
            (_turns[i * 4], _turns[i * 4 + 1], _turns[i * 4 + 2], _turns[i * 4 + 3]) = (w.M00, w.M01, w.M10, w.M11);
        }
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
        Skin(slot.skeleton, deform, world[..(n * 2)]);
    }

    // Each weighted vertex lands on the weighted sum of where its bones take it, read from its bones. The arrays were checked against each other when the mesh was made, and the
    // bones against the skeleton here, so the loops read them without further checks.
    private void Skin(Skeleton skeleton, ReadOnlySpan<float> deform, Span<float> world)
    {
        Bone[] all = skeleton.bones;
        if (_highestBone >= all.Length)
            ThrowMissingBones(skeleton);
        int n = world.Length / 2;
        ref Bone m = ref MemoryMarshal.GetArrayDataReference(all);
        ref int bones = ref MemoryMarshal.GetArrayDataReference(_bones!);
        ref float places = ref MemoryMarshal.GetArrayDataReference(_places!);
        ref int counts = ref MemoryMarshal.GetArrayDataReference(_counts!);
        ref float to = ref MemoryMarshal.GetReference(world);
        int f = 0;
        if (deform.IsEmpty)
        {
            for (int v = 0; v < n; v++)
            {
                float wx = 0f, wy = 0f;
                for (int end = f + Unsafe.Add(ref counts, v); f < end; f++)
                {
                    Bone b = Unsafe.Add(ref m, Unsafe.Add(ref bones, f));
                    ref float p = ref Unsafe.Add(ref places, f * 3);
                    float x = p, y = Unsafe.Add(ref p, 1), weight = Unsafe.Add(ref p, 2);
                    wx += (b.a * x + b.b * y + b.worldX) * weight;
                    wy += (b.c * x + b.d * y + b.worldY) * weight;
                }
                Unsafe.Add(ref to, v * 2) = wx;
                Unsafe.Add(ref to, v * 2 + 1) = wy;
            }
            return;
        }
        ref float turns = ref MemoryMarshal.GetArrayDataReference(_turns!);
        ref float offsets = ref MemoryMarshal.GetReference(deform);
        for (int v = 0; v < n; v++)
        {
            float ox = Unsafe.Add(ref offsets, v * 2), oy = Unsafe.Add(ref offsets, v * 2 + 1), wx = 0f, wy = 0f;
            for (int end = f + Unsafe.Add(ref counts, v); f < end; f++)
            {
                Bone b = Unsafe.Add(ref m, Unsafe.Add(ref bones, f));
                ref float p = ref Unsafe.Add(ref places, f * 3);
                ref float t = ref Unsafe.Add(ref turns, f * 4);
                float lx = p + t * ox + Unsafe.Add(ref t, 1) * oy, ly = Unsafe.Add(ref p, 1) + Unsafe.Add(ref t, 2) * ox + Unsafe.Add(ref t, 3) * oy;
                float weight = Unsafe.Add(ref p, 2);
                wx += (b.a * lx + b.b * ly + b.worldX) * weight;
                wy += (b.c * lx + b.d * ly + b.worldY) * weight;
            }
            Unsafe.Add(ref to, v * 2) = wx;
            Unsafe.Add(ref to, v * 2 + 1) = wy;
        }
    }

    // Kept out of Skin: building the message there would make every call set up the text's locals.
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private void ThrowMissingBones(Skeleton skeleton) =>
        throw new ArgumentException($"the mesh '{name}' is weighted to bones the skeleton '{skeleton.data.name}' does not have");
}

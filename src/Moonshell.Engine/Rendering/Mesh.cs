using Moonshell.Engine.Content;

namespace Moonshell.Engine;

/// <summary>Textured, coloured triangles in an object's local space, refilled in place as often as needed.</summary>
/// <remarks>
/// Vertices are x, y pairs with a texture coordinate pair (u from the left, v from the top of the
/// texture) and a colour each; triangles are triples of vertex indices. The arrays only grow, so a
/// mesh refilled every frame with the same number of vertices does not allocate.
/// </remarks>
public sealed class Mesh
{
    private float[] _positions = new float[32];
    private float[] _uvs = new float[32];
    private Color[] _colors = new Color[16];
    private int[] _triangles = new int[24];

    /// <summary>The texture the triangles show (null: plain colour).</summary>
    public Texture2D? texture;

    /// <summary>Gets the number of vertices.</summary>
    public int vertexCount { get; private set; }

    /// <summary>Gets the number of triangle indices (three per triangle).</summary>
    public int indexCount { get; private set; }

    /// <summary>Gets the vertex positions as x, y pairs.</summary>
    public ReadOnlySpan<float> positions => _positions.AsSpan(0, vertexCount * 2);

    /// <summary>Gets the texture coordinates as u, v pairs.</summary>
    public ReadOnlySpan<float> uvs => _uvs.AsSpan(0, vertexCount * 2);

    /// <summary>Gets the vertex colours.</summary>
    public ReadOnlySpan<Color> colors => _colors.AsSpan(0, vertexCount);

    /// <summary>Gets the triangle indices.</summary>
    public ReadOnlySpan<int> triangles => _triangles.AsSpan(0, indexCount);

    // Counts every change that adds or removes vertices, so a filler that keeps what it wrote the last
    // time (a skeleton) can tell when someone else changed the mesh in between.
    internal int version { get; private set; }

    /// <summary>Empties the mesh, keeping its arrays.</summary>
    public void Clear() => Truncate(0, 0);

    // Keeps the first vertices and triangle indices, dropping the rest (counts above the mesh's are ignored).
    internal void Truncate(int vertices, int indices)
    {
        vertexCount = Math.Clamp(vertices, 0, vertexCount);
        indexCount = Math.Clamp(indices, 0, indexCount);
        version++;
    }

    // The positions (x, y pairs) of count vertices from first, to be rewritten in place; their texture
    // coordinates, colours and triangles stay.
    internal Span<float> PositionsOf(int first, int count) => _positions.AsSpan(0, vertexCount * 2).Slice(first * 2, count * 2);

    // Gives count vertices from first a new colour.
    internal void SetColor(int first, int count, Color color) => _colors.AsSpan(0, vertexCount).Slice(first, count).Fill(color);

    /// <summary>Adds a quad of four corners (x, y pairs, counter-clockwise) with their texture coordinates and one colour.</summary>
    public void AddQuad(ReadOnlySpan<float> corners, float u0, float v0, float u1, float v1, Color color)
    {
        int v = vertexCount;
        Reserve(v + 4, indexCount + 6);
        corners[..8].CopyTo(_positions.AsSpan(v * 2));
        Span<float> uv = _uvs.AsSpan(v * 2, 8);
        uv[0] = u0; uv[1] = v0; uv[2] = u1; uv[3] = v0;
        uv[4] = u1; uv[5] = v1; uv[6] = u0; uv[7] = v1;
        _colors.AsSpan(v, 4).Fill(color);
        Span<int> t = _triangles.AsSpan(indexCount, 6);
        t[0] = v; t[1] = v + 1; t[2] = v + 2;
        t[3] = v; t[4] = v + 2; t[5] = v + 3;
        vertexCount = v + 4;
        indexCount += 6;
        version++;
    }

    /// <summary>Adds vertices (x, y pairs) with their texture coordinates, one colour, and triangles indexing those vertices from 0.</summary>
    public void AddTriangles(ReadOnlySpan<float> positions, ReadOnlySpan<float> uvs, ReadOnlySpan<int> triangles, Color color) =>
        positions[..(uvs.Length & ~1)].CopyTo(AddTriangles(uvs, triangles, color));

    /// <summary>Adds vertices with their texture coordinates (one u, v pair each), one colour, and triangles indexing them from 0; returns their positions (x, y pairs) for the caller to fill.</summary>
    public Span<float> AddTriangles(ReadOnlySpan<float> uvs, ReadOnlySpan<int> triangles, Color color)
    {
        int v = vertexCount, n = uvs.Length / 2;
        Reserve(v + n, indexCount + triangles.Length);
        uvs[..(n * 2)].CopyTo(_uvs.AsSpan(v * 2));
        _colors.AsSpan(v, n).Fill(color);
        Span<int> t = _triangles.AsSpan(indexCount, triangles.Length);
        int i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            var offset = new System.Numerics.Vector<int>(v);
            for (int step = System.Numerics.Vector<int>.Count; i <= triangles.Length - step; i += step)
                (new System.Numerics.Vector<int>(triangles[i..]) + offset).CopyTo(t[i..]);
        }
        for (; i < triangles.Length; i++)
            t[i] = v + triangles[i];
        vertexCount = v + n;
        indexCount += triangles.Length;
        version++;
        return _positions.AsSpan(v * 2, n * 2);
    }

    private void Reserve(int vertices, int indices)
    {
        if (vertices * 2 > _positions.Length)
        {
            int n = Math.Max(vertices * 2, _positions.Length * 2);
            Array.Resize(ref _positions, n);
            Array.Resize(ref _uvs, n);
            Array.Resize(ref _colors, n / 2);
        }
        if (indices > _triangles.Length)
            Array.Resize(ref _triangles, Math.Max(indices, _triangles.Length * 2));
    }
}

using System.Numerics;
using Moonshell.Engine;
using Raylib_cs;
using EngineColor = Moonshell.Engine.Color;
using Mesh = Moonshell.Engine.Mesh;
using CameraProjection = Moonshell.Engine.CameraProjection;
using Vector3 = System.Numerics.Vector3;

namespace Moonshell.Desktop.Rendering;

/// <summary>Draws a mesh renderer's triangles through its object's transform and the camera's projection.</summary>
internal static class MeshDrawer
{
    /// <summary>Draws the renderer's mesh; returns whether anything was drawn.</summary>
    public static bool Draw(MeshRenderer renderer, in CameraProjection projection, int screenHeight, TextureCache textures)
    {
        Mesh mesh = renderer.mesh;
        if (mesh.indexCount == 0 || mesh.texture is not { IsDestroyed: false } texture || !textures.TryGet(texture, out Texture2D gpu))
            return false;
        Matrix4x4 world = renderer.transform.localToWorldMatrix;
        ReadOnlySpan<float> positions = mesh.positions;
        ReadOnlySpan<float> uvs = mesh.uvs;
        ReadOnlySpan<EngineColor> colors = mesh.colors;
        ReadOnlySpan<int> triangles = mesh.triangles;
        // Each triangle goes into the quad batch with its last corner twice: switching the batch to
        // triangles would drop the texture the sprites' quads set.
        Rlgl.SetTexture(gpu.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            Rlgl.CheckRenderBatchLimit(4);
            for (int k = 0; k < 4; k++)
            {
                int v = triangles[i + Math.Min(k, 2)];
                Vector3 s = projection.WorldToScreen(Vector3.Transform(new Vector3(positions[v * 2], positions[v * 2 + 1], 0), world));
                var c = RaylibRenderer.ToRay(colors[v]);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(uvs[v * 2], uvs[v * 2 + 1]);
                Rlgl.Vertex2f(s.X, screenHeight - s.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        return true;
    }
}

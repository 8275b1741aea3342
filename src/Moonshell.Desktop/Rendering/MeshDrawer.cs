using System.Numerics;
using Moonshell.Engine;
using Raylib_cs;
using EngineColor = Moonshell.Engine.Color;
using EngineVector2 = Moonshell.Engine.Vector2;
using Mesh = Moonshell.Engine.Mesh;
using CameraProjection = Moonshell.Engine.CameraProjection;
using Vector3 = System.Numerics.Vector3;
using Moonshell.Engine.Skeletons;
using Moonshell.Engine.UI;

namespace Moonshell.Desktop.Rendering;

/// <summary>Takes a point of a mesh's local space to window pixels (origin bottom left).</summary>
internal interface IMeshPlacement
{
    EngineVector2 Map(float x, float y);
}

/// <summary>Draws meshes: a mesh renderer's through its object's transform and the camera, a UI skeleton's through its canvas.</summary>
internal static class MeshDrawer
{
    /// <summary>Draws the renderer's mesh; returns whether anything was drawn.</summary>
    public static bool Draw(MeshRenderer renderer, in CameraProjection projection, int screenHeight, TextureCache textures)
    {
        Mesh mesh = renderer.mesh;
        if (mesh.indexCount == 0 || mesh.texture is not { IsDestroyed: false } texture || !textures.TryGet(texture, out Texture2D gpu))
            return false;
        Draw(mesh, gpu.Id, screenHeight, new WorldPlacement(renderer.transform.localToWorldMatrix, projection));
        return true;
    }

    /// <summary>Draws a UI skeleton's mesh through its canvas.</summary>
    public static void Draw(UISkeleton skeleton, Canvas canvas, uint textureId, int screenHeight) =>
        Draw(skeleton.mesh, textureId, screenHeight, new CanvasPlacement(skeleton, canvas));

    // Each triangle goes into the quad batch with its last corner twice: switching the batch to
    // triangles would drop the texture the sprites' quads set.
    private static void Draw<T>(Mesh mesh, uint textureId, int screenHeight, in T placement) where T : struct, IMeshPlacement
    {
        ReadOnlySpan<float> positions = mesh.positions;
        ReadOnlySpan<float> uvs = mesh.uvs;
        ReadOnlySpan<EngineColor> colors = mesh.colors;
        ReadOnlySpan<int> triangles = mesh.triangles;
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            Rlgl.CheckRenderBatchLimit(4);
            for (int k = 0; k < 4; k++)
            {
                int v = triangles[i + Math.Min(k, 2)];
                EngineVector2 s = placement.Map(positions[v * 2], positions[v * 2 + 1]);
                var c = RaylibRenderer.ToRay(colors[v]);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(uvs[v * 2], uvs[v * 2 + 1]);
                Rlgl.Vertex2f(s.x, screenHeight - s.y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private readonly struct WorldPlacement(Matrix4x4 world, CameraProjection projection) : IMeshPlacement
    {
        public EngineVector2 Map(float x, float y)
        {
            Vector3 s = projection.WorldToScreen(Vector3.Transform(new Vector3(x, y, 0), world));
            return new EngineVector2(s.X, s.Y);
        }
    }

    private readonly struct CanvasPlacement(UISkeleton skeleton, Canvas canvas) : IMeshPlacement
    {
        public EngineVector2 Map(float x, float y) => canvas.CanvasToScreen(skeleton.MeshToCanvas(x, y));
    }
}

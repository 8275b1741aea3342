namespace Moonshell.Engine;

/// <summary>Draws a <see cref="Mesh"/> at its object's transform, sorted like every renderer by sorting layer and order.</summary>
/// <remarks>The mesh is filled by another component of the object (a skeleton) and is not a scene field; copies start empty.</remarks>
public sealed class MeshRenderer : Renderer
{
    /// <summary>Gets the mesh drawn; empty until a component fills it.</summary>
    [HostOnly]
    public Mesh mesh { get; } = new();
}

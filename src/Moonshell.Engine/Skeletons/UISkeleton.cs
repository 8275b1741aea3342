namespace Moonshell.Engine;

/// <summary>A skeleton drawn as a UI graphic: its mesh in the object's local space, tinted by the graphic's <see cref="color"/>.</summary>
public sealed class UISkeleton : SkeletonComponent
{
    /// <summary>The graphic's colour, multiplied with the skeleton's own tint.</summary>
    public Color color = Color.white;

    /// <summary>Gets the mesh drawn, refreshed at every pose.</summary>
    public Mesh mesh { get; } = new();

    /// <inheritdoc/>
    protected override void OnPosed(Skeleton posed) => FillMesh(posed, mesh, color);

    /// <inheritdoc/>
    protected override void ClearDrawn() => mesh.Clear();
}

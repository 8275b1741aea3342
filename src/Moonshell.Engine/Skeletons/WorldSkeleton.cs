
namespace Moonshell.Engine.Skeletons;

/// <summary>A skeleton in the scene, drawn through its object's <see cref="MeshRenderer"/> (added when missing), sorted by that renderer's layer and order.</summary>
/// <remarks>
/// The mesh is in the object's local space (one skeleton unit is one unit there), so the object's
/// transform places, turns and sizes the skeleton. <see cref="unique_id"/> is "" until a script gives
/// it an identity; it is not copied with the object.
/// </remarks>
public sealed class WorldSkeleton : SkeletonComponent
{
    private MeshRenderer? _renderer;

    /// <summary>The skeleton's identity text ("" until set; kept when the skeleton is re-initialised).</summary>
    [NotInScene]
    public string unique_id = string.Empty;

    /// <summary>Gets the mesh renderer the skeleton draws through.</summary>
    public MeshRenderer meshRenderer => _renderer ??= gameObject.GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();

    /// <summary>Returns the size of the box around the attachments shown in the current pose, in the skeleton's units; (0, 0) without a skeleton.</summary>
    public Vector2 GetSize()
    {
        if (skeleton is null)
            return new Vector2(0f, 0f);
        Rect box = skeleton.GetBounds();
        return new Vector2(box.width, box.height);
    }

    /// <inheritdoc/>
    protected internal override void Awake()
    {
        _ = meshRenderer;
        base.Awake();
    }

    /// <inheritdoc/>
    protected override void OnPosed(Skeleton posed) => FillMesh(posed, meshRenderer.mesh, Color.white);

    /// <inheritdoc/>
    protected override void ClearDrawn() => meshRenderer.mesh.Clear();
}

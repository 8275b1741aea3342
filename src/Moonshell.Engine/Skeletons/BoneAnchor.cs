namespace Moonshell.Engine.Skeletons;

/// <summary>Keeps its object on a bone of the world skeleton of its parent object: at the bone's origin, turned with the bone.</summary>
/// <remarks>It moves in LateUpdate, after the skeleton has posed in Update; its own scale stays as it is. Objects parented under it follow the bone.</remarks>
public sealed class BoneAnchor : Behaviour
{
    /// <summary>The name of the bone followed.</summary>
    public string boneName = string.Empty;

    /// <summary>Places the object on its bone now; does nothing when the parent has no posed skeleton with that bone.</summary>
    public void Follow()
    {
        if (transform.parent?.gameObject.GetComponent<WorldSkeleton>()?.skeleton?.FindBone(boneName) is not { } bone)
            return;
        transform.localPosition = new Vector3(bone.worldX, bone.worldY, transform.localPosition.z);
        transform.localEulerAngles = new Vector3(0f, 0f, bone.worldRotation);
    }

    /// <inheritdoc/>
    protected internal override void LateUpdate() => Follow();
}

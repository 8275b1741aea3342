namespace Moonshell.Engine.Skeletons;

/// <summary>Keeps, for the world skeleton on its object, a list of child objects that follow bones, each named after its bone.</summary>
/// <remarks>
/// Awake makes one child with a <see cref="BoneAnchor"/> per bone listed in <see cref="bones"/> (every
/// bone when the list is empty), reusing a child of that name that already has an anchor. Scripts
/// attach objects to a bone by parenting them under its anchor.
/// </remarks>
public sealed class SkeletonBoneAnchors : Behaviour
{
    private readonly List<BoneAnchor> _anchors = new();

    /// <summary>The bones to follow; empty follows every bone.</summary>
    public List<string> bones = new();

    /// <summary>Gets the anchors in the order they were made.</summary>
    public IReadOnlyList<BoneAnchor> anchors => _anchors;

    /// <summary>Returns the position in <see cref="anchors"/> of the first anchor whose object has that name, or -1.</summary>
    public int IndexOf(string objectName)
    {
        for (int i = 0; i < _anchors.Count; i++)
        {
            if (!_anchors[i].IsDestroyed && _anchors[i].gameObject.name == objectName)
                return i;
        }
        return -1;
    }

    /// <summary>Makes the anchors for the object's world skeleton (again, after its data changed).</summary>
    public void Rebuild()
    {
        _anchors.RemoveAll(a => a.IsDestroyed);
        if (gameObject.GetComponent<WorldSkeleton>()?.skeletonData is not { } data)
            return;
        IEnumerable<string> names = bones.Count > 0 ? bones : data.bones.Select(b => b.name);
        foreach (string name in names)
        {
            if (data.FindBone(name) < 0 || _anchors.Exists(a => a.boneName == name))
                continue;
            BoneAnchor? anchor = transform.Find(name)?.gameObject.GetComponent<BoneAnchor>();
            if (anchor is null)
            {
                var child = new GameObject(name);
                child.transform.SetParent(transform, false);
                anchor = child.AddComponent<BoneAnchor>();
            }
            anchor.boneName = name;
            _anchors.Add(anchor);
            anchor.Follow();
        }
    }

    /// <inheritdoc/>
    protected internal override void Awake() => Rebuild();
}

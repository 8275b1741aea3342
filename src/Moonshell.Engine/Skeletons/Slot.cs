namespace Moonshell.Engine.Skeletons;

/// <summary>One slot of a posed skeleton: the attachment it shows now and its colour.</summary>
public sealed class Slot
{
    private readonly Skeleton _skeleton;
    private string? _attachmentName;

    internal Slot(SlotData data, Skeleton skeleton)
    {
        this.data = data;
        _skeleton = skeleton;
        bone = skeleton.bones[data.bone];
        SetToSetupPose();
    }

    /// <summary>Gets the setup data.</summary>
    public SlotData data { get; }

    /// <summary>Gets the bone the slot sits on.</summary>
    public Bone bone { get; }

    /// <summary>The colour multiplied with the attachment's pixels.</summary>
    public Color color;

    /// <summary>Gets the attachment shown, or null when the slot is empty or the skins have no attachment of that name for it.</summary>
    public SkeletonAttachment? attachment { get; private set; }

    /// <summary>Gets the skeleton the slot belongs to.</summary>
    public Skeleton skeleton => _skeleton;

    private float[] _deform = [];

    /// <summary>Gets the deform offsets (x, y per vertex) the current pose gives the mesh shown; empty when it has none.</summary>
    public ReadOnlySpan<float> deform => _deform.AsSpan(0, deformCount);

    /// <summary>Gets the number of deform values set for this pose (0: the mesh is drawn as set up).</summary>
    public int deformCount { get; private set; }

    // Returns room for this pose's deform offsets of `count` values; the array only grows.
    internal Span<float> SetDeform(int count)
    {
        if (_deform.Length < count)
            _deform = new float[count];
        deformCount = count;
        return _deform.AsSpan(0, count);
    }

    /// <summary>Gets the name of the attachment the slot asks for, or null.</summary>
    public string? attachmentName => _attachmentName;

    /// <summary>Shows the named attachment of the current skin (or the default skin); null empties the slot.</summary>
    public void SetAttachment(string? name)
    {
        // Timelines set their name every frame: look it up only when it changes.
        if (ReferenceEquals(name, _attachmentName) && (name is null || attachment is not null))
            return;
        // An attachment key and the setup pose swap a slot between two attachments every frame: the one
        // shown before is kept, so swapping back needs no lookup (the skin decides both; a skin change forgets it).
        SkeletonAttachment? next = name is null ? null
            : ReferenceEquals(name, _shownBeforeName) ? _shownBefore : _skeleton.ResolveAttachment(data.index, name);
        if (_attachmentName is not null && attachment is not null)
            (_shownBeforeName, _shownBefore) = (_attachmentName, attachment);
        _attachmentName = name;
        Show(next);
    }

    private string? _shownBeforeName;
    private SkeletonAttachment? _shownBefore;

    /// <summary>Gets the skeleton and animator of the nested skeleton the slot shows (an <see cref="ArmatureAttachment"/>), or null.</summary>
    public (Skeleton Skeleton, SkeletonAnimator Animator)? nested { get; private set; }

    private void Show(SkeletonAttachment? next)
    {
        if (!ReferenceEquals(next, attachment))
        {
            _skeleton.nestedShown += (next is ArmatureAttachment ? 1 : 0) - (nested is null ? 0 : 1);
            nested = next is ArmatureAttachment armature ? armature.Instantiate() : null;
        }
        attachment = next;
        deformCount = 0;
    }

    /// <summary>Sets the colour and attachment back to the setup pose.</summary>
    public void SetToSetupPose()
    {
        color = data.color;
        deformCount = 0;
        SetAttachment(data.attachment);
    }

    // Looks the attachment up again (after a skin change).
    internal void Refresh()
    {
        (_shownBeforeName, _shownBefore) = (null, null);
        Show(_attachmentName is null ? null : _skeleton.ResolveAttachment(data.index, _attachmentName));
    }
}

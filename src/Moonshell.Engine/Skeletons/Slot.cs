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
    public RegionAttachment? attachment { get; private set; }

    /// <summary>Gets the name of the attachment the slot asks for, or null.</summary>
    public string? attachmentName => _attachmentName;

    /// <summary>Shows the named attachment of the current skin (or the default skin); null empties the slot.</summary>
    public void SetAttachment(string? name)
    {
        // Timelines set their name every frame: look it up only when it changes.
        if (ReferenceEquals(name, _attachmentName) && (name is null || attachment is not null))
            return;
        _attachmentName = name;
        attachment = name is null ? null : _skeleton.ResolveAttachment(data.index, name);
    }

    /// <summary>Sets the colour and attachment back to the setup pose.</summary>
    public void SetToSetupPose()
    {
        color = data.color;
        SetAttachment(data.attachment);
    }

    // Looks the attachment up again (after a skin change).
    internal void Refresh() => attachment = _attachmentName is null ? null : _skeleton.ResolveAttachment(data.index, _attachmentName);
}

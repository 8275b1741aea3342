namespace Moonshell.Engine.Skeletons;

/// <summary>A named set of attachments by slot and attachment name; a skeleton shows one skin over the "default" one.</summary>
public sealed class SkeletonSkin
{
    /// <summary>The name of the skin every other skin falls back on.</summary>
    public const string DefaultName = "default";

    private readonly Dictionary<(int Slot, string Name), SkeletonAttachment> _attachments;

    internal SkeletonSkin(string name, Dictionary<(int Slot, string Name), SkeletonAttachment> attachments)
    {
        this.name = name;
        _attachments = attachments;
    }

    /// <summary>Gets the skin's name.</summary>
    public string name { get; }

    /// <summary>Gets the number of attachments the skin holds.</summary>
    public int attachmentCount => _attachments.Count;

    /// <summary>Returns the attachment of that name for the slot, or null when this skin has none.</summary>
    public SkeletonAttachment? GetAttachment(int slotIndex, string attachmentName) =>
        _attachments.GetValueOrDefault((slotIndex, attachmentName));

    internal IEnumerable<KeyValuePair<(int Slot, string Name), SkeletonAttachment>> all => _attachments;

    internal bool Has(int slotIndex, string attachmentName) => _attachments.ContainsKey((slotIndex, attachmentName));
}

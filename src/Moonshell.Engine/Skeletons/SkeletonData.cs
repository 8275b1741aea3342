using Moonshell.Engine.Content;

namespace Moonshell.Engine.Skeletons;

/// <summary>The shared, read-only description of one skeleton: bones, slots, skins, events and animations, read from a skeleton file.</summary>
/// <remarks>
/// Lengths and positions are in the skeleton's own units, the local space of the object that shows
/// it (the file's pixels times its <c>scale</c>). Bones are listed parents first; slots in draw order,
/// back to front. Every region of every attachment comes from the one atlas texture.
/// </remarks>
public sealed class SkeletonData
{
    private readonly Dictionary<string, int> _boneIndex;
    private readonly Dictionary<string, int> _slotIndex;
    private readonly Dictionary<string, SkeletonSkin> _skins;
    private readonly Dictionary<string, SkeletonClip> _clips;

    internal SkeletonData(string name, BoneData[] bones, SlotData[] slots, SkeletonSkin[] skins,
        SkeletonClip[] clips, SpriteAtlas? atlas, IkConstraintData[]? ikConstraints = null)
    {
        this.ikConstraints = ikConstraints ?? [];
        this.name = name;
        this.bones = bones;
        this.slots = slots;
        this.skins = skins;
        this.clips = clips;
        this.atlas = atlas;
        _boneIndex = bones.ToDictionary(b => b.name, b => b.index, StringComparer.Ordinal);
        _slotIndex = slots.ToDictionary(s => s.name, s => s.index, StringComparer.Ordinal);
        _skins = skins.ToDictionary(s => s.name, StringComparer.Ordinal);
        _clips = clips.ToDictionary(c => c.name, StringComparer.Ordinal);
        defaultSkin = _skins.GetValueOrDefault(SkeletonSkin.DefaultName);
        // Every timeline gets its own place in a skeleton's table of the keys it found last.
        int places = 0;
        foreach (SkeletonClip clip in clips)
        {
            foreach (SkeletonTimeline timeline in clip.timelines)
                timeline.hintIndex = places++;
        }
        timelineCount = places;
        // A slot shows one nested skeleton at a time: count the largest it can show.
        var largest = new long[slots.Length];
        foreach (SkeletonSkin skin in skins)
        {
            foreach (var ((slot, _), a) in skin.all)
            {
                if (a is ArmatureAttachment nested)
                    largest[slot] = Math.Max(largest[slot], nested.skeleton.instanceSize);
            }
        }
        instanceSize = Math.Min(bones.Length + slots.Length + largest.Sum(), long.MaxValue / 4);
    }

    // How many timelines the animations have in all.
    internal int timelineCount { get; }

    // How many bones and slots one skeleton of this data makes, its nested skeletons included.
    internal long instanceSize { get; }

    /// <summary>Gets the skeleton's name (its file's name).</summary>
    public string name { get; }

    /// <summary>Gets the bones, parents before their children.</summary>
    public IReadOnlyList<BoneData> bones { get; }

    /// <summary>Gets the slots in draw order, back to front.</summary>
    public IReadOnlyList<SlotData> slots { get; }

    /// <summary>Gets the skins in file order.</summary>
    public IReadOnlyList<SkeletonSkin> skins { get; }

    /// <summary>Gets the animations in file order.</summary>
    public IReadOnlyList<SkeletonClip> clips { get; }

    /// <summary>Gets the inverse-kinematics constraints, applied in this order once the bones are placed.</summary>
    public IReadOnlyList<IkConstraintData> ikConstraints { get; }

    /// <summary>Gets the skin named "default", whose attachments every other skin falls back on, or null.</summary>
    public SkeletonSkin? defaultSkin { get; }

    /// <summary>Gets the atlas the regions come from (null when the data was only checked, not loaded).</summary>
    public SpriteAtlas? atlas { get; }

    /// <summary>Returns the index of the named bone, or -1.</summary>
    public int FindBone(string boneName) => _boneIndex.GetValueOrDefault(boneName, -1);

    /// <summary>Returns the index of the named slot, or -1.</summary>
    public int FindSlot(string slotName) => _slotIndex.GetValueOrDefault(slotName, -1);

    /// <summary>Returns the named skin, or null.</summary>
    public SkeletonSkin? FindSkin(string skinName) => _skins.GetValueOrDefault(skinName);

    /// <summary>Returns the named animation, or null.</summary>
    public SkeletonClip? FindAnimation(string animationName) => _clips.GetValueOrDefault(animationName);
}

/// <summary>One bone of the setup pose: its parent and its transform relative to that parent.</summary>
/// <param name="index">Its place in <see cref="SkeletonData.bones"/>.</param>
/// <param name="name">Its name, unique in the skeleton.</param>
/// <param name="parent">The parent's index, or -1 for a root.</param>
/// <param name="x">Position along the parent's x axis.</param>
/// <param name="y">Position along the parent's y axis.</param>
/// <param name="rotation">Rotation in degrees, counter-clockwise.</param>
/// <param name="scaleX">Scale along its own x axis.</param>
/// <param name="scaleY">Scale along its own y axis.</param>
public sealed record BoneData(int index, string name, int parent, float x, float y, float rotation, float scaleX, float scaleY)
{
    /// <summary>Gets the turn of the bone's y axis beyond a right angle from its x axis, in degrees.</summary>
    public float shear { get; init; }

    /// <summary>Gets the bone's length along its x axis (what a two-bone constraint reaches with), in skeleton units.</summary>
    public float length { get; init; }
}

/// <summary>One slot: a place in the draw order on a bone that shows at most one attachment at a time.</summary>
/// <param name="index">Its place in the draw order.</param>
/// <param name="name">Its name, unique in the skeleton.</param>
/// <param name="bone">The index of the bone it sits on.</param>
/// <param name="color">Its setup colour, multiplied with its attachment's pixels.</param>
/// <param name="attachment">The name of the attachment it shows in the setup pose, or null for none.</param>
public sealed record SlotData(int index, string name, int bone, Color color, string? attachment);

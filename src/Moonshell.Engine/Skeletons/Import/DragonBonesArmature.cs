/*
 * Building the object imports one armature: the constructor reads bones, then skins, then slots,
 * then IK constraints, and throws FormatException on faults it finds. Bones come first because the
 * later parts name them. Skins come before slots because they fill DisplayNames, where a slot
 * looks up the attachment it starts with. Image and mesh displays are built by
 * DragonBonesDisplays, which reads scale, bone order, setup poses and the number budget back from
 * this object while it is still being built.
 */
using System.Text.Json;

namespace Moonshell.Engine.Skeletons;

// One armature of an editor export: its bones, slots, skins (with their region and mesh displays) and
// constraints, turned into ours, with the look-ups its animations need.
internal sealed class DragonBonesArmature
{
    private readonly Dictionary<string, AtlasRegion> _regions;
    private readonly string _atlasPath;
    /// <summary>
    /// Keyed by names as the file writes them: an unnamed skin stays "" here, and a display keeps
    /// its own name without the "#" suffix an attachment name may get. A second mesh with the same
    /// three keys replaces the first.
    /// </summary>
    private readonly Dictionary<(string Skin, int Slot, string Display), MeshAttachment> _meshes = new();
    private readonly Affine[] _boneSetup; // each bone's setup transform in the armature's space, by file index

    private readonly Func<string, string, ArmatureAttachment.Nested> _nested;

    // nested: reads another armature of the same data by name, for a display that shows it (the display's name, for messages).
    public DragonBonesArmature(JsonReader armature, Dictionary<string, AtlasRegion> regions, string atlasPath, float scale, float frameRate,
        ImportBudget budget, Func<string, string, ArmatureAttachment.Nested> nested)
    {
        _regions = regions;
        _nested = nested;
        Budget = budget;
        _atlasPath = atlasPath;
        Scale = scale;
        FrameRate = frameRate;
        What = armature.What;
        (Bones, FileBones, _boneSetup) = ReadBones(armature.List("bone"));
        BoneIndex = Bones.ToDictionary(b => b.name, b => b.index, StringComparer.Ordinal);
        JsonElement[] slots = armature.List("slot");
        ReadSkins(armature.List("skin"), slots);
        Slots = ReadSlots(slots);
        Ik = ReadIk(armature.List("ik"));
    }

    public string What { get; }
    public float Scale { get; }
    public float FrameRate { get; }
    public BoneData[] Bones { get; }
    public int[] FileBones { get; }            // file index -> our index
    public Dictionary<string, int> BoneIndex { get; }
    public Dictionary<string, int> SlotIndex { get; } = new(StringComparer.Ordinal);
    public SlotData[] Slots { get; private set; } = [];
    public SkeletonSkin[] Skins { get; private set; } = [];
    public IkConstraintData[] Ik { get; }
    public List<string?[]> DisplayNames { get; } = new(); // per slot: the attachment name of each display index (null: nothing drawn)
    /// <summary>
    /// Armatures nested in this one get the same object, so the limits hold for the whole import
    /// and not per armature.
    /// </summary>
    public ImportBudget Budget { get; }

    public MeshAttachment? FindMesh(string skin, int slot, string display) => _meshes.GetValueOrDefault((skin, slot, display));

    /// <summary>
    /// Reads names, then parents, then the bones themselves in parents-first order. The bone array
    /// is in our order, while the other two results are indexed by place in the file. For a file
    /// listing hand (child of arm) and then arm, the order is 1, 0: arm becomes bone 0, hand
    /// becomes bone 1 with parent 0, and the index map holds 1, 0.
    /// </summary>
    private (BoneData[], int[], Affine[]) ReadBones(JsonElement[] list)
    {
        if (list.Length > DragonBonesImport.MaxItems)
            throw new FormatException($"{What} has {list.Length} bones, more than {DragonBonesImport.MaxItems}");
        var names = new string[list.Length];
        var readers = new JsonReader[list.Length];
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < list.Length; i++)
        {
            names[i] = new JsonReader(list[i], $"bone {i} of {What}").Name();
            readers[i] = new JsonReader(list[i], $"the bone '{names[i]}'");
            if (!byName.TryAdd(names[i], i))
                throw new FormatException($"the bone name '{names[i]}' occurs twice");
        }
        // Parents are kept as file indices, -1 for a root. This needs its own pass, since a bone
        // may be listed before its parent.
        var parents = new int[list.Length];
        for (int i = 0; i < list.Length; i++)
        {
            string? parent = readers[i].OptionalText("parent");
            parents[i] = parent is null ? -1 : byName.TryGetValue(parent, out int p) ? p
                : throw new FormatException($"the bone '{names[i]}' has the parent '{parent}', which is not a bone of the skeleton");
        }
        List<int> order = SkeletonFormatParts.ParentsFirst(names, parents);
        using JsonDocument none = JsonDocument.Parse("{}"); // what a bone without a transform reads from
        var ours = new int[list.Length];
        var bones = new BoneData[list.Length];
        var setup = new Affine[list.Length];
        // k is our index and i the file's. A parent must come before its children, because ours
        // and setup are read at the parent's index and would otherwise still hold zeros.
        for (int k = 0; k < order.Count; k++)
        {
            int i = order[k];
            ours[i] = k;
            JsonReader r = readers[i];
            JsonReader t = r.Has("transform") ? new JsonReader(r.Required("transform"), $"{r.What}, transform") : new JsonReader(none.RootElement, r.What);
            float skX = t.Float("skX", 0f), skY = t.Float("skY", 0f);
            // Flipping y negates the turns. skY turns the x axis and becomes the rotation; the
            // shear is what is left for the y axis. With skX 30 and skY 10, rotation is -10 and
            // shear -20, which together give -30, the flipped skX.
            bones[k] = new BoneData(k, names[i], parents[i] < 0 ? -1 : ours[parents[i]],
                t.Float("x", 0f) * Scale, -t.Float("y", 0f) * Scale, -skY, t.Float("scX", 1f), t.Float("scY", 1f))
            {
                shear = skY - skX,
                length = Math.Max(0f, r.Float("length", 0f)) * Scale,
            };
            // Setup transforms stay in the editor's space, y down and in unscaled file pixels,
            // because mesh weights are worked out there before the result is flipped and scaled.
            Affine local = Affine.From(t);
            setup[i] = parents[i] < 0 ? local : setup[parents[i]].Then(local);
        }
        return (bones, ours, setup);
    }

    private SlotData[] ReadSlots(JsonElement[] list)
    {
        var slots = new SlotData[list.Length];
        for (int i = 0; i < list.Length; i++)
        {
            var r = new JsonReader(list[i], $"the slot '{SlotName(list[i], i)}'");
            string name = SlotName(list[i], i);
            string bone = r.Name("parent");
            if (!BoneIndex.TryGetValue(bone, out int b))
                throw new FormatException($"the slot '{name}' sits on the bone '{bone}', which is not a bone of the skeleton");
            int shown = r.Int("displayIndex", 0);
            string?[] displays = DisplayNames[i];
            // An index out of range, such as -1, leaves the slot empty at the start, and so does a
            // place that only hit boxes fill, as its name is null.
            string? attachment = shown >= 0 && shown < displays.Length ? displays[shown] : null;
            slots[i] = new SlotData(i, name, b, r.Has("color") ? ReadColor(r.Required("color"), $"{r.What}, color") : Color.white, attachment);
        }
        return slots;
    }

    private static string SlotName(JsonElement slot, int i) => new JsonReader(slot, $"slot {i}").Name();

    public static Color ReadColor(JsonElement element, string what)
    {
        // The multipliers are percentages; the offsets the editor also keeps are not drawn.
        var c = new JsonReader(element, what);
        return new Color(Percent(c, "rM"), Percent(c, "gM"), Percent(c, "bM"), Percent(c, "aM"));
    }

    /// <summary>
    /// A missing member counts as 100 and changes nothing. 50 gives 0.5, and 150 is clamped to 1.
    /// </summary>
    private static float Percent(JsonReader c, string member) => Math.Clamp(c.Float(member, 100f) / 100f, 0f, 1f);

    private void ReadSkins(JsonElement[] skins, JsonElement[] slots)
    {
        if (slots.Length > DragonBonesImport.MaxItems)
            throw new FormatException($"{What} has {slots.Length} slots, more than the {DragonBonesImport.MaxItems} an import reads");
        if (skins.Length > DragonBonesImport.MaxItems)
            throw new FormatException($"{What} has {skins.Length} skins, more than the {DragonBonesImport.MaxItems} an import reads");
        // Every slot gets an entry, even one no skin mentions, so that DisplayNames lines up with
        // the slot list and ReadSlots can index it.
        for (int i = 0; i < slots.Length; i++)
        {
            string name = SlotName(slots[i], i);
            if (!SlotIndex.TryAdd(name, i))
                throw new FormatException($"the slot name '{name}' occurs twice");
            DisplayNames.Add([]);
        }
        var result = new List<SkeletonSkin>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonElement skin in skins)
        {
            var sr = new JsonReader(skin, "a skin");
            string skinName = sr.OptionalText("name") ?? "";
            string ours = skinName.Length == 0 ? SkeletonSkin.DefaultName : skinName;
            if (!seen.Add(ours))
                throw new FormatException($"the skin name '{ours}' occurs twice");
            var attachments = new Dictionary<(int, string), SkeletonAttachment>();
            foreach (JsonElement slot in sr.List("slot"))
            {
                var r = new JsonReader(slot, $"a slot of the skin '{ours}'");
                string slotName = r.Name();
                if (!SlotIndex.TryGetValue(slotName, out int s))
                    throw new FormatException($"the skin '{ours}' has displays for the slot '{slotName}', which the skeleton does not have");
                JsonElement[] displays = r.List("display");
                Budget.Numbers -= displays.Length;
                if (Budget.Numbers < 0)
                    throw new FormatException($"{r.What} brings the skeleton over {DragonBonesImport.MaxNumbers} numbers and displays");
                // The name list is shared by the skins and only grows. Array.Resize puts a new
                // array in the local variable, so the list must be stored back after the loop.
                string?[] names = DisplayNames[s];
                if (names.Length < displays.Length)
                    Array.Resize(ref names, displays.Length);
                for (int d = 0; d < displays.Length; d++)
                {
                    var dr = new JsonReader(displays[d], $"display {d} of slot '{slotName}' in skin '{ours}'");
                    string display = dr.Name();
                    dr = new JsonReader(displays[d], $"the display '{display}' of slot '{slotName}' in skin '{ours}'");
                    SkeletonAttachment? a = ReadDisplay(dr, display, s);
                    if (a is null)
                        continue;
                    // Displays are keyed by their place in the slot; the first skin to fill a place names it.
                    names[d] ??= names.Contains(display) ? $"{display}#{d}" : display;
                    // The key is the shared name, not the skin's own. If the first skin has hat
                    // twice in one slot, the places are named hat and hat#1; a second skin with
                    // cap in place 0 stores it under hat, so one name finds either skin's picture.
                    attachments[(s, names[d]!)] = a;
                    if (a is MeshAttachment mesh)
                        _meshes[(skinName, s, display)] = mesh;
                }
                DisplayNames[s] = names;
            }
            result.Add(new SkeletonSkin(ours, attachments));
        }
        Skins = result.ToArray();
    }

    /// <summary>
    /// Returns null only for hit boxes; the caller then leaves that place unnamed unless another
    /// skin fills it. A missing type means an image.
    /// </summary>
    private SkeletonAttachment? ReadDisplay(JsonReader d, string name, int slot)
    {
        string type = d.OptionalText("type") ?? "image";
        if (type is "boundingBox")
            return null; // hit boxes are not drawn
        if (type is "armature")
            return Nested(d, name);
        if (type is not ("image" or "mesh"))
            throw new FormatException($"{d.What} has the type '{type}'; the import reads \"image\", \"mesh\", \"armature\" and \"boundingBox\"");
        if (d.Has("share"))
            throw new FormatException($"{d.What} shares another mesh (\"share\"), which the import does not read");
        string regionName = d.OptionalText("path") ?? name;
        if (!_regions.TryGetValue(regionName, out AtlasRegion? region))
            throw new FormatException($"{d.What} shows the region '{regionName}', which the atlas '{_atlasPath}' does not have");
        Affine display = d.Has("transform") ? Affine.From(new JsonReader(d.Required("transform"), $"{d.What}, transform")) : Affine.Identity;
        return type == "image"
            ? DragonBonesDisplays.Region(d, name, region, display, Scale)
            : DragonBonesDisplays.Mesh(d, name, region, display, this, slot);
    }

    /// <summary>
    /// Takes the file's bone index, not ours, because mesh weights name bones that way.
    /// </summary>
    internal Affine BoneSetup(int fileBone) => _boneSetup[fileBone];

    private ArmatureAttachment Nested(JsonReader d, string name)
    {
        // The path, or else the display's name, picks the armature. The import's callback reads an
        // armature once, returns the same data to later displays, and throws when an armature
        // nests in itself.
        var (data, animation) = _nested(d.OptionalText("path") ?? name, d.What);
        Affine t = d.Has("transform") ? Affine.From(new JsonReader(d.Required("transform"), $"{d.What}, transform")) : Affine.Identity;
        // The display's own actions choose what the nested skeleton plays, else the nested armature's.
        string? play = DragonBonesImport.PlayAction(d, "actions") ?? animation;
        // Flipping y on both sides of the matrix negates its off-diagonal entries, so a quarter
        // turn (0, -1, 1, 0) becomes (0, 1, -1, 0). Only the offset is scaled, as the nested data
        // was already read with the same scale.
        return new ArmatureAttachment(name, data, [t.a, -t.b, -t.c, t.d, t.tx * Scale, -t.ty * Scale], play);
    }

    private IkConstraintData[] ReadIk(JsonElement[] list)
    {
        var ik = new IkConstraintData[list.Length];
        for (int i = 0; i < list.Length; i++)
        {
            var r = new JsonReader(list[i], $"IK constraint {i}");
            string name = r.OptionalText("name") ?? $"ik{i}";
            r = new JsonReader(list[i], $"the IK constraint '{name}'");
            int bone = Bone(r, "bone"), target = Bone(r, "target");
            // The chain counts the bones above the named one that take part: 0 for the bone alone,
            // 1 for the bone and its parent.
            int chain = r.Int("chain", 0);
            if (chain is not (0 or 1))
                throw new FormatException($"{r.What} has a chain of {chain + 1} bones; the import reads one or two");
            int parent = chain == 1 ? Bones[bone].parent : -1;
            if (chain == 1 && parent < 0)
                throw new FormatException($"{r.What} chains two bones, but its bone '{Bones[bone].name}' has no parent");
            // Only a literal false turns this off; a missing member or another value counts as
            // true.
            bool bend = !r.Has("bendPositive") || r.Required("bendPositive").ValueKind != JsonValueKind.False;
            ik[i] = new IkConstraintData(name, bone, parent, target, bend, Math.Clamp(r.Float("weight", 1f), 0f, 1f));
        }
        return ik;
    }

    private int Bone(JsonReader r, string member)
    {
        string name = r.Name(member);
        return BoneIndex.TryGetValue(name, out int b) ? b : throw new FormatException($"{r.What} names the {member} '{name}', which is not a bone of the skeleton");
    }
}

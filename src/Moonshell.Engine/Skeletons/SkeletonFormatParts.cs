/*
 * Turns the JSON lists of a skeleton file into bones, slots, skins, events and animations,
 * checking entries as it goes and throwing FormatException with the item's name in the message.
 * The order of calls matters: slots look up bone indices, skins look up slot indices, and the
 * clips need all of these through ClipContext. The setup attachments can be checked only once both
 * slots and skins exist. Names are matched ordinally, and nothing is kept between calls.
 */
using System.Text.Json;
using Moonshell.Engine.Content;

namespace Moonshell.Engine.Skeletons;

// The sections of a skeleton file, read in the order they depend on each other.
internal static class SkeletonFormatParts
{
    /// <summary>
    /// What an animation can refer to, gathered once the other sections are read: Bones and Slots
    /// map names to indices, and Events maps an event's name to its string, empty when the file
    /// gives none.
    /// </summary>
    public sealed record ClipContext(Dictionary<string, int> Bones, Dictionary<string, int> Slots,
        SkeletonSkin[] Skins, Dictionary<string, string> Events, float Scale);

    // Bones may come in any order; they are put parents first (keeping file order otherwise).
    public static BoneData[] ReadBones(JsonElement[] list, float scale)
    {
        // The whole list is read before any parent is looked up, since a bone may name a parent
        // that comes later. Each reader is kept so that the numbers can be read once the order is
        // known.
        var read = new List<(string Name, string? Parent, JsonReader R)>();
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < list.Length; i++)
        {
            var r = new JsonReader(list[i], $"bone {i}");
            string name = r.Name();
            r = new JsonReader(list[i], $"the bone '{name}'");
            r.Allow("name", "parent", "x", "y", "rotation", "scaleX", "scaleY");
            if (!byName.TryAdd(name, i))
                throw new FormatException($"the bone name '{name}' occurs twice");
            read.Add((name, r.OptionalText("parent"), r));
        }
        // Must run before the ordering below, where byName[p] would throw KeyNotFoundException for
        // an unknown parent instead of a FormatException naming the bone.
        foreach (var (name, parent, _) in read)
        {
            if (parent is not null && !byName.ContainsKey(parent))
                throw new FormatException($"the bone '{name}' has the parent '{parent}', which is not a bone of the skeleton");
        }
        // Works on file positions, with -1 for a root. A file listing "hand" (parent "arm") and
        // then "arm" gives the order 1, 0, so "arm" becomes bone 0 and "hand" becomes bone 1 with
        // parent 0.
        List<int> order = ParentsFirst(read.Select(b => b.Name).ToArray(), read.Select(b => b.Parent is { } p ? byName[p] : -1).ToArray());
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var bones = new BoneData[order.Count];
        for (int k = 0; k < order.Count; k++)
        {
            var (name, parent, r) = read[order[k]];
            // Filled as the bones are placed, so index[parent] below is found only because a
            // parent comes earlier in the order. Positions are lengths and take the file's scale;
            // rotation and the scale factors do not.
            index[name] = k;
            bones[k] = new BoneData(k, name, parent is null ? -1 : index[parent],
                r.Float("x", 0f) * scale, r.Float("y", 0f) * scale, r.Float("rotation", 0f),
                r.Float("scaleX", 1f), r.Float("scaleY", 1f));
        }
        return bones;
    }

    // Orders bones parents first, keeping the given order otherwise; a cycle is an error naming its bones.
    public static List<int> ParentsFirst(string[] names, int[] parents)
    {
        var order = new List<int>(names.Length);
        var state = new int[names.Length]; // 1: on the current path, 2: placed
        var path = new List<int>();
        for (int i = 0; i < names.Length; i++)
            Place(i);
        return order;

        // Walks up from bone i to the first bone already placed, then places the walked chain from the
        // top down. A loop, not recursion: a long chain of bones in a file must not exhaust the stack.
        void Place(int i)
        {
            // The list is shared by the calls, so it is emptied first. If bone i was already
            // placed as another bone's ancestor, it stays empty and nothing is added.
            path.Clear();
            int at = i;
            while (state[at] != 2)
            {
                if (state[at] == 1)
                {
                    // The path may lead into the loop from outside, so the bones before the
                    // repeated one are skipped. With the parents 0 to 1, 1 to 2 and 2 to 1, the
                    // path is 0, 1, 2 and the message shows 1 -> 2 -> 1.
                    var cycle = path.Skip(path.IndexOf(at)).Append(at).Select(b => names[b]);
                    throw new FormatException($"the bones form a cycle: {string.Join(" -> ", cycle)}");
                }
                state[at] = 1;
                path.Add(at);
                if (parents[at] < 0)
                    break;
                at = parents[at];
            }
            // The path runs from child to ancestor, so going backwards places the topmost bone
            // first.
            for (int k = path.Count - 1; k >= 0; k--)
            {
                state[path[k]] = 2;
                order.Add(path[k]);
            }
        }
    }

    /// <summary>
    /// A slot's place in the list becomes its index and its draw order, so the list is never
    /// reordered. The attachment name is taken unchecked here, because the skins are read later.
    /// </summary>
    public static SlotData[] ReadSlots(JsonElement[] list, Dictionary<string, int> bones)
    {
        var slots = new SlotData[list.Length];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < list.Length; i++)
        {
            string name = new JsonReader(list[i], $"slot {i}").Name();
            var r = new JsonReader(list[i], $"the slot '{name}'");
            r.Allow("name", "bone", "color", "attachment");
            if (!seen.Add(name))
                throw new FormatException($"the slot name '{name}' occurs twice");
            string bone = r.Name("bone");
            if (!bones.TryGetValue(bone, out int b))
                throw new FormatException($"the slot '{name}' sits on the bone '{bone}', which is not a bone of the skeleton");
            slots[i] = new SlotData(i, name, b, r.Color("color", Color.white), r.OptionalText("attachment"));
        }
        return slots;
    }

    public static SkeletonSkin[] ReadSkins(JsonElement[] list, Dictionary<string, int> slots,
        Func<string, (bool Found, Sprite? Sprite)> regions, float scale, string atlasPath)
    {
        var skins = new SkeletonSkin[list.Length];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < list.Length; i++)
        {
            string name = new JsonReader(list[i], $"skin {i}").Name();
            var r = new JsonReader(list[i], $"the skin '{name}'");
            r.Allow("name", "attachments");
            if (!seen.Add(name))
                throw new FormatException($"the skin name '{name}' occurs twice");
            // Keyed by slot index and attachment name, so two slots can each have an attachment of
            // the same name.
            var attachments = new Dictionary<(int, string), SkeletonAttachment>();
            foreach (JsonProperty slot in r.Members("attachments"))
            {
                if (!slots.TryGetValue(slot.Name, out int s))
                    throw new FormatException($"the skin '{name}' has attachments for the slot '{slot.Name}', which the skeleton does not have");
                // Comes before the enumeration because EnumerateObject throws
                // InvalidOperationException, not FormatException, on a value that is no object.
                _ = new JsonReader(slot.Value, $"the attachments of slot '{slot.Name}' in skin '{name}'"); // must be an object
                foreach (JsonProperty a in slot.Value.EnumerateObject())
                    attachments[(s, a.Name)] = ReadAttachment(a, slot.Name, name, regions, scale, atlasPath);
            }
            skins[i] = new SkeletonSkin(name, attachments);
        }
        return skins;
    }

    private static RegionAttachment ReadAttachment(JsonProperty a, string slot, string skin,
        Func<string, (bool Found, Sprite? Sprite)> regions, float scale, string atlasPath)
    {
        string what = $"the attachment '{a.Name}' of slot '{slot}' in skin '{skin}'";
        var r = new JsonReader(a.Value, what);
        r.Allow("region", "x", "y", "rotation", "scaleX", "scaleY", "width", "height", "color");
        // Without a "region" the attachment's own name is looked up in the atlas.
        string region = r.Has("region") ? r.Name("region") : a.Name;
        var (found, sprite) = regions(region);
        if (!found)
            throw new FormatException($"{what} shows the region '{region}', which the atlas '{atlasPath}' does not have");
        // A size left out comes from the sprite's rect: 200 pixels at a scale of 0.01 make 2
        // units. When only names are checked there is no sprite, so the size falls back to 0,
        // which the test below lets through.
        float width = r.Float("width", sprite?.rect.width ?? 0) * scale;
        float height = r.Float("height", sprite?.rect.height ?? 0) * scale;
        if (width < 0 || height < 0)
            throw new FormatException($"{what} needs a width and height of 0 or more");
        return new RegionAttachment(a.Name, region, sprite, r.Float("x", 0f) * scale, r.Float("y", 0f) * scale,
            r.Float("rotation", 0f), r.Float("scaleX", 1f), r.Float("scaleY", 1f), width, height, r.Color("color", Color.white));
    }

    /// <summary>
    /// One skin having the attachment for that slot is enough, whichever skin it is; a slot that
    /// names none passes.
    /// </summary>
    public static void CheckSetupAttachments(SlotData[] slots, SkeletonSkin[] skins)
    {
        foreach (SlotData slot in slots)
        {
            if (slot.attachment is { } a && !skins.Any(s => s.Has(slot.index, a)))
                throw new FormatException($"the slot '{slot.name}' shows the attachment '{a}', which no skin has for it");
        }
    }

    public static Dictionary<string, string> ReadEvents(JsonElement[] list)
    {
        var events = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < list.Length; i++)
        {
            string name = new JsonReader(list[i], $"event {i}").Name();
            var r = new JsonReader(list[i], $"the event '{name}'");
            r.Allow("name", "string");
            if (!events.TryAdd(name, r.OptionalText("string") ?? string.Empty))
                throw new FormatException($"the event name '{name}' occurs twice");
        }
        return events;
    }

    /// <summary>
    /// Settles only the names and the file order; each animation's content is read by
    /// SkeletonClipReader, which resolves names through the context.
    /// </summary>
    public static SkeletonClip[] ReadClips(JsonElement[] list, ClipContext context)
    {
        var clips = new SkeletonClip[list.Length];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < list.Length; i++)
        {
            string name = new JsonReader(list[i], $"animation {i}").Name();
            if (!seen.Add(name))
                throw new FormatException($"the animation name '{name}' occurs twice");
            clips[i] = SkeletonClipReader.Read(list[i], name, context);
        }
        return clips;
    }
}

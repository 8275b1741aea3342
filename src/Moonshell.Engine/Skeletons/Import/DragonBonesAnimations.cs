/*
 * Turns an armature's JSON animations into SkeletonClip objects. Read makes one clip per list
 * entry, and Clip hands a shared timeline list to the bone, slot, deform and draw-order readers,
 * then gathers the events. These readers get their key times from Frames. The armature's bone and
 * slot indices, display names and meshes must be filled in beforehand, because keys are resolved
 * against them and an unknown bone, slot or mesh raises FormatException. The armature's Budget is
 * drawn down across all calls, so its limits cover the animations together rather than one list at
 * a time.
 */
using System.Text.Json;

namespace Moonshell.Engine.Skeletons;

// Reads an armature's animations: bone, slot, deform and draw-order keys and event frames. Times in the
// file are frames (each key lasts "duration" frames); they become seconds at the armature's frame rate.
internal static class DragonBonesAnimations
{
    public static SkeletonClip[] Read(JsonElement[] list, DragonBonesArmature armature)
    {
        // Checked before the clip array is allocated, so an oversized list costs nothing.
        if (list.Length > DragonBonesImport.MaxItems)
            throw new FormatException($"{armature.What} has {list.Length} animations, more than the {DragonBonesImport.MaxItems} an import reads");
        var clips = new SkeletonClip[list.Length];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < list.Length; i++)
        {
            // The name is read through a reader labelled by index, so an error about the name
            // itself can still say which animation it was; later errors use the name.
            string name = new JsonReader(list[i], $"animation {i}").Name();
            // Names compare ordinally, so "Run" and "run" are two animations.
            if (!seen.Add(name))
                throw new FormatException($"the animation name '{name}' occurs twice");
            clips[i] = Clip(new JsonReader(list[i], $"the animation '{name}'"), name, armature);
        }
        return clips;
    }

    private static SkeletonClip Clip(JsonReader r, string name, DragonBonesArmature a)
    {
        float rate = a.FrameRate;
        var timelines = new List<SkeletonTimeline>();
        foreach (JsonElement bone in r.List("bone"))
            BoneTimelines(new JsonReader(bone, $"{r.What}, a bone timeline"), a, timelines);
        foreach (JsonElement slot in r.List("slot"))
            SlotTimelines(new JsonReader(slot, $"{r.What}, a slot timeline"), a, timelines);
        foreach (JsonElement ffd in r.List("ffd"))
            DeformTimeline(new JsonReader(ffd, $"{r.What}, a deform timeline"), a, timelines);
        // Unlike the members above, "zOrder" is a single object with its own "frame" list, not an
        // array of timelines.
        if (r.Has("zOrder"))
            DrawOrder(new JsonReader(r.Required("zOrder"), $"{r.What}, zOrder"), a, timelines);
        SkeletonEventKey[] events = Events(r, a);
        // The stated length is in frames, 1 if absent and 0 if negative. The steps below lengthen
        // it so that no key lies past the clip's end: 10 frames at 20 per second give 0.5 s, but a
        // last key at 0.6 s makes the clip 0.6 s.
        float duration = Math.Max(0f, r.Float("duration", 1f)) / rate;
        foreach (SkeletonTimeline t in timelines)
            duration = MathF.Max(duration, t.lastTime);
        // Frame durations are never negative, so events are stored in time order and the last one
        // is the latest.
        if (events.Length > 0)
            duration = MathF.Max(duration, events[^1].time);
        return new SkeletonClip(name, duration, timelines.ToArray(), events);
    }

    // Every frame's start time in seconds and the curve to the next; a frame without "tweenEasing" or "curve" holds.
    private static (float[] Times, KeyCurves Curves, JsonReader[] Frames) Frames(JsonReader owner, string member, DragonBonesArmature a)
    {
        JsonElement[] list = owner.List(member);
        // Keys are charged before the arrays below are allocated, so a list over the limit fails
        // first.
        a.Budget.Keys -= list.Length;
        if (a.Budget.Keys < 0)
            throw new FormatException($"{owner.What} brings the skeleton over {DragonBonesImport.MaxKeys} keys");
        var times = new float[list.Length];
        var curves = new KeyCurves(list.Length);
        var frames = new JsonReader[list.Length];
        // A frame starts at the sum of the durations before it: at 10 frames per second, durations
        // 5, 10, 5 start at 0, 0.5 and 1.5 s. The sum is kept in double and divided per key, so
        // rounding does not build up along a long list.
        double at = 0;
        for (int i = 0; i < list.Length; i++)
        {
            var f = new JsonReader(list[i], $"{owner.What}, {member} {i}");
            frames[i] = f;
            times[i] = (float)(at / a.FrameRate);
            float duration = f.Float("duration", 1f);
            // A negative duration would make key times run backwards. Zero is allowed and gives
            // two keys at the same time.
            if (duration < 0f)
                throw new FormatException($"{f.What} has a negative duration");
            at += duration;
            // "curve" wins when both members are present. "tweenEasing" counts only as a number,
            // so a null there holds the key just as a missing one does.
            if (f.Has("curve"))
            {
                float[] c = DragonBonesImport.Floats(f, "curve", ref a.Budget.Numbers);
                // The length test comes first, so the indexing cannot run past a short list. Only
                // x1 and x2 are limited; y1 and y2 may lie outside 0 to 1.
                if (c.Length != 4 || !(c[0] is >= 0f and <= 1f) || !(c[2] is >= 0f and <= 1f))
                    throw new FormatException($"{f.What} has a curve that is not [x1, y1, x2, y2] with x1 and x2 from 0 to 1");
                curves.SetBezier(i, c[0], c[1], c[2], c[3]);
            }
            else if (f.Has("tweenEasing") && f.Required("tweenEasing").ValueKind == JsonValueKind.Number)
                curves.SetEasing(i, f.Float("tweenEasing", 0f));
            else
                curves.SetStepped(i);
        }
        return (times, curves, frames);
    }

    /// <summary>
    /// Adds the timelines of one bone. A member that is absent or has no keys adds nothing.
    /// </summary>
    private static void BoneTimelines(JsonReader t, DragonBonesArmature a, List<SkeletonTimeline> timelines)
    {
        string name = t.Name();
        if (!a.BoneIndex.TryGetValue(name, out int bone))
            throw new FormatException($"{t.What} names the bone '{name}', which the skeleton does not have");
        // The reader is made again so that later errors also carry the bone's name.
        t = new JsonReader(t.Self, $"{t.What} '{name}'");
        float s = a.Scale;
        // The y axis is flipped and both values take the armature's scale: at scale 0.01, (100,
        // 50) becomes (1, -0.5).
        if (t.Has("translateFrame"))
            Add(timelines, Keys(t, "translateFrame", a, bone, BoneProperty.Translate, f => (f.Float("x", 0f) * s, -f.Float("y", 0f) * s)));
        if (t.Has("rotateFrame"))
        {
            // Rotation and shear come from the same frames, so they share times and curves and the
            // keys are charged once.
            var (times, curves, frames) = Frames(t, "rotateFrame", a);
            if (frames.Length > 0)
            {
                timelines.Add(new BoneTimeline(bone, BoneProperty.Rotate, times, curves, Turns(frames, f => f.Float("rotate", 0f))));
                // A shear timeline is made only if some key has a non-zero skew. Skew is negated
                // like the rotation but is not unwound by Turns.
                if (frames.Any(f => f.Float("skew", 0f) != 0f))
                    timelines.Add(new BoneTimeline(bone, BoneProperty.Shear, times, curves, frames.Select(f => -f.Float("skew", 0f)).ToArray()));
            }
        }
        // Scale factors are ratios: they take neither the armature's scale nor the y flip, and a
        // missing one is 1.
        if (t.Has("scaleFrame"))
            Add(timelines, Keys(t, "scaleFrame", a, bone, BoneProperty.Scale, f => (f.Float("x", 1f), f.Float("y", 1f))));
        if (t.Has("frame"))
            OldBoneFrames(t, a, bone, timelines);
    }

    // Before 5.5 a bone's keys were one list of whole transforms, each relative to the setup pose.
    private static void OldBoneFrames(JsonReader t, DragonBonesArmature a, int bone, List<SkeletonTimeline> timelines)
    {
        var (times, curves, frames) = Frames(t, "frame", a);
        if (frames.Length == 0)
            return;
        // A frame without "transform" stands in for its own transform, so members it lacks fall to
        // the defaults below: no move, no turn, scale 1.
        var transforms = frames.Select(f => f.Has("transform") ? new JsonReader(f.Required("transform"), $"{f.What}, transform") : f).ToArray();
        float s = a.Scale;
        // All three timelines share one set of times and curves, since each old key holds a whole
        // transform. Values are flattened as x, y pairs.
        timelines.Add(new BoneTimeline(bone, BoneProperty.Translate, times, curves, transforms.SelectMany(x => new[] { x.Float("x", 0f) * s, -x.Float("y", 0f) * s }).ToArray()));
        timelines.Add(new BoneTimeline(bone, BoneProperty.Rotate, times, curves, Turns(transforms, x => x.Float("skY", 0f))));
        timelines.Add(new BoneTimeline(bone, BoneProperty.Scale, times, curves, transforms.SelectMany(x => new[] { x.Float("scX", 1f), x.Float("scY", 1f) }).ToArray()));
    }

    /// <summary>
    /// Builds a timeline of two values per key, stored as x0, y0, x1, y1 and so on. It returns null
    /// for an empty list, which Add drops, so no timeline without keys is made.
    /// </summary>
    private static BoneTimeline? Keys(JsonReader t, string member, DragonBonesArmature a, int bone, BoneProperty property, Func<JsonReader, (float, float)> value)
    {
        var (times, curves, frames) = Frames(t, member, a);
        if (frames.Length == 0)
            return null;
        var values = new float[frames.Length * 2];
        for (int i = 0; i < frames.Length; i++)
            (values[i * 2], values[i * 2 + 1]) = value(frames[i]);
        return new BoneTimeline(bone, property, times, curves, values);
    }

    private static void Add(List<SkeletonTimeline> timelines, SkeletonTimeline? t)
    {
        if (t is not null)
            timelines.Add(t);
    }

    // Clockwise degrees into ours, unwound so each key turns from the one before the way the file asks:
    // "clockwise" 0 the short way, N > 0 clockwise with N - 1 extra turns, N < 0 the other way round.
    private static float[] Turns(JsonReader[] frames, Func<JsonReader, float> angle)
    {
        // Example: raw angles 170 then -170 differ by -340, which wraps to 20, so the stored
        // values are -170 and -190, a turn of 20 degrees and not 340. With "clockwise" -1 on the
        // first key the step is 20 - 360 = -340, and the second value is 170.
        var values = new float[frames.Length];
        float previous = 0f;
        for (int i = 0; i < frames.Length; i++)
        {
            float raw = angle(frames[i]);
            if (i == 0)
            {
                previous = raw;
                values[0] = -raw;
                continue;
            }
            // The difference is taken from the unwound angle, and the remainder strips the whole
            // turns gathered so far.
            float d = (raw - previous) % 360f;
            d = d > 180f ? d - 360f : d < -180f ? d + 360f : d;
            // The direction is read from the key the turn starts at, not the one it ends on.
            int clockwise = frames[i - 1].Int("clockwise", 0);
            // The step is first given the asked sign, then the extra turns are added, at most 100
            // of them.
            if (clockwise > 0)
                d = (d < 0f ? d + 360f : d) + 360f * Math.Min(clockwise - 1, 100);
            else if (clockwise < 0)
                d = (d > 0f ? d - 360f : d) - 360f * Math.Min(-clockwise - 1, 100);
            // The running angle stays in the file's clockwise degrees; only the stored value is
            // negated.
            previous += d;
            values[i] = -previous;
        }
        return values;
    }

    /// <summary>
    /// Adds the attachment and colour timelines of one slot. In the table below, an empty string
    /// means that the list carries no such value.
    /// </summary>
    private static void SlotTimelines(JsonReader t, DragonBonesArmature a, List<SkeletonTimeline> timelines)
    {
        string name = t.Name();
        if (!a.SlotIndex.TryGetValue(name, out int slot))
            throw new FormatException($"{t.What} names the slot '{name}', which the skeleton does not have");
        t = new JsonReader(t.Self, $"{t.What} '{name}'");
        // 5.5 keeps display and colour keys apart; earlier versions keep both in "frame".
        foreach (var (member, color, display) in new[] { ("displayFrame", "", "value"), ("colorFrame", "value", ""), ("frame", "color", "displayIndex") })
        {
            if (!t.Has(member))
                continue;
            var (times, curves, frames) = Frames(t, member, a);
            if (frames.Length == 0)
                continue;
            // A "frame" list gives a display timeline only if some key names a display; otherwise
            // a list of colours alone would force display 0 on the slot. Attachments take no
            // curves, as they switch at the key.
            if (display.Length > 0 && (member != "frame" || frames.Any(f => f.Has(display))))
                timelines.Add(new SlotAttachmentTimeline(slot, times, frames.Select(f => Display(f, display, slot, a)).ToArray()));
            // The same test applies to colours. Once the timeline exists, a key without a colour
            // counts as white.
            if (color.Length > 0 && (member != "frame" || frames.Any(f => f.Has(color))))
                timelines.Add(new SlotColorTimeline(slot, times, curves, frames.Select(f => f.Has(color)
                    ? DragonBonesArmature.ReadColor(f.Required(color), $"{f.What}, {color}") : Color.white).ToArray()));
        }
    }

    /// <summary>
    /// Turns a display index into the attachment name for the slot, or null to show nothing.
    /// </summary>
    private static string? Display(JsonReader f, string member, int slot, DragonBonesArmature a)
    {
        int index = f.Int(member, 0);
        string?[] names = a.DisplayNames[slot];
        // With three displays, -1 to 2 are accepted. A slot with no displays still accepts 0, the
        // default index, and shows nothing.
        if (index < -1 || index >= Math.Max(names.Length, 1))
            throw new FormatException($"{f.What} shows display {index}, out of range for the slot's {names.Length} displays");
        return index >= 0 && index < names.Length ? names[index] : null;
    }

    /// <summary>
    /// Adds one mesh's vertex offsets over time. The slot's name defaults to the mesh's, and the
    /// skin's to the empty name.
    /// </summary>
    private static void DeformTimeline(JsonReader t, DragonBonesArmature a, List<SkeletonTimeline> timelines)
    {
        string mesh = t.Name();
        string slotName = t.OptionalText("slot") ?? mesh;
        string skin = t.OptionalText("skin") ?? "";
        if (!a.SlotIndex.TryGetValue(slotName, out int slot))
            throw new FormatException($"{t.What} names the slot '{slotName}', which the skeleton does not have");
        MeshAttachment target = a.FindMesh(skin, slot, mesh)
            ?? throw new FormatException($"{t.What} deforms the mesh '{mesh}', which the slot '{slotName}' does not show in the skin '{skin}'");
        var (times, curves, frames) = Frames(t, "frame", a);
        if (frames.Length == 0)
            return;
        // Two numbers, x and y, for each vertex.
        int length = target.vertexCount * 2;
        var offsets = new float[frames.Length][];
        for (int i = 0; i < frames.Length; i++)
        {
            float[] v = DragonBonesImport.Floats(frames[i], "vertices", ref a.Budget.Numbers);
            int offset = frames[i].Int("offset", 0);
            // The sum is made in long, so a huge offset cannot overflow and slip past the check.
            if (offset < 0 || (long)offset + v.Length > length)
                throw new FormatException($"{frames[i].What} moves values {offset} to {offset + v.Length - 1}, out of range for the mesh's {length}");
            // Each key is stored at the mesh's full length however few values it lists, so that
            // length is charged before the array is allocated.
            a.Budget.Numbers -= length;
            if (a.Budget.Numbers < 0)
                throw new FormatException($"{t.What} brings the skeleton over {DragonBonesImport.MaxNumbers} numbers");
            var o = new float[length];
            // Only a run of values starting at the offset is listed; the rest stay 0. The sign
            // follows the position in the mesh, not in the run: with offset 3, values 2 and 5
            // become -2 (a y) and 5 (an x), times the scale.
            for (int k = 0; k < v.Length; k++)
                o[offset + k] = ((offset + k) % 2 == 0 ? 1f : -1f) * v[k] * a.Scale;
            offsets[i] = o;
        }
        timelines.Add(new DeformTimeline(slot, target, times, curves, offsets));
    }

    // Each key lists slot indices with how far each moves from its setup place; the others keep their order around them.
    private static void DrawOrder(JsonReader z, DragonBonesArmature a, List<SkeletonTimeline> timelines)
    {
        // The curves are dropped, since an order of slots cannot be blended.
        var (times, _, frames) = Frames(z, "frame", a);
        if (frames.Length == 0)
            return;
        int n = a.Slots.Length;
        var orders = new int[]?[frames.Length];
        for (int i = 0; i < frames.Length; i++)
        {
            int[] moves = DragonBonesImport.Ints(frames[i], "zOrder", ref a.Budget.Numbers);
            // A key without moves keeps a null entry in place of an order.
            if (moves.Length == 0)
                continue;
            if (moves.Length % 2 != 0)
                throw new FormatException($"{frames[i].What} has a \"zOrder\" that is not pairs of a slot index and an offset");
            var order = new int[n];
            // Entry p of the order is the slot index drawn at place p; -1 marks a place still
            // free.
            Array.Fill(order, -1);
            var moved = new bool[n];
            for (int k = 0; k < moves.Length; k += 2)
            {
                int s = moves[k], to = s + moves[k + 1];
                // The unsigned casts catch negative and too large indices in one test, and they
                // come first so the array reads stay in range. A slot may move once, and a place
                // may be taken once.
                if ((uint)s >= (uint)n || (uint)to >= (uint)n || order[to] >= 0 || moved[s])
                    throw new FormatException($"{frames[i].What} moves slot index {s} by {moves[k + 1]}, out of range or onto a place already taken ({n} slots)");
                order[to] = s;
                moved[s] = true;
            }
            // Unmoved slots fill the free places in ascending order. With four slots and the move
            // (0, +2), slot 0 takes place 2 and the order is 1, 2, 0, 3. Each moved slot took
            // exactly one place, so a free one is left for every other slot and the search cannot
            // run off the end.
            for (int s = 0, place = 0; s < n; s++)
            {
                if (moved[s])
                    continue;
                while (order[place] >= 0)
                    place++;
                order[place] = s;
            }
            orders[i] = order;
        }
        timelines.Add(new DrawOrderTimeline(times, orders));
    }

    // Event frames: "events" lists (name and values) in 5.5, a single "event" name before.
    private static SkeletonEventKey[] Events(JsonReader r, DragonBonesArmature a)
    {
        var (times, _, frames) = Frames(r, "frame", a);
        var keys = new List<SkeletonEventKey>();
        for (int i = 0; i < frames.Length; i++)
        {
            JsonReader f = frames[i];
            // The old form has only a name, so its text is empty. A frame may hold both forms, and
            // then the old event comes first.
            if (f.OptionalText("event") is { Length: > 0 } old)
                keys.Add(new SkeletonEventKey(times[i], old, string.Empty));
            JsonElement[] fired = f.List("events");
            // Events are charged as keys on top of their frame, since one frame can fire many.
            a.Budget.Keys -= fired.Length;
            if (a.Budget.Keys < 0)
                throw new FormatException($"{f.What} brings the skeleton over {DragonBonesImport.MaxKeys} keys");
            foreach (JsonElement e in fired)
            {
                var er = new JsonReader(e, $"{f.What}, an event");
                string name = er.Name();
                int[] ints = DragonBonesImport.Ints(er, "ints", ref a.Budget.Numbers);
                float[] floats = DragonBonesImport.Floats(er, "floats", ref a.Budget.Numbers);
                JsonElement[] strings = er.List("strings");
                // Of each value list only the first entry is kept; a missing one gives 0 or empty
                // text, and so does a first string entry that is not text.
                string text = strings.Length > 0 && strings[0].ValueKind == JsonValueKind.String ? strings[0].GetString()! : string.Empty;
                keys.Add(new SkeletonEventKey(times[i], name, text)
                {
                    intValue = ints.Length > 0 ? ints[0] : 0,
                    floatValue = floats.Length > 0 ? floats[0] : 0f,
                });
            }
        }
        return keys.ToArray();
    }
}

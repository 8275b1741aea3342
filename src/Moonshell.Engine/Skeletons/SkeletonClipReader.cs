/*
 * Turns one animation's JSON into a SkeletonClip and throws a FormatException where the data
 * breaks a rule checked here. Read looks up bone and slot names in the context to get their
 * indices, passes the key lists to the builder for their kind, then reads the events and settles
 * the duration. The builders go over their keys twice: Times first checks the times and collects
 * the curves, then a second loop reads the values, so index i means the same key in the resulting
 * arrays. Timelines are added bones first, then slots, which is the order the clip applies them
 * in. Nothing is kept between calls.
 */
using System.Text.Json;

namespace Moonshell.Engine.Skeletons;

// Reads one animation: its bone and slot timelines and its event keys.
internal static class SkeletonClipReader
{
    public static SkeletonClip Read(JsonElement element, string name, SkeletonFormatParts.ClipContext context)
    {
        string what = $"the animation '{name}'";
        var r = new JsonReader(element, what);
        r.Allow("name", "duration", "bones", "slots", "events");
        var timelines = new List<SkeletonTimeline>();
        foreach (JsonProperty bone in r.Members("bones"))
        {
            if (!context.Bones.TryGetValue(bone.Name, out int b))
                throw new FormatException($"{what} names the bone '{bone.Name}', which the skeleton does not have");
            var br = new JsonReader(bone.Value, $"{what}, bone '{bone.Name}'");
            br.Allow("rotate", "translate", "scale");
            // Times throws on a timeline without keys, so a property is read only when the bone
            // has it. Rotate, translate and scale are added in this order however the file lists
            // them.
            if (br.Has("rotate"))
                timelines.Add(BoneKeys(br.List("rotate"), b, BoneProperty.Rotate, $"{br.What}, rotate", 1f));
            // Only translations are lengths, so only they take the context's scale; angles and
            // scale factors stay as written.
            if (br.Has("translate"))
                timelines.Add(BoneKeys(br.List("translate"), b, BoneProperty.Translate, $"{br.What}, translate", context.Scale));
            if (br.Has("scale"))
                timelines.Add(BoneKeys(br.List("scale"), b, BoneProperty.Scale, $"{br.What}, scale", 1f));
        }
        foreach (JsonProperty slot in r.Members("slots"))
        {
            if (!context.Slots.TryGetValue(slot.Name, out int s))
                throw new FormatException($"{what} names the slot '{slot.Name}', which the skeleton does not have");
            var sr = new JsonReader(slot.Value, $"{what}, slot '{slot.Name}'");
            sr.Allow("attachment", "color");
            if (sr.Has("attachment"))
                timelines.Add(AttachmentKeys(sr.List("attachment"), s, slot.Name, $"{sr.What}, attachment", context));
            if (sr.Has("color"))
                timelines.Add(ColorKeys(sr.List("color"), s, $"{sr.What}, color"));
        }
        SkeletonEventKey[] events = EventKeys(r.List("events"), what, context.Events);
        // The last key sets the default duration and the least one allowed. With timelines ending
        // at 0.8 and an event at 1.2, leaving out "duration" gives 1.2, 2 is accepted and 1
        // throws. Without any keys the default is 0.
        float last = 0f;
        foreach (SkeletonTimeline t in timelines)
            last = MathF.Max(last, t.lastTime);
        // Times keeps the events in ascending order, so the final one is the latest.
        if (events.Length > 0)
            last = MathF.Max(last, events[^1].time);
        float duration = r.Float("duration", last);
        if (duration < last)
            throw new FormatException($"{what} has a \"duration\" of {duration}, shorter than its last key at {last}");
        return new SkeletonClip(name, duration, timelines.ToArray(), events);
    }

    private static BoneTimeline BoneKeys(JsonElement[] keys, int bone, BoneProperty property, string what, float scale)
    {
        // Values lie flat in one array: one angle per key, or an x, y pair, so key 2 of a
        // translation is at 4 and 5.
        int stride = property == BoneProperty.Rotate ? 1 : 2;
        // An axis left out gets the value that changes nothing: a scale key with only "x": 2
        // becomes (2, 1), a translate key (2, 0) before scaling.
        float fallback = property == BoneProperty.Scale ? 1f : 0f;
        var times = Times(keys, what, out KeyCurves curves);
        var values = new float[keys.Length * stride];
        for (int i = 0; i < keys.Length; i++)
        {
            var k = new JsonReader(keys[i], $"{what} key {i}");
            if (property == BoneProperty.Rotate)
            {
                k.Allow("time", "angle", "curve");
                values[i] = k.Float("angle", 0f);
            }
            else
            {
                k.Allow("time", "x", "y", "curve");
                values[i * 2] = k.Float("x", fallback) * scale;
                values[i * 2 + 1] = k.Float("y", fallback) * scale;
            }
        }
        return new BoneTimeline(bone, property, times, curves, values);
    }

    private static SlotColorTimeline ColorKeys(JsonElement[] keys, int slot, string what)
    {
        var times = Times(keys, what, out KeyCurves curves);
        var colors = new Color[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var k = new JsonReader(keys[i], $"{what} key {i}");
            k.Allow("time", "color", "curve");
            k.Required("color");
            colors[i] = k.Color("color", Color.white);
        }
        return new SlotColorTimeline(slot, times, curves, colors);
    }

    private static SlotAttachmentTimeline AttachmentKeys(JsonElement[] keys, int slot, string slotName, string what,
        SkeletonFormatParts.ClipContext context)
    {
        // Names cannot be blended, so the curves are dropped. allowCurve stays true here, so an
        // empty list still throws.
        var times = Times(keys, what, out _);
        var names = new string?[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var k = new JsonReader(keys[i], $"{what} key {i}");
            k.Allow("time", "name");
            k.Required("name");
            names[i] = k.OptionalText("name");
            // A null name skips this check. One skin with the attachment is enough, so the skin in
            // use at play time may still lack it.
            if (names[i] is { } n && !context.Skins.Any(s => s.GetAttachment(slot, n) is not null))
                throw new FormatException($"{what} key {i} shows the attachment '{n}', which no skin has for the slot '{slotName}'");
        }
        return new SlotAttachmentTimeline(slot, times, names);
    }

    private static SkeletonEventKey[] EventKeys(JsonElement[] keys, string what, Dictionary<string, string> events)
    {
        var times = Times(keys, $"{what}, events", out _, allowCurve: false);
        var list = new SkeletonEventKey[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var k = new JsonReader(keys[i], $"{what}, event key {i}");
            k.Allow("time", "name", "string");
            string name = k.Name();
            if (!events.TryGetValue(name, out string? fallback))
                throw new FormatException($"{what} fires the event '{name}', which the skeleton's \"events\" do not declare");
            list[i] = new SkeletonEventKey(times[i], name, k.OptionalText("string") ?? fallback);
        }
        return list;
    }

    // Reads every key's "time" (0 or more, in ascending order) and "curve" ("linear", "stepped" or [x1, y1, x2, y2]).
    private static float[] Times(JsonElement[] keys, string what, out KeyCurves curves, bool allowCurve = true)
    {
        // allowCurve also decides whether an empty list is an error: an animation may have no
        // events, but a timeline that is present needs a key.
        if (keys.Length == 0 && allowCurve)
            throw new FormatException($"{what} has no keys");
        var times = new float[keys.Length];
        curves = new KeyCurves(keys.Length);
        for (int i = 0; i < keys.Length; i++)
        {
            var k = new JsonReader(keys[i], $"{what} key {i}");
            float t = k.Float("time", 0f);
            if (t < 0f)
                throw new FormatException($"{what} key {i} has a negative time");
            // Equal times pass: 0, 0.5, 0.5 is accepted and 0, 0.5, 0.4 throws. The animator stops
            // its event scan at the first key past the range, so unsorted keys would be missed. A
            // later key without a "time" reads as 0 and throws if the one before it is above 0.
            if (i > 0 && t < times[i - 1])
                throw new FormatException($"{what} key {i} comes before the key ahead of it (times must ascend)");
            times[i] = t;
            if (allowCurve && k.Has("curve"))
                ReadCurve(k, curves, i, $"{what} key {i}");
        }
        return times;
    }

    private static void ReadCurve(JsonReader k, KeyCurves curves, int key, string what)
    {
        JsonElement c = k.Required("curve");
        if (c.ValueKind == JsonValueKind.Array)
        {
            // GetDouble throws its own exception on anything but a number, so such items become
            // NaN and fail the check below with the message that names the key.
            var p = c.EnumerateArray().Select(v => v.ValueKind == JsonValueKind.Number ? v.GetDouble() : double.NaN).ToArray();
            // The length is tested first, which makes p[2] safe to index. y1 and y2 may be any
            // finite number, so a curve can overshoot: [0.25, -0.5, 0.75, 1.5] passes, while an x1
            // of 1.2 throws.
            if (p.Length != 4 || p.Any(v => !double.IsFinite(v)) || !(p[0] is >= 0 and <= 1) || !(p[2] is >= 0 and <= 1))
                throw new FormatException($"{what} has a curve that is not [x1, y1, x2, y2] with x1 and x2 from 0 to 1");
            curves.SetBezier(key, (float)p[0], (float)p[1], (float)p[2], (float)p[3]);
            return;
        }
        switch (k.OptionalText("curve"))
        {
            // Nothing is set, so the key ends up the same as one without a "curve".
            case "linear":
                break;
            case "stepped":
                curves.SetStepped(key);
                break;
            // The var pattern matches null as well, so a missing text is rejected here too.
            case var other:
                throw new FormatException($"{what} has the curve '{other}'; use \"linear\", \"stepped\" or [x1, y1, x2, y2]");
        }
    }
}

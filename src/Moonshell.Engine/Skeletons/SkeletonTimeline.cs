namespace Moonshell.Engine.Skeletons;

/// <summary>Keys over time for one property of one bone or slot; sampled at a time, it sets that property of a pose.</summary>
/// <remarks>
/// Keys are in ascending time. Before the first key the first key's value holds, after the last the
/// last's. Between two keys the earlier key's curve (<see cref="KeyCurves"/>) says how the value moves:
/// in a straight line, held until the next key (stepped), or eased along a Bézier curve. Rotations
/// interpolate the degrees as written (from 350 to 10 turns back through 180; write 370 to turn forward).
/// Applied with a weight below 1 (while an animation fades in), a timeline moves the pose only that
/// part of the way towards its value.
/// </remarks>
public abstract class SkeletonTimeline
{
    private protected readonly float[] _times;
    private protected readonly KeyCurves _curves;

    private protected SkeletonTimeline(int target, float[] times, KeyCurves curves)
    {
        this.target = target;
        _times = times;
        _curves = curves;
    }

    /// <summary>Gets the index of the bone or slot the timeline keys.</summary>
    public int target { get; }

    /// <summary>Gets the number of keys.</summary>
    public int keyCount => _times.Length;

    /// <summary>Gets the time of the last key.</summary>
    public float lastTime => _times.Length == 0 ? 0f : _times[^1];

    /// <summary>Sets the timeline's property of <paramref name="skeleton"/> to its value at <paramref name="time"/> seconds.</summary>
    public void Apply(Skeleton skeleton, float time) => Apply(skeleton, time, 1f);

    /// <summary>Moves the timeline's property of <paramref name="skeleton"/> the part <paramref name="alpha"/> (0 to 1) of the way to its value at <paramref name="time"/>; values that cannot blend (attachments, draw order) switch at once.</summary>
    public abstract void Apply(Skeleton skeleton, float time, float alpha);

    // From how many keys on a timeline remembers where its search ended.
    private const int HintedKeys = 8;

    // This timeline's place in a skeleton's table of the keys found last (-1: none).
    internal int hintIndex = -1;

    // Returns the last key at or before the time (0 before the first key) and the fraction of the way to the next key.
    // Time mostly moves forward a little each frame, so the key this skeleton found last, or the one after it,
    // is tried before searching; either is taken only when it is the key a search would find.
    private protected int Locate(Skeleton skeleton, float time, out float fraction)
    {
        fraction = 0f;
        float[] times = _times;
        if (time <= times[0])
            return 0;
        int last = times.Length - 1;
        if (time >= times[last])
            return last;
        int lo;
        int[] hints = skeleton.keyHints;
        int h = hintIndex;
        if (last < HintedKeys || (uint)h >= (uint)hints.Length)
        {
            lo = Search(times, time); // a few steps: the hint would cost as much
        }
        else
        {
            int k = hints[h];
            lo = (uint)k < (uint)last && times[k] <= time && time < times[k + 1] ? k
                : (uint)k + 1 < (uint)last && times[k + 1] <= time && time < times[k + 2] ? k + 1
                : Search(times, time);
            hints[h] = lo;
        }
        float span = times[lo + 1] - times[lo];
        fraction = span > 0f ? _curves.Map(lo, (time - times[lo]) / span) : 0f; // 0 for a stepped key
        return lo;
    }

    // The last key at or before the time, for a time after the first key and before the last.
    private static int Search(float[] times, float time)
    {
        int lo = 0, hi = times.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >>> 1;
            if (times[mid] <= time)
                lo = mid;
            else
                hi = mid;
        }
        return lo;
    }
}

/// <summary>What a bone timeline keys.</summary>
public enum BoneProperty
{
    /// <summary>Degrees added to the setup rotation.</summary>
    Rotate,
    /// <summary>An offset (x, y) added to the setup position.</summary>
    Translate,
    /// <summary>Factors (x, y) the setup scale is multiplied by.</summary>
    Scale,
    /// <summary>Degrees added to the setup shear (the turn of the bone's y axis beyond a right angle).</summary>
    Shear,
}

/// <summary>Keys of a bone's rotation, position or scale, relative to its setup pose.</summary>
public sealed class BoneTimeline : SkeletonTimeline
{
    private readonly float[] _values;
    private readonly int _stride;

    internal BoneTimeline(int bone, BoneProperty property, float[] times, KeyCurves curves, float[] values)
        : base(bone, times, curves)
    {
        this.property = property;
        _values = values;
        _stride = property is BoneProperty.Rotate or BoneProperty.Shear ? 1 : 2;
    }

    /// <summary>Gets the property keyed.</summary>
    public BoneProperty property { get; }

    /// <inheritdoc/>
    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        int k = Locate(skeleton, time, out float f);
        Bone bone = skeleton.bones[target];
        BoneData setup = bone.data;
        float a = Value(k, 0, f);
        switch (property)
        {
            case BoneProperty.Rotate:
                bone.rotation = Blend(bone.rotation, setup.rotation + a, alpha);
                break;
            case BoneProperty.Shear:
                bone.shear = Blend(bone.shear, setup.shear + a, alpha);
                break;
            case BoneProperty.Translate:
                bone.x = Blend(bone.x, setup.x + a, alpha);
                bone.y = Blend(bone.y, setup.y + Value(k, 1, f), alpha);
                break;
            default:
                bone.scaleX = Blend(bone.scaleX, setup.scaleX * a, alpha);
                bone.scaleY = Blend(bone.scaleY, setup.scaleY * Value(k, 1, f), alpha);
                break;
        }
    }

    private static float Blend(float from, float to, float alpha) => alpha >= 1f ? to : from + (to - from) * alpha;

    private float Value(int key, int component, float fraction)
    {
        float v = _values[key * _stride + component];
        return fraction == 0f ? v : v + (_values[(key + 1) * _stride + component] - v) * fraction;
    }
}

/// <summary>Keys of a slot's colour; the keyed colour replaces the setup colour.</summary>
public sealed class SlotColorTimeline : SkeletonTimeline
{
    private readonly Color[] _colors;

    internal SlotColorTimeline(int slot, float[] times, KeyCurves curves, Color[] colors) : base(slot, times, curves) =>
        _colors = colors;

    /// <inheritdoc/>
    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        int k = Locate(skeleton, time, out float f);
        Slot slot = skeleton.slots[target];
        Color c = f == 0f ? _colors[k] : Lerp(_colors[k], _colors[k + 1], f);
        slot.color = alpha >= 1f ? c : Lerp(slot.color, c, alpha);
    }

    // Unclamped: a Bézier key may overshoot between its keys; the colour is clamped where it is drawn.
    private static Color Lerp(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
}

/// <summary>Keys of which attachment a slot shows (null: none); every key holds until the next.</summary>
public sealed class SlotAttachmentTimeline : SkeletonTimeline
{
    private readonly string?[] _names;

    internal SlotAttachmentTimeline(int slot, float[] times, string?[] names)
        : base(slot, times, AllStepped(times.Length)) => _names = names;

    /// <inheritdoc/>
    public override void Apply(Skeleton skeleton, float time, float alpha) =>
        skeleton.slots[target].SetAttachment(_names[Locate(skeleton, time, out _)]);

    internal static KeyCurves AllStepped(int count)
    {
        var curves = new KeyCurves(count);
        for (int i = 0; i < count; i++)
            curves.SetStepped(i);
        return curves;
    }
}

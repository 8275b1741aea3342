namespace Moonshell.Engine.Skeletons;

/// <summary>Keys over time for one property of one bone or slot; sampled at a time, it sets that property of a pose.</summary>
/// <remarks>
/// Keys are in ascending time. Before the first key the first key's value holds, after the last the
/// last's. Between two keys values are interpolated in a straight line, unless the earlier key is
/// stepped: then its value holds until the next key. Rotations interpolate the degrees as written
/// (from 350 to 10 turns back through 180; write 370 to turn forward).
/// </remarks>
public abstract class SkeletonTimeline
{
    private protected readonly float[] _times;
    private protected readonly bool[] _stepped;

    private protected SkeletonTimeline(int target, float[] times, bool[] stepped)
    {
        this.target = target;
        _times = times;
        _stepped = stepped;
    }

    /// <summary>Gets the index of the bone or slot the timeline keys.</summary>
    public int target { get; }

    /// <summary>Gets the number of keys.</summary>
    public int keyCount => _times.Length;

    /// <summary>Gets the time of the last key.</summary>
    public float lastTime => _times.Length == 0 ? 0f : _times[^1];

    /// <summary>Sets the timeline's property of <paramref name="skeleton"/> to its value at <paramref name="time"/> seconds.</summary>
    public abstract void Apply(Skeleton skeleton, float time);

    // Returns the last key at or before the time (0 before the first key) and the fraction of the way to the next key.
    private protected int Locate(float time, out float fraction)
    {
        fraction = 0f;
        float[] times = _times;
        if (time <= times[0])
            return 0;
        int last = times.Length - 1;
        if (time >= times[last])
            return last;
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >>> 1;
            if (times[mid] <= time)
                lo = mid;
            else
                hi = mid;
        }
        if (!_stepped[lo])
        {
            float span = times[lo + 1] - times[lo];
            fraction = span > 0f ? (time - times[lo]) / span : 0f;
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
}

/// <summary>Keys of a bone's rotation, position or scale, relative to its setup pose.</summary>
public sealed class BoneTimeline : SkeletonTimeline
{
    private readonly float[] _values;
    private readonly int _stride;

    internal BoneTimeline(int bone, BoneProperty property, float[] times, bool[] stepped, float[] values)
        : base(bone, times, stepped)
    {
        this.property = property;
        _values = values;
        _stride = property == BoneProperty.Rotate ? 1 : 2;
    }

    /// <summary>Gets the property keyed.</summary>
    public BoneProperty property { get; }

    /// <inheritdoc/>
    public override void Apply(Skeleton skeleton, float time)
    {
        int k = Locate(time, out float f);
        Bone bone = skeleton.bones[target];
        BoneData setup = bone.data;
        float a = Value(k, 0, f);
        switch (property)
        {
            case BoneProperty.Rotate:
                bone.rotation = setup.rotation + a;
                break;
            case BoneProperty.Translate:
                bone.x = setup.x + a;
                bone.y = setup.y + Value(k, 1, f);
                break;
            default:
                bone.scaleX = setup.scaleX * a;
                bone.scaleY = setup.scaleY * Value(k, 1, f);
                break;
        }
    }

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

    internal SlotColorTimeline(int slot, float[] times, bool[] stepped, Color[] colors) : base(slot, times, stepped) =>
        _colors = colors;

    /// <inheritdoc/>
    public override void Apply(Skeleton skeleton, float time)
    {
        int k = Locate(time, out float f);
        skeleton.slots[target].color = f == 0f ? _colors[k] : Color.Lerp(_colors[k], _colors[k + 1], f);
    }
}

/// <summary>Keys of which attachment a slot shows (null: none); every key holds until the next.</summary>
public sealed class SlotAttachmentTimeline : SkeletonTimeline
{
    private readonly string?[] _names;

    internal SlotAttachmentTimeline(int slot, float[] times, string?[] names)
        : base(slot, times, Array.ConvertAll(times, _ => true)) => _names = names;

    /// <inheritdoc/>
    public override void Apply(Skeleton skeleton, float time) =>
        skeleton.slots[target].SetAttachment(_names[Locate(time, out _)]);
}

namespace Moonshell.Engine;

/// <summary>One key of a curve: a time, a value and the slopes on either side.</summary>
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    /// <summary>Makes a key with flat tangents, or with the given ones.</summary>
    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }
}

/// <summary>A curve of keys over time, evaluated as cubic Hermite segments between neighbouring keys.</summary>
/// <remarks>Before the first key and after the last the curve keeps their values; a curve without keys evaluates to 0.</remarks>
public sealed class AnimationCurve
{
    /// <summary>The keys; kept in time order by <see cref="AddKey(Keyframe)"/> (scene files list them in order).</summary>
    public List<Keyframe> keys = new();

    /// <summary>Makes a curve without keys.</summary>
    public AnimationCurve()
    {
    }

    /// <summary>Makes a curve from keys.</summary>
    public AnimationCurve(params Keyframe[] keys) => this.keys = [.. keys.OrderBy(k => k.time)];

    /// <summary>Gets the number of keys.</summary>
    public int length => keys?.Count ?? 0;

    /// <summary>Adds a key in time order; returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        keys ??= new();
        int i = 0;
        while (i < keys.Count && keys[i].time <= key.time)
            i++;
        keys.Insert(i, key);
        return i;
    }

    /// <summary>Adds a key with flat tangents; returns its index.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Returns the curve's value at a time.</summary>
    public float Evaluate(float time)
    {
        int n = length;
        if (n == 0)
            return 0f;
        if (time <= keys[0].time)
            return keys[0].value;
        if (time >= keys[n - 1].time)
            return keys[n - 1].value;
        int i = 1;
        while (keys[i].time < time)
            i++;
        Keyframe a = keys[i - 1], b = keys[i];
        float dt = b.time - a.time;
        if (dt <= 0f)
            return b.value;
        float t = (time - a.time) / dt, t2 = t * t, t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * a.value + (t3 - 2 * t2 + t) * dt * a.outTangent
            + (-2 * t3 + 3 * t2) * b.value + (t3 - t2) * dt * b.inTangent;
    }
}

namespace Moonshell.Engine.Skeletons;

/// <summary>One named animation: its timelines, its event keys and its duration in seconds.</summary>
public sealed class SkeletonClip
{
    internal SkeletonClip(string name, float duration, SkeletonTimeline[] timelines, SkeletonEventKey[] events)
    {
        this.name = name;
        this.duration = duration;
        this.timelines = timelines;
        this.events = events;
    }

    /// <summary>Gets the animation's name.</summary>
    public string name { get; }

    /// <summary>Gets the duration in seconds: the file's "duration", else the time of the last key.</summary>
    public float duration { get; }

    /// <summary>Gets the timelines, applied in this order.</summary>
    public IReadOnlyList<SkeletonTimeline> timelines { get; }

    /// <summary>Gets the event keys in ascending time.</summary>
    public IReadOnlyList<SkeletonEventKey> events { get; }

    /// <summary>Sets every property the animation keys to its value at <paramref name="time"/> seconds.</summary>
    public void Apply(Skeleton skeleton, float time) => Apply(skeleton, time, 1f);

    /// <summary>Moves every property the animation keys the part <paramref name="alpha"/> (0 to 1) of the way to its value at <paramref name="time"/> seconds.</summary>
    public void Apply(Skeleton skeleton, float time, float alpha)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        var list = (SkeletonTimeline[])timelines;
        for (int i = 0; i < list.Length; i++)
            list[i].Apply(skeleton, time, alpha);
    }
}

/// <summary>An event key: at <paramref name="time"/> seconds the event <paramref name="name"/> fires with its text value.</summary>
/// <param name="time">Seconds from the animation's start.</param>
/// <param name="name">The event's name, declared in the file's "events".</param>
/// <param name="stringValue">The text the key carries: its own "string", else the event's, else "".</param>
public sealed record SkeletonEventKey(float time, string name, string stringValue)
{
    /// <summary>Gets the whole number the key carries (0 when none).</summary>
    public int intValue { get; init; }

    /// <summary>Gets the number the key carries (0 when none).</summary>
    public float floatValue { get; init; }
}

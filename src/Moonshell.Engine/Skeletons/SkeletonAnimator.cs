namespace Moonshell.Engine.Skeletons;

/// <summary>Plays animations on numbered tracks over one skeleton and reports completions and event keys.</summary>
/// <remarks>
/// <para><see cref="Update"/> advances every track by the frame time times <see cref="timeScale"/> times
/// the track's own scale, then reports, in track order, the event keys passed and the ends reached:
/// an event key fires when the time passes it (a key at 0 when the animation starts, a key at the end
/// when the end is reached); a looping animation completes at the end of every loop, a non-looping one
/// once, and then holds its last pose. A negative scale counts as 0. One update reports at most
/// <see cref="MaxLoopsPerUpdate"/> loops of a track, so a tiny animation at a huge speed cannot stall
/// the frame; a looping animation of no length completes once per update.</para>
/// <para>Replacing what plays on a track crossfades when a mix duration applies (<see cref="SetMix"/> for the
/// pair, else <see cref="defaultMix"/>): for that many seconds the earlier animation goes on playing under
/// the new one, which blends in from none to all; the fading animation reports no more events or ends.</para>
/// <para>Handlers run after all tracks have advanced, so a handler may set or clear tracks (or make a new
/// animator) safely; what it sets plays from the next pose. <see cref="Apply"/> poses the skeleton: the
/// setup pose, then each track's animation at its time, later tracks over earlier ones.</para>
/// </remarks>
public sealed class SkeletonAnimator
{
    /// <summary>The most loops of one track one update reports.</summary>
    public const int MaxLoopsPerUpdate = 1000;

    private readonly List<AnimationTrack?> _tracks = new();
    private readonly Dictionary<(string From, string To), float> _mixes = new();
    private float _defaultMix;
    private readonly List<(AnimationTrack Track, SkeletonEventKey? Key)> _pending = new();
    private bool _dispatching;

    /// <summary>Creates an animator for skeletons of <paramref name="data"/>.</summary>
    public SkeletonAnimator(SkeletonData data) => this.data = data ?? throw new ArgumentNullException(nameof(data));

    /// <summary>Gets the data whose animations it plays.</summary>
    public SkeletonData data { get; }

    /// <summary>The speed factor of every track; 0 pauses.</summary>
    public float timeScale = 1f;

    /// <summary>The crossfade in seconds between any two animations without a mix of their own (0: none); not negative.</summary>
    public float defaultMix
    {
        get => _defaultMix;
        set => _defaultMix = CheckedMix(value);
    }

    /// <summary>Sets the crossfade in seconds from animation <paramref name="from"/> to animation <paramref name="to"/> on a track.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The duration is negative or not a number.</exception>
    public void SetMix(string from, string to, float duration)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        _mixes[(from, to)] = CheckedMix(duration);
    }

    /// <summary>Returns the crossfade in seconds from one animation to another: their own mix, else the default.</summary>
    public float GetMix(string from, string to) => _mixes.TryGetValue((from, to), out float d) ? d : _defaultMix;

    internal static float CheckedMix(float duration) => duration >= 0f && float.IsFinite(duration)
        ? duration
        : throw new ArgumentOutOfRangeException(nameof(duration), duration, "a mix duration is a finite number of seconds, 0 or more");

    /// <summary>Raised when an animation reaches its end (at every loop's end for a looping one).</summary>
    public event Action<AnimationTrack>? Complete;

    /// <summary>Raised for every event key the time passes.</summary>
    public event Action<AnimationTrack, SkeletonEventKey>? EventFired;

    /// <summary>Gets the number of track places (the highest track used plus one).</summary>
    public int trackCount => _tracks.Count;

    /// <summary>Returns what plays on a track, or null.</summary>
    public AnimationTrack? GetTrack(int trackIndex) =>
        (uint)trackIndex < (uint)_tracks.Count ? _tracks[trackIndex] : null;

    /// <summary>Plays the named animation on a track from its start, replacing what played there.</summary>
    /// <exception cref="ArgumentException">The data has no animation of that name.</exception>
    public AnimationTrack SetAnimation(int trackIndex, string animationName, bool loop)
    {
        SkeletonClip clip = data.FindAnimation(animationName)
            ?? throw new ArgumentException($"the skeleton '{data.name}' has no animation '{animationName}'");
        return SetAnimation(trackIndex, clip, loop);
    }

    /// <summary>Plays an animation on a track (0 to 63) from its start, replacing what played there.</summary>
    public AnimationTrack SetAnimation(int trackIndex, SkeletonClip animation, bool loop)
    {
        ArgumentNullException.ThrowIfNull(animation);
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(trackIndex, 63);
        while (_tracks.Count <= trackIndex)
            _tracks.Add(null);
        var track = new AnimationTrack(trackIndex, animation, loop);
        if (_tracks[trackIndex] is { } old && GetMix(old.animation.name, animation.name) is > 0f and var mix)
        {
            old.mixingFrom = null; // one fade at a time: what faded under the old animation is dropped
            track.mixingFrom = old;
            track.mixDuration = mix;
        }
        _tracks[trackIndex] = track;
        return track;
    }

    /// <summary>Stops what plays on one track.</summary>
    public void ClearTrack(int trackIndex)
    {
        if ((uint)trackIndex < (uint)_tracks.Count)
            _tracks[trackIndex] = null;
    }

    /// <summary>Stops every track.</summary>
    public void ClearTracks() => _tracks.Clear();

    /// <summary>Advances every track by <paramref name="deltaTime"/> seconds (scaled) and reports what was passed.</summary>
    public void Update(float deltaTime)
    {
        float scale = timeScale;
        for (int i = 0; i < _tracks.Count; i++)
        {
            if (_tracks[i] is not { } track)
                continue;
            float delta = deltaTime * scale * track.timeScale;
            Advance(track, delta);
            if (track.mixingFrom is { } from && delta > 0f)
            {
                from.time = Fading(from, deltaTime * scale * from.timeScale);
                track.mixTime += delta;
                if (track.mixTime >= track.mixDuration)
                    track.mixingFrom = null;
            }
        }
        Dispatch();
    }

    /// <summary>Poses <paramref name="skeleton"/>: the setup pose, then every track's animation at its time.</summary>
    public void Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        skeleton.SetToSetupPose();
        for (int i = 0; i < _tracks.Count; i++)
        {
            if (_tracks[i] is not { } track)
                continue;
            if (track.mixingFrom is { } from)
            {
                from.animation.Apply(skeleton, from.time);
                track.animation.Apply(skeleton, track.time, Math.Clamp(track.mixTime / track.mixDuration, 0f, 1f));
            }
            else
            {
                track.animation.Apply(skeleton, track.time);
            }
        }
    }

    // The time a fading animation moves on to: it loops or holds its end, and reports nothing.
    private static float Fading(AnimationTrack track, float delta)
    {
        float duration = track.animation.duration;
        float to = track.time + delta;
        if (!track.loop || duration <= 0f)
            return MathF.Min(to, MathF.Max(duration, 0f));
        return to % duration;
    }

    private void Advance(AnimationTrack track, float delta)
    {
        if (!(delta > 0f)) // also NaN
            return;
        SkeletonClip clip = track.animation;
        float duration = clip.duration;
        float from = track.time;
        if (!track.loop)
        {
            if (track.completions > 0)
                return;
            float to = from + delta;
            bool ends = to >= duration;
            QueueEvents(track, from, ends ? duration : to, ends);
            track.time = ends ? duration : to;
            if (ends)
                QueueCompletion(track);
            return;
        }
        if (duration <= 0f)
        {
            QueueCompletion(track);
            return;
        }
        double total = (double)from + delta;
        double loops = Math.Floor(total / duration);
        if (loops < 1)
        {
            QueueEvents(track, from, (float)total, false);
            track.time = (float)total;
            return;
        }
        QueueEvents(track, from, duration, true);
        QueueCompletion(track);
        int more = (int)Math.Min(loops - 1, MaxLoopsPerUpdate - 1);
        for (int k = 0; k < more; k++)
        {
            QueueEvents(track, 0f, duration, true);
            QueueCompletion(track);
        }
        float rest = (float)(total - loops * duration);
        rest = rest >= duration || rest < 0f ? 0f : rest;
        QueueEvents(track, 0f, rest, false);
        track.time = rest;
    }

    // Queues the keys in [from, to), or [from, to] when the end of the animation is reached.
    private void QueueEvents(AnimationTrack track, float from, float to, bool inclusiveEnd)
    {
        var keys = (SkeletonEventKey[])track.animation.events;
        for (int i = 0; i < keys.Length; i++)
        {
            float t = keys[i].time;
            if (t < from)
                continue;
            if (t > to || (t == to && !inclusiveEnd))
                break;
            _pending.Add((track, keys[i]));
        }
    }

    private void QueueCompletion(AnimationTrack track)
    {
        track.completions++;
        _pending.Add((track, null));
    }

    private void Dispatch()
    {
        if (_dispatching || _pending.Count == 0)
            return;
        _dispatching = true;
        try
        {
            // Handlers may add to the list (an update from inside a handler); run until it is empty.
            for (int i = 0; i < _pending.Count; i++)
            {
                var (track, key) = _pending[i];
                if (key is null)
                    Complete?.Invoke(track);
                else
                    EventFired?.Invoke(track, key);
            }
        }
        finally
        {
            _pending.Clear();
            _dispatching = false;
        }
    }
}

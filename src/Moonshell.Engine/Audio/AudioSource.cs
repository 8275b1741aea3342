namespace Moonshell.Engine.Audio;

/// <summary>Plays clips from a scene object: its own clip (<see cref="Play"/>, looping or not) and any number of overlapping one-shots.</summary>
/// <remarks>
/// The fields are read by the mix every frame, so a change (a tween on <see cref="volume"/>, say) is heard from the
/// next block on. Values out of range play clamped: <see cref="volume"/> 0 to 1, <see cref="panStereo"/> -1 (left)
/// to 1 (right), <see cref="pitch"/> 0 to <see cref="MaxPitch"/>; NaN plays as 0, and pitch 0 (or below) holds the sound
/// silent without moving its time. Pan is a balance: -1 leaves the left side as it is and silences the right.
/// The source's clip and one-shots stop when it is disabled or destroyed; a kept object (across scene loads) keeps
/// playing. With <see cref="playOnAwake"/>, the clip plays each time the source is enabled.
/// </remarks>
public sealed class AudioSource : Behaviour
{
    /// <summary>The highest pitch a source plays at.</summary>
    public const float MaxPitch = 3f;

    private Voice? _voice;
    private long _serial;

    /// <summary>The clip <see cref="Play"/> plays.</summary>
    public AudioClip? clip;

    /// <summary>The volume, 0 to 1.</summary>
    public float volume = 1f;

    /// <summary>The speed and pitch together: 1 as recorded, 2 an octave up.</summary>
    public float pitch = 1f;

    /// <summary>The balance between left (-1) and right (1).</summary>
    public float panStereo;

    /// <summary>Whether the clip starts again at its end without a gap (one-shots never loop).</summary>
    public bool loop;

    /// <summary>Whether the source is silent while it goes on playing.</summary>
    public bool mute;

    /// <summary>Whether the clip plays when the source is enabled.</summary>
    public bool playOnAwake = true;

    /// <summary>Gets whether the clip is playing (or waiting for its delay), not paused.</summary>
    public bool isPlaying => Current is { Paused: false };

    /// <summary>Gets or sets the seconds played into the clip; 0 when it does not play.</summary>
    public float time
    {
        get => (float)(Current?.Seconds ?? 0);
        set
        {
            if (!float.IsNaN(value))
                Current?.Seek(value);
        }
    }

    /// <summary>Plays the clip from its start (again, when it plays).</summary>
    public void Play() => PlayAfter(0);

    /// <summary>Plays the clip from its start after the given seconds (NaN and below 0 as 0).</summary>
    public void PlayDelayed(float delay) => PlayAfter(float.IsNaN(delay) ? 0 : Math.Clamp(delay, 0, 86400f));

    /// <summary>Stops the clip and the one-shots.</summary>
    public void Stop()
    {
        if (Mixer is { } mixer)
            mixer.ForSource(this, v => v.Stop());
        _voice = null;
    }

    /// <summary>Holds the clip and the one-shots where they are.</summary>
    public void Pause() => Mixer?.ForSource(this, v => v.Paused = true);

    /// <summary>Goes on with what <see cref="Pause"/> held.</summary>
    public void UnPause() => Mixer?.ForSource(this, v => v.Paused = false);

    /// <summary>Plays a clip once over whatever the source plays, at the source's volume times <paramref name="volumeScale"/> (0 to 1).</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || clip.IsDestroyed)
        {
            Log.Warning($"AudioSource on '{gameObject.name}': PlayOneShot needs a clip" + (clip is null ? string.Empty : $"; '{clip.name}' was released"));
            return;
        }
        Mixer?.Start(clip, this, oneShot: true, volumeScale, 0);
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip is not null)
            Play();
    }

    protected internal override void OnDisable() => Stop();

    private AudioMixer? Mixer => IsDestroyed ? null : gameObject.engine.Audio;

    private Voice? Current => _voice is { Active: true } v && v.Serial == _serial && ReferenceEquals(v.Source, this) ? v : null;

    private void PlayAfter(float seconds)
    {
        if (clip is null || clip.IsDestroyed)
        {
            Log.Warning($"AudioSource on '{gameObject.name}' has no clip to play" + (clip is null ? string.Empty : $": '{clip.name}' was released"));
            return;
        }
        if (Mixer is not { } mixer)
            return;
        Current?.Stop();
        _voice = mixer.Start(clip, this, oneShot: false, 1f, (long)Math.Round(seconds * (double)AudioMixer.SampleRate));
        _serial = _voice?.Serial ?? 0;
    }
}

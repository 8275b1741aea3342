namespace Moonshell.Engine.Audio;

/// <summary>Mixes an engine's playing voices into stereo blocks, one block per frame, and hands each to its outputs.</summary>
/// <remarks>
/// <para>The mix follows the engine's frame clock, not a device: each frame, after LateUpdate and the UI pass, it mixes
/// the frames of audio that the frame's real seconds cover (the clock's seconds, so a headless frame of 1/60 s is exactly
/// 800 frames at 48 kHz). A sound started during frame N starts at the first sample of frame N's block. Game time
/// scaling (<c>Time.timeScale</c>) does not slow sound; a frame longer than <see cref="MaxBlockSeconds"/> mixes only that
/// much and skips the rest. Without a device the blocks go to the other outputs or nowhere, and playback
/// (<c>time</c>, <c>isPlaying</c>, clip ends) moves on the same.</para>
/// <para>Listener pause (<see cref="Paused"/>) and an application pause hold every voice where it is and mix silence;
/// a lost focus changes nothing. At most <see cref="MaxVoices"/> voices play: a sound started when all are busy takes the
/// place of the oldest one-shot, or is refused with a warning when none is a one-shot.</para>
/// </remarks>
public sealed class AudioMixer
{
    /// <summary>The mix's frames per second.</summary>
    public const int SampleRate = 48000;

    /// <summary>The most voices that play at once.</summary>
    public const int MaxVoices = 64;

    /// <summary>The most seconds one frame mixes; the rest of a longer frame is skipped.</summary>
    public const double MaxBlockSeconds = 1.0 / 3.0;

    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly List<IAudioOutput> _outputs = new();
    private float[] _block = new float[2048];
    private long _serial;
    private long _framesDue;
    private bool _toldNoDevice;
    private bool _toldFull;
    private float _volume = 1f;

    internal AudioMixer()
    {
        for (int i = 0; i < _voices.Length; i++)
            _voices[i] = new Voice();
    }

    /// <summary>Gets or sets the master volume, 0 to 1 (NaN reads as 0).</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Clamp01(value);
    }

    /// <summary>Gets or sets whether every voice is held where it is (the listener's pause).</summary>
    public bool Paused { get; set; }

    /// <summary>Gets or sets whether the application is paused, which holds the voices as <see cref="Paused"/> does.</summary>
    [HostOnly]
    public bool ApplicationPaused { get; set; }

    /// <summary>Gets or sets whether a sound device hears the mix; without one, the first sound played logs that it plays to a silent output.</summary>
    [HostOnly]
    public bool HasDevice { get; set; }

    /// <summary>Gets the frames mixed since the engine was made.</summary>
    [HostOnly]
    public long FramesMixed { get; private set; }

    /// <summary>Gets the number of voices playing or waiting for their delay.</summary>
    public int ActiveVoices => _voices.Count(v => v.Active);

    /// <summary>Adds an output that hears every block from the next one on.</summary>
    [HostOnly]
    public void AddOutput(IAudioOutput output) => _outputs.Add(output ?? throw new ArgumentNullException(nameof(output)));

    /// <summary>Removes an output.</summary>
    [HostOnly]
    public void RemoveOutput(IAudioOutput output) => _outputs.Remove(output);

    /// <summary>Mixes the frames up to the given seconds of the frame clock and hands them to the outputs.</summary>
    [HostOnly]
    public void MixUntil(double clockSeconds)
    {
        long due = (long)Math.Round(clockSeconds * SampleRate);
        long frames = due - _framesDue;
        _framesDue = Math.Max(_framesDue, due);
        if (frames <= 0)
            return;
        Mix((int)Math.Min(frames, (long)(MaxBlockSeconds * SampleRate)));
    }

    /// <summary>Mixes a number of frames and hands them to the outputs.</summary>
    [HostOnly]
    public void Mix(int frames)
    {
        if (frames <= 0)
            return;
        FramesMixed += frames;
        bool any = AnyActive();
        if (!any && _outputs.Count == 0)
            return;
        if (_block.Length < frames * 2)
            _block = new float[frames * 2];
        var block = _block.AsSpan(0, frames * 2);
        block.Clear();
        if (any && !Paused && !ApplicationPaused)
        {
            foreach (var voice in _voices)
                MixVoice(voice, block, frames);
        }
        foreach (var output in _outputs)
            output.Write(block);
    }

    // A loop, not a query: the check runs every frame and must not allocate.
    private bool AnyActive()
    {
        foreach (var v in _voices)
            if (v.Active)
                return true;
        return false;
    }

    private void MixVoice(Voice voice, Span<float> block, int frames)
    {
        if (voice.Clip is not { } clip)
            return;
        var source = voice.Source;
        if (clip.IsDestroyed || (source is not null && source.IsDestroyed))
        {
            voice.Stop();
            return;
        }
        if (voice.Paused)
            return;
        float volume = _volume * (source is null ? 1f : source.mute ? 0f : Clamp01(source.volume));
        if (voice.OneShot)
            volume *= voice.OneShotVolume;
        float pan = source is null ? 0f : ClampPan(source.panStereo);
        double step = (source is null ? 1.0 : ClampPitch(source.pitch)) * clip.frequency / SampleRate;
        bool loop = !voice.OneShot && source is { loop: true };
        try
        {
            voice.MixInto(block, frames, volume * (pan > 0 ? 1 - pan : 1), volume * (pan < 0 ? 1 + pan : 1), step, loop);
        }
        catch (FormatException e)
        {
            Log.Warning($"Audio: the clip '{clip.name}' stops: {e.Message}");
            voice.Stop();
        }
    }

    // Takes a free voice, else the oldest one-shot's; null when every voice plays a source's clip.
    internal Voice? Start(AudioClip clip, AudioSource? source, bool oneShot, float volume, long delayFrames)
    {
        if (!HasDevice && !_toldNoDevice)
        {
            _toldNoDevice = true;
            Log.Info("Audio: no sound device; sounds play to a silent output, keeping their time");
        }
        Voice? free = null;
        foreach (var v in _voices)
        {
            if (!v.Active)
            {
                free = v;
                break;
            }
            if (v.OneShot && (free is null || v.Serial < free.Serial))
                free = v;
        }
        if (free is null)
        {
            if (!_toldFull)
            {
                _toldFull = true;
                Log.Warning($"Audio: all {MaxVoices} voices play a source's clip; '{clip.name}' is not played");
            }
            return null;
        }
        try
        {
            free.Start(clip, source, oneShot, Clamp01(volume), Math.Max(0, delayFrames), ++_serial);
        }
        catch (FormatException e)
        {
            free.Stop();
            Log.Warning($"Audio: the clip '{clip.name}' cannot play: {e.Message}");
            return null;
        }
        return free;
    }

    // Stops, or pauses and resumes, every voice of a source (its clip and its one-shots).
    internal void ForSource(AudioSource source, Action<Voice> act)
    {
        foreach (var v in _voices)
            if (v.Active && ReferenceEquals(v.Source, source))
                act(v);
    }

    /// <summary>Stops every voice.</summary>
    public void StopAll()
    {
        foreach (var v in _voices)
            v.Stop();
    }

    internal static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    internal static float ClampPan(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);

    /// <summary>Returns the pitch a voice plays at: 0 to 3, where 0 (and a negative or NaN value) holds the sound silent.</summary>
    internal static float ClampPitch(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, AudioSource.MaxPitch);
}

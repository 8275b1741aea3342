namespace Moonshell.Engine.Audio;

/// <summary>One sound playing in the mix: a clip, where it is in it, and what it sounds like; the mixer keeps a fixed pool of them.</summary>
internal sealed class Voice
{
    // A streamed voice decodes this many frames at a time into its window.
    private const int WindowFrames = 4096;

    private IClipReader? _reader;
    private float[]? _window;
    private float[]? _scratch;
    private long _windowStart;
    private int _windowLength;
    private long _readerAt;
    // Frames the clip really holds, once a stream has ended short of what its headers said.
    private long _end;

    public AudioClip? Clip;
    public AudioSource? Source;
    public bool OneShot;
    public float OneShotVolume;
    public bool Paused;
    public long Delay;
    public double Position;
    public long Serial;

    public bool Active => Clip is not null;

    /// <summary>Gets the seconds played into the clip.</summary>
    public double Seconds => Clip is { frequency: > 0 } c ? Position / c.frequency : 0;

    public void Start(AudioClip clip, AudioSource? source, bool oneShot, float volume, long delay, long serial)
    {
        Stop();
        Clip = clip;
        Source = source;
        OneShot = oneShot;
        OneShotVolume = volume;
        Delay = delay;
        Serial = serial;
        _end = clip.samples;
        if (clip.Stereo is null)
        {
            _reader = clip.OpenStream();
            _window ??= new float[(WindowFrames + 1) * 2];
            _scratch ??= new float[WindowFrames * AudioClip.MaxChannels];
        }
    }

    public void Stop()
    {
        _reader?.Dispose();
        _reader = null;
        _windowLength = 0;
        _windowStart = 0;
        _readerAt = 0;
        Clip = null;
        Source = null;
        Paused = false;
        Position = 0;
        Delay = 0;
    }

    /// <summary>Moves to a time in the clip, in seconds.</summary>
    public void Seek(double seconds)
    {
        if (Clip is null)
            return;
        Position = Math.Clamp(seconds * Clip.frequency, 0, Math.Max(0, _end - 1));
    }

    /// <summary>Adds the next <paramref name="frames"/> frames of the voice into a stereo block; stops the voice at the clip's end unless it loops.</summary>
    public void MixInto(Span<float> block, int frames, float left, float right, double step, bool loop)
    {
        int o = 0;
        if (Delay > 0)
        {
            if (Delay >= frames)
            {
                Delay -= frames;
                return;
            }
            o = (int)Delay;
            Delay = 0;
        }
        // Pitch 0 holds the sound where it is, silent.
        if (step <= 0)
            return;
        int emptyPasses = 0;
        while (o < frames)
        {
            if (!Window((long)Position, out var window, out long start, out int length))
            {
                if (loop && Position > 0 && emptyPasses++ == 0)
                {
                    Position = 0;
                    continue;
                }
                Stop();
                return;
            }
            emptyPasses = 0;
            double p = Position - start;
            int last = length - 1;
            int k = (int)Math.Min(frames - o, Math.Max(0, Math.Ceiling((last - p) / step)));
            if (k == 0)
            {
                // The window's last frame: there is no next one to blend with.
                int i = (int)p;
                block[o * 2] += window[i * 2] * left;
                block[o * 2 + 1] += window[i * 2 + 1] * right;
                p += step;
                o++;
            }
            else
            {
                for (int j = 0; j < k; j++, o++)
                {
                    int i = (int)p;
                    float f = (float)(p - i);
                    int s = i * 2;
                    float l0 = window[s], r0 = window[s + 1];
                    block[o * 2] += (l0 + (window[s + 2] - l0) * f) * left;
                    block[o * 2 + 1] += (r0 + (window[s + 3] - r0) * f) * right;
                    p += step;
                }
            }
            Position = start + p;
            if (Position >= _end)
            {
                if (!loop)
                {
                    Stop();
                    return;
                }
                Position %= _end;
            }
        }
    }

    // The stereo frames around a position: the whole clip when it was decoded, else the stream's window,
    // decoded on from the position (the frames still ahead in the old window move to its start).
    private bool Window(long frame, out float[] window, out long start, out int length)
    {
        var clip = Clip!;
        if (clip.Stereo is { } all)
        {
            window = all;
            start = 0;
            length = all.Length / 2;
            return frame < length;
        }
        window = _window!;
        if (frame < _windowStart || frame + 1 >= _windowStart + _windowLength)
            Refill(frame);
        start = _windowStart;
        length = _windowLength;
        return frame >= start && frame < start + length;
    }

    private void Refill(long frame)
    {
        var reader = _reader!;
        var window = _window!;
        int kept = 0;
        if (frame >= _windowStart && frame < _windowStart + _windowLength && _readerAt == _windowStart + _windowLength)
        {
            kept = (int)(_windowStart + _windowLength - frame);
            Array.Copy(window, (frame - _windowStart) * 2, window, 0, kept * 2);
        }
        else if (_readerAt != frame)
        {
            reader.Seek(frame);
            _readerAt = frame;
        }
        _windowStart = frame;
        int ch = reader.Channels;
        int want = WindowFrames + 1 - kept;
        var scratch = _scratch.AsSpan(0, Math.Min(want, WindowFrames) * ch);
        int got = reader.Read(scratch);
        for (int i = 0; i < got; i++)
            AudioClip.ToStereo(scratch.Slice(i * ch, ch), window.AsSpan((kept + i) * 2, 2));
        _readerAt += got;
        _windowLength = kept + got;
        if (got == 0 && kept == 0)
            _end = Math.Min(_end, frame);
    }
}

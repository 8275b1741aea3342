using System.Collections.Immutable;
using Moonshell.Engine.Content;

namespace Moonshell.Engine.Audio;

/// <summary>A sound read from a WAV, OGG Vorbis or MP3 file: short clips are decoded when they load, long ones stream from their bytes as they play.</summary>
/// <remarks>
/// A clip of at most <see cref="DecodeSecondsLimit"/> seconds whose samples take at most <see cref="DecodeBytesLimit"/> bytes
/// decodes at load into stereo floats that every voice shares; a longer one keeps only the file's bytes, and each voice
/// playing it decodes its own stream a block at a time. Clips of 1 to 8 channels play: more than two are mixed down
/// (even channels to the left, odd to the right). Frequencies from 1000 to 384000 Hz play, resampled to the mix.
/// </remarks>
public sealed class AudioClip : Asset
{
    /// <summary>The longest clip, in seconds, that decodes when it loads; longer ones stream.</summary>
    public const double DecodeSecondsLimit = 10;

    /// <summary>The most bytes a clip's decoded stereo samples may take to decode at load; larger ones stream.</summary>
    public const long DecodeBytesLimit = 8L << 20;

    /// <summary>The most channels a clip may have.</summary>
    public const int MaxChannels = 8;

    /// <summary>The lowest frequency a clip may have, in frames per second.</summary>
    public const int MinFrequency = 1000;

    /// <summary>The highest frequency a clip may have, in frames per second.</summary>
    public const int MaxFrequency = 384000;

    private readonly bool _streamed;
    private byte[] _bytes;
    private float[]? _stereo;

    private AudioClip(byte[] bytes, string kind, string name, IClipReader reader, bool decode)
    {
        _bytes = bytes;
        this.kind = kind;
        this.name = name;
        channels = reader.Channels;
        frequency = reader.Frequency;
        _streamed = !decode;
        if (decode)
        {
            _stereo = DecodeAll(reader, (int)reader.Frames);
            samples = _stereo.Length / 2;
        }
        else
        {
            samples = (int)Math.Min(int.MaxValue, reader.Frames);
        }
    }

    private AudioClip(byte[] bytes, string kind, string name, int channels, int frequency, long frames)
    {
        _bytes = bytes;
        this.kind = kind;
        this.name = name;
        this.channels = channels;
        this.frequency = frequency;
        _streamed = true;
        samples = (int)Math.Min(int.MaxValue, frames);
    }

    /// <summary>Gets the length in seconds.</summary>
    public float length => frequency > 0 ? (float)((double)samples / frequency) : 0f;

    /// <summary>Gets the number of channels the file has (a clip of more than two plays mixed down to stereo).</summary>
    public int channels { get; }

    /// <summary>Gets the frames per second the file was recorded at.</summary>
    public int frequency { get; }

    /// <summary>Gets the length in sample frames (one sample per channel each).</summary>
    public int samples { get; }

    /// <summary>Gets whether the clip was decoded at load or streams as it plays.</summary>
    public AudioClipLoadType loadType => _streamed ? AudioClipLoadType.Streaming : AudioClipLoadType.DecompressOnLoad;

    /// <summary>Gets the file's bytes (not copied; callers must not change them).</summary>
    public byte[] bytes => _bytes;

    /// <summary>Gets the file ending the clip was stored with, lower case with its dot (".ogg").</summary>
    public string kind { get; }

    /// <summary>Reads a clip from a file's bytes; <paramref name="extension"/> (".wav", ".ogg" or ".mp3") says which format the bytes must be.</summary>
    /// <exception cref="FormatException">The bytes are empty, of another format, damaged or cut short, or the clip's shape is out of range.</exception>
    public static AudioClip Read(byte[] data, string extension, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        AudioClip clip;
        if (extension == ".ogg" && OggProbe.Read(data) is var (channels, frequency, frames) && !Decodes(frames, frequency))
        {
            // A long OGG streams: its pages tell its shape, and the decoder is first made when a voice plays it.
            CheckShape(channels, frequency);
            clip = new AudioClip(data, extension, name, channels, frequency, frames);
        }
        else
        {
            using var reader = Open(data, extension);
            clip = new AudioClip(data, extension, name, reader, Decodes(reader.Frames, reader.Frequency));
        }
        if (clip.samples == 0)
            throw new FormatException("the file holds no sample");
        return clip;
    }

    /// <summary>Decodes a whole file and throws what a load or a play would meet: the content packer's check.</summary>
    /// <exception cref="FormatException">The file does not decode to the end.</exception>
    [HostOnly]
    public static void Check(byte[] data, string extension)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var reader = Open(data, extension);
        var buffer = new float[4096 * reader.Channels];
        long frames = 0;
        int n;
        while ((n = reader.Read(buffer)) > 0)
            frames += n;
        if (frames == 0)
            throw new FormatException("the file holds no sample");
    }

    /// <summary>Returns whether a file ending (lower case, with its dot) loads as an audio clip.</summary>
    [HostOnly]
    public static bool IsAudioEnding(string extension) => Endings.Contains(extension);

    // The file endings that load as clips, each read by its own reader (Open).
    internal static readonly ImmutableArray<string> Endings = [".wav", ".ogg", ".mp3"];

    /// <summary>Gets the decoded samples, left and right interleaved at the clip's frequency; empty for a streamed clip.</summary>
    [HostOnly]
    public ReadOnlySpan<float> DecodedStereo => _stereo;

    // The decoded stereo frames, or null for a streamed clip (and once destroyed).
    internal float[]? Stereo => _stereo;

    // A reader of its own for a voice of a streamed clip.
    internal IClipReader OpenStream() => Open(_bytes, kind);

    internal static IClipReader Open(byte[] data, string extension) => extension switch
    {
        ".wav" => new WavReader(data),
        ".ogg" => new VorbisClipReader(data),
        ".mp3" => new Mp3ClipReader(data),
        _ => throw new FormatException($"'{extension}' is not an audio file ending (.wav, .ogg, .mp3)"),
    };

    private static bool Decodes(long frames, int frequency) =>
        (double)frames / frequency <= DecodeSecondsLimit && frames * 2 * sizeof(float) <= DecodeBytesLimit;

    internal static void CheckShape(int channels, int frequency)
    {
        if (channels is < 1 or > MaxChannels)
            throw new FormatException($"the file has {channels} channels; a clip has 1 to {MaxChannels}");
        if (frequency is < MinFrequency or > MaxFrequency)
            throw new FormatException($"the file's frequency is {frequency} Hz; a clip has {MinFrequency} to {MaxFrequency} Hz");
    }

    // The first bytes of a file that is not what its ending says, for the error.
    internal static string Start(byte[] data) =>
        "its first bytes are " + Convert.ToHexString(data.AsSpan(0, Math.Min(8, data.Length)));

    // Reads every frame into stereo: mono to both sides, more than two channels mixed down.
    private static float[] DecodeAll(IClipReader reader, int expected)
    {
        int ch = reader.Channels;
        var stereo = new List<float>(Math.Max(0, expected) * 2);
        var buffer = new float[4096 * ch];
        var frame = new float[2];
        int n;
        while ((n = reader.Read(buffer)) > 0)
        {
            for (int i = 0; i < n; i++)
            {
                ToStereo(buffer.AsSpan(i * ch, ch), frame);
                stereo.Add(frame[0]);
                stereo.Add(frame[1]);
            }
            // A stream whose headers under-state its length stops at the limit: the clip stays bounded.
            if (stereo.Count / 2 > expected + 4096 && stereo.Count * (long)sizeof(float) > DecodeBytesLimit)
                break;
        }
        return stereo.ToArray();
    }

    /// <summary>Mixes one frame of any channel count to a stereo pair.</summary>
    internal static void ToStereo(ReadOnlySpan<float> frame, Span<float> lr)
    {
        switch (frame.Length)
        {
            case 1:
                lr[0] = lr[1] = frame[0];
                return;
            case 2:
                lr[0] = frame[0];
                lr[1] = frame[1];
                return;
        }
        float l = 0, r = 0;
        int nl = 0, nr = 0;
        for (int c = 0; c < frame.Length; c++)
        {
            if ((c & 1) == 0) { l += frame[c]; nl++; }
            else { r += frame[c]; nr++; }
        }
        lr[0] = l / nl;
        lr[1] = r / nr;
    }

    protected internal override void OnDestroyAsset()
    {
        _stereo = null;
        _bytes = [];
    }
}

/// <summary>How a clip's samples are held.</summary>
public enum AudioClipLoadType
{
    /// <summary>Decoded when the clip loaded; every voice reads the same samples.</summary>
    DecompressOnLoad,
    /// <summary>Decoded a block at a time as a voice plays it.</summary>
    Streaming,
}

using System.Buffers.Binary;

namespace Moonshell.Engine.Audio;

/// <summary>Reads a RIFF/WAVE file over its bytes: integer PCM of 8, 16, 24 or 32 bits, or IEEE float of 32 or 64 bits.</summary>
/// <remarks>The container is simple enough to read here; the sample data is read straight from the bytes, so a long file streams without a copy.</remarks>
internal sealed class WavReader : IClipReader
{
    private readonly byte[] _data;
    private readonly int _dataStart;
    private readonly int _bytesPerSample;
    private readonly bool _float;
    private long _frame;

    /// <exception cref="FormatException">The bytes are not a WAVE file this reader takes, or they end early.</exception>
    public WavReader(byte[] data)
    {
        _data = data;
        if (data.Length < 12 || !Tag(0, "RIFF") || !Tag(8, "WAVE"))
            throw new FormatException(data.Length == 0 ? "the file is empty" : $"not a WAV file: it does not start with RIFF....WAVE ({AudioClip.Start(data)})");
        int pos = 12;
        int? format = null;
        int dataLength = -1;
        while (pos + 8 <= data.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos + 4));
            int body = pos + 8;
            if (Tag(pos, "fmt "))
            {
                if (size < 16 || body + 16 > data.Length)
                    throw new FormatException("the WAV file's fmt chunk is cut short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body));
                Channels = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 2));
                Frequency = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(body + 4)));
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 14));
                // WAVE_FORMAT_EXTENSIBLE names the real format in the first two bytes of its sub-format GUID.
                if (format == 0xFFFE && size >= 26 && body + 26 <= data.Length)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 24));
                _float = format == 3;
                _bytesPerSample = bits / 8;
                if (format is not (1 or 3) || bits % 8 != 0 || (_float ? bits is not (32 or 64) : bits is not (8 or 16 or 24 or 32)))
                    throw new FormatException($"the WAV file holds format {format} with {bits} bits per sample; only integer PCM of 8, 16, 24 or 32 bits and float of 32 or 64 bits play");
            }
            else if (Tag(pos, "data"))
            {
                if (format is null)
                    throw new FormatException("the WAV file's data chunk comes before its fmt chunk");
                long available = data.Length - body;
                // Writers that stream leave the size at 0 or all ones: the data then runs to the end of the file.
                long length = size is 0 or uint.MaxValue ? available : size;
                if (length > available)
                    throw new FormatException($"the WAV file is cut short: its data chunk says {length} bytes, the file holds {available}");
                _dataStart = body;
                dataLength = (int)length;
                break;
            }
            // Chunks are padded to an even size; one that runs past the file ends the walk.
            long next = body + (long)size + (size & 1);
            if (next > data.Length)
                break;
            pos = (int)next;
        }
        if (format is null)
            throw new FormatException("the WAV file has no fmt chunk");
        if (dataLength < 0)
            throw new FormatException("the WAV file has no data chunk");
        AudioClip.CheckShape(Channels, Frequency);
        Frames = dataLength / (_bytesPerSample * Channels);
    }

    public int Channels { get; }

    public int Frequency { get; }

    public long Frames { get; }

    public int Read(Span<float> buffer)
    {
        int frames = (int)Math.Min(buffer.Length / Channels, Frames - _frame);
        if (frames <= 0)
            return 0;
        int n = frames * Channels;
        var src = _data.AsSpan(_dataStart + (int)(_frame * Channels * _bytesPerSample), n * _bytesPerSample);
        switch (_bytesPerSample, _float)
        {
            case (1, _):
                for (int i = 0; i < n; i++)
                    buffer[i] = (src[i] - 128) / 128f;
                break;
            case (2, _):
                for (int i = 0; i < n; i++)
                    buffer[i] = BinaryPrimitives.ReadInt16LittleEndian(src[(i * 2)..]) / 32768f;
                break;
            case (3, _):
                for (int i = 0; i < n; i++)
                    buffer[i] = ((src[i * 3] << 8 | src[i * 3 + 1] << 16 | src[i * 3 + 2] << 24) >> 8) / 8388608f;
                break;
            case (4, false):
                for (int i = 0; i < n; i++)
                    buffer[i] = (float)(BinaryPrimitives.ReadInt32LittleEndian(src[(i * 4)..]) / 2147483648.0);
                break;
            case (4, true):
                for (int i = 0; i < n; i++)
                    buffer[i] = Clean(BinaryPrimitives.ReadSingleLittleEndian(src[(i * 4)..]));
                break;
            default:
                for (int i = 0; i < n; i++)
                    buffer[i] = Clean((float)BinaryPrimitives.ReadDoubleLittleEndian(src[(i * 8)..]));
                break;
        }
        _frame += frames;
        return frames;
    }

    public void Seek(long frame) => _frame = Math.Clamp(frame, 0, Frames);

    public void Dispose()
    {
    }

    // A float file may hold any bits: NaN and infinities would poison the whole mix, so they read as silence or full scale.
    private static float Clean(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);

    private bool Tag(int at, string tag) =>
        at + 4 <= _data.Length && _data[at] == tag[0] && _data[at + 1] == tag[1] && _data[at + 2] == tag[2] && _data[at + 3] == tag[3];
}

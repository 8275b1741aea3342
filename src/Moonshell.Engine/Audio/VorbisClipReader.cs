using NVorbis;

namespace Moonshell.Engine.Audio;

/// <summary>Reads an OGG Vorbis file over its bytes through NVorbis.</summary>
internal sealed class VorbisClipReader : IClipReader
{
    private readonly VorbisReader _reader;

    /// <exception cref="FormatException">The bytes are not an OGG Vorbis stream.</exception>
    public VorbisClipReader(byte[] data)
    {
        if (data.Length < 4 || data[0] != 'O' || data[1] != 'g' || data[2] != 'g' || data[3] != 'S')
            throw new FormatException(data.Length == 0 ? "the file is empty" : $"not an OGG file: it does not start with OggS ({AudioClip.Start(data)})");
        try
        {
            _reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            Channels = _reader.Channels;
            Frequency = _reader.SampleRate;
            // The last page's granule, not the decoder's count, which walks every page to find it.
            Frames = OggProbe.Read(data).Frames;
        }
        catch (Exception e) when (e is not FormatException and not OutOfMemoryException)
        {
            throw new FormatException($"the OGG file cannot be read as Vorbis: {e.Message}", e);
        }
        AudioClip.CheckShape(Channels, Frequency);
    }

    public int Channels { get; }

    public int Frequency { get; }

    public long Frames { get; }

    public int Read(Span<float> buffer)
    {
        try
        {
            return _reader.ReadSamples(buffer[..(buffer.Length / Channels * Channels)]) / Channels;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A damaged page past the headers ends the stream where it is.
            throw new FormatException($"the OGG file is damaged: {e.Message}", e);
        }
    }

    public void Seek(long frame)
    {
        try
        {
            _reader.SeekTo(Math.Clamp(frame, 0, Math.Max(0, Frames - 1)));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new FormatException($"the OGG file is damaged: {e.Message}", e);
        }
    }

    public void Dispose() => _reader.Dispose();
}

/*
 * Decodes MP3 bytes into interleaved floats. The constructor checks the opening bytes, opens the
 * decoder and fixes the shape; Read and Seek then move the decoder's single position, so two
 * voices cannot share a reader. Decoder failures other than running out of memory become
 * FormatException, the type the mixer catches to stop just that voice.
 */
using NLayer;

namespace Moonshell.Engine.Audio;

/// <summary>Reads an MP3 file over its bytes through NLayer.</summary>
internal sealed class Mp3ClipReader : IClipReader
{
    private readonly MpegFile _file;

    /// <exception cref="FormatException">The bytes are not an MPEG audio stream.</exception>
    public Mp3ClipReader(byte[] data)
    {
        // An ID3v2 tag, or the frame sync of MPEG audio (11 bits set).
        bool id3 = data.Length >= 3 && data[0] == 'I' && data[1] == 'D' && data[2] == '3';
        bool sync = data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0;
        if (!id3 && !sync)
            throw new FormatException(data.Length == 0 ? "the file is empty" : $"not an MP3 file: it starts with neither an ID3 tag nor an MPEG frame ({AudioClip.Start(data)})");
        try
        {
            _file = new MpegFile(new MemoryStream(data, writable: false));
            Channels = _file.Channels;
            Frequency = _file.SampleRate;
            // Length counts bytes of decoded floats: 800 bytes in stereo are 100 frames. The inner
            // Max avoids dividing by zero, as CheckShape runs only later.
            Frames = Math.Max(0, _file.Length / sizeof(float) / Math.Max(1, Channels));
        }
        catch (Exception e) when (e is not FormatException and not OutOfMemoryException)
        {
            throw new FormatException($"the MP3 file cannot be read: {e.Message}", e);
        }
        AudioClip.CheckShape(Channels, Frequency);
        if (Frames == 0)
            throw new FormatException("the MP3 file holds no audio frame");
    }

    public int Channels { get; }

    public int Frequency { get; }

    public long Frames { get; }

    public int Read(Span<float> buffer)
    {
        try
        {
            // Cuts the buffer to whole frames: 7 floats in stereo ask for 6 and return at most 3.
            return _file.ReadSamples(buffer[..(buffer.Length / Channels * Channels)]) / Channels;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new FormatException($"the MP3 file is damaged: {e.Message}", e);
        }
    }

    public void Seek(long frame)
    {
        try
        {
            // Position is in decoded bytes, so stereo frame 100 is byte 800; clamping to Frames
            // allows the very end.
            _file.Position = Math.Clamp(frame, 0, Frames) * Channels * sizeof(float);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new FormatException($"the MP3 file is damaged: {e.Message}", e);
        }
    }

    public void Dispose() => _file.Dispose();
}

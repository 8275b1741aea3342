using System.Buffers.Binary;

namespace Moonshell.Engine.Audio;

/// <summary>Reads an OGG Vorbis file's shape from its pages without decoding: channels and frequency from the identification header, length from the last page's granule position.</summary>
/// <remarks>
/// A decoder finds the length by walking every page, which takes milliseconds for a minute of music; the last
/// page of the stream says it at once. So a long clip loads in constant time and streams; the packer decodes
/// every file to its end, and a stream damaged past its headers stops its voice with a warning when it plays.
/// </remarks>
internal static class OggProbe
{
    // A page header: "OggS", version, type, granule (8), serial (4), sequence (4), checksum (4), segment count.
    private const int HeaderBytes = 27;

    /// <exception cref="FormatException">The first page is not a Vorbis identification header.</exception>
    public static (int Channels, int Frequency, long Frames) Read(byte[] data)
    {
        if (data.Length < HeaderBytes + 1 || !IsPage(data, 0))
            throw new FormatException(data.Length == 0 ? "the file is empty" : $"not an OGG file: it does not start with OggS ({AudioClip.Start(data)})");
        int segments = data[26];
        int body = HeaderBytes + segments;
        // The identification packet: type 1, "vorbis", version (4), channels (1), frequency (4).
        if (body + 16 > data.Length || data[body] != 1 || !data.AsSpan(body + 1, 6).SequenceEqual("vorbis"u8))
            throw new FormatException("the OGG file cannot be read as Vorbis: its first page is not a Vorbis identification header");
        int channels = data[body + 11];
        int frequency = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(body + 12)));
        uint serial = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(14));
        return (channels, frequency, LastGranule(data, serial));
    }

    // The granule position of the stream's last page that has one: the number of frames up to its end.
    private static long LastGranule(byte[] data, uint serial)
    {
        for (int at = data.Length - HeaderBytes; at >= 0; at--)
        {
            if (data[at] != 'O' || !IsPage(data, at) || BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at + 14)) != serial)
                continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(at + 6));
            if (granule >= 0)
                return granule;
        }
        return 0;
    }

    private static bool IsPage(byte[] data, int at) =>
        at + HeaderBytes <= data.Length && data[at] == 'O' && data[at + 1] == 'g' && data[at + 2] == 'g' && data[at + 3] == 'S' && data[at + 4] == 0;
}

using System.Buffers.Binary;

namespace Moonshell.Engine.Audio;

/// <summary>Writes the mix to a WAV file of 32-bit float stereo at <see cref="AudioMixer.SampleRate"/>; the sizes in its header are written as it closes.</summary>
public sealed class WavFileOutput : IAudioOutput, IDisposable
{
    // A RIFF file's sizes are 32-bit: the data stops short of 4 GiB (about three hours of the mix).
    private const long MaxDataBytes = uint.MaxValue - 64;

    private readonly FileStream _file;
    private readonly string _path;
    private byte[] _bytes = new byte[8192];
    private long _dataBytes;
    private bool _full;

    /// <summary>Creates (or replaces) the file and writes its header.</summary>
    /// <exception cref="IOException">The file cannot be written.</exception>
    public WavFileOutput(string path)
    {
        _path = path;
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
            Directory.CreateDirectory(folder);
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        _file.Write(Header(0));
    }

    /// <summary>Gets the frames written so far.</summary>
    public long Frames => _dataBytes / 8;

    /// <inheritdoc/>
    public void Write(ReadOnlySpan<float> stereo)
    {
        if (_full)
            return;
        int n = stereo.Length * 4;
        if (_dataBytes + n > MaxDataBytes)
        {
            _full = true;
            Log.Warning($"Audio: {_path} holds as much as a WAV file can; the rest of the mix is not written");
            return;
        }
        if (_bytes.Length < n)
            _bytes = new byte[n];
        for (int i = 0; i < stereo.Length; i++)
            BinaryPrimitives.WriteSingleLittleEndian(_bytes.AsSpan(i * 4), stereo[i]);
        _file.Write(_bytes, 0, n);
        _dataBytes += n;
    }

    /// <summary>Writes the header's sizes and closes the file.</summary>
    public void Dispose()
    {
        if (!_file.CanWrite)
            return;
        _file.Position = 0;
        _file.Write(Header(_dataBytes));
        _file.Dispose();
    }

    // The RIFF header of a float stereo file (format 3) with a data chunk of the given size.
    private static byte[] Header(long dataBytes)
    {
        var h = new byte[44];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), (uint)(36 + dataBytes));
        "WAVEfmt "u8.CopyTo(h.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(20), 3);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(22), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(24), AudioMixer.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(28), AudioMixer.SampleRate * 8);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(32), 8);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(34), 32);
        "data"u8.CopyTo(h.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(40), (uint)dataBytes);
        return h;
    }
}

using System.IO.Compression;

namespace Moonshell.Engine.Content;

/// <summary>Writes bundle archives so that the same entries always give the same bytes.</summary>
public static class BundleWriter
{
    /// <summary>The modification time every entry carries, so archives do not depend on the clock.</summary>
    public static readonly DateTimeOffset FixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Returns the bytes of a bundle holding the given entries, sorted by name (ordinal).</summary>
    /// <exception cref="ArgumentException">A name is empty or given twice.</exception>
    public static byte[] Write(IEnumerable<KeyValuePair<string, byte[]>> entries)
    {
        var sorted = entries.OrderBy(e => e.Key, StringComparer.Ordinal).ToList();
        for (var i = 0; i < sorted.Count; i++)
        {
            if (string.IsNullOrEmpty(sorted[i].Key) || sorted[i].Key.EndsWith('/'))
                throw new ArgumentException($"'{sorted[i].Key}' is not a valid entry name");
            if (i > 0 && sorted[i].Key == sorted[i - 1].Key)
                throw new ArgumentException($"entry '{sorted[i].Key}' is given twice");
        }
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in sorted)
            {
                var level = Deflates(name, data) ? CompressionLevel.Optimal : CompressionLevel.NoCompression;
                var entry = zip.CreateEntry(name, level);
                entry.LastWriteTime = FixedTime;
                using var output = entry.Open();
                output.Write(data);
            }
        }
        return stream.ToArray();
    }

    /// <summary>The least share of an entry's bytes that deflating must save for the entry to be stored deflated.</summary>
    public const double MinDeflateSaving = 1.0 / 8;

    // Images are compressed already, and so is data that a quick deflate cannot shrink by an eighth
    // (sound, video, packed or random bytes): storing those spares every load the work of inflating
    // for hardly a smaller file. The choice depends on the bytes alone, so output stays the same.
    private static bool Deflates(string name, byte[] data)
    {
        if (AssetNames.KindOf(name) == AssetKind.Image || data.Length == 0)
            return false;
        using var probe = new CountingStream();
        using (var deflate = new DeflateStream(probe, CompressionLevel.Fastest, leaveOpen: true))
            deflate.Write(data);
        return probe.Length <= data.Length * (1 - MinDeflateSaving);
    }

    // Counts what is written to it and keeps nothing.
    private sealed class CountingStream : Stream
    {
        private long _length;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _length;
        public override long Position { get => _length; set => throw new NotSupportedException(); }
        public override void Write(byte[] buffer, int offset, int count) => _length += count;
        public override void Write(ReadOnlySpan<byte> buffer) => _length += buffer.Length;
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}

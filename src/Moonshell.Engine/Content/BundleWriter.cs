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
                // Images are compressed already; storing them saves the work of deflating again.
                var level = AssetNames.KindOf(name) == AssetKind.Image ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
                var entry = zip.CreateEntry(name, level);
                entry.LastWriteTime = FixedTime;
                using var output = entry.Open();
                output.Write(data);
            }
        }
        return stream.ToArray();
    }
}

namespace Moonshell.Shell.Util;

/// <summary>Writes a file whole or not at all: into a temporary file beside it, flushed to disk, then renamed over it.</summary>
/// <remarks>
/// A process killed during a save, or two processes saving one file, leave the old contents or one
/// writer's new contents, never a mix or a cut: a rename within one folder replaces the name at once.
/// A save that fails deletes its temporary file and leaves the old file as it was.
/// </remarks>
public static class AtomicFile
{
    /// <summary>Replaces a file's contents with the bytes the writer puts into the stream it is given.</summary>
    /// <exception cref="IOException">The folder cannot be written or the disk is full; the old file is kept.</exception>
    public static void Write(string path, Action<Stream> write)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        // A name of its own per save, so concurrent writers never share a temporary file; the leading
        // dot keeps it out of plain folder listings.
        string temp = Path.Combine(folder, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Replaces a file's contents with bytes.</summary>
    public static void WriteAllBytes(string path, ReadOnlyMemory<byte> bytes) => Write(path, s => s.Write(bytes.Span));

    private static void TryDelete(string temp)
    {
        try
        {
            File.Delete(temp);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

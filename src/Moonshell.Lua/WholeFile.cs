using System.Text;
using static Moonshell.Lua.Native.MoonshellNative;

namespace Moonshell.Lua;

// unsafe: the path and the bytes go to the native writer as pointers.
/// <summary>Writes save files whole or not at all, with the native writer the "rapidjson" module's dump uses.</summary>
/// <remarks>
/// A regular or missing file is replaced through a temporary file beside it (".name.pid.n.tmp"),
/// flushed to disk and renamed over it: a process killed during a save, or two processes saving one
/// file, leave the old contents or one complete save. A device, pipe or symbolic link at the path is
/// written in place, as before. A failed save deletes its temporary file and keeps the old one.
/// </remarks>
public static class WholeFile
{
    /// <summary>Replaces a file's contents with bytes.</summary>
    /// <exception cref="IOException">The save failed (the message gives the system's reason); the old file is kept.</exception>
    /// <exception cref="ArgumentException">The path is empty or holds a zero byte.</exception>
    public static unsafe void Write(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (path.Contains('\0'))
            throw new ArgumentException($"the path '{path.Replace("\0", "\\0")}' holds a zero byte", nameof(path));
        byte[] name = Encoding.UTF8.GetBytes(path + "\0");
        int err;
        fixed (byte* p = name)
        fixed (byte* d = bytes)
        {
            // A non-null pointer for an empty save: the writer reads nothing from it.
            byte one = 0;
            err = moonshell_write_whole(p, d == null ? &one : d, (nuint)bytes.Length);
        }
        if (err != 0)
            throw new IOException($"cannot write '{path}': {new System.ComponentModel.Win32Exception(err).Message}");
    }
}

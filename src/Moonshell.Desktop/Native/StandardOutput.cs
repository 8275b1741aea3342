using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Moonshell.Desktop.Native;

// unsafe: the generated imports pass their arguments to libc through pointers.
/// <summary>Keeps standard output for the host channel alone.</summary>
/// <remarks>
/// Native libraries (raylib's own log among them) print to file descriptor 1, which would break the
/// channel's one-message-per-line framing. Taking the channel's output moves the original standard
/// output to a private descriptor and points descriptor 1 at standard error, so stray prints land
/// in the log instead of in the host's input.
/// </remarks>
internal static partial class StandardOutput
{
    private const string Lib = "libc.so.6";

    [LibraryImport(Lib, SetLastError = true)]
    private static partial int dup(int fd);

    [LibraryImport(Lib, SetLastError = true)]
    private static partial int dup2(int oldFd, int newFd);

    /// <summary>Returns a stream on the original standard output and sends later writes to descriptor 1 to standard error.</summary>
    /// <remarks>Falls back to the ordinary standard output stream where descriptors cannot be moved.</remarks>
    public static Stream TakeForHostChannel()
    {
        if (!OperatingSystem.IsLinux())
            return Console.OpenStandardOutput();
        Console.Out.Flush();
        int saved = dup(1);
        if (saved < 0)
            return Console.OpenStandardOutput();
        if (dup2(2, 1) < 0)
        {
            var fallback = new SafeFileHandle(saved, ownsHandle: true);
            fallback.Dispose();
            return Console.OpenStandardOutput();
        }
        return new FileStream(new SafeFileHandle(saved, ownsHandle: true), FileAccess.Write, bufferSize: 0);
    }
}

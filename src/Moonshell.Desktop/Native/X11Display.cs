using System.Runtime.InteropServices;

namespace Moonshell.Desktop.Native;

// unsafe: the generated imports pass their arguments to libX11 through pointers.
/// <summary>Checks that an X display can be reached before raylib tries, because raylib crashes the process when it cannot open one.</summary>
internal static partial class X11Display
{
    private const string Lib = "libX11.so.6";

    // Five tries, 50 ms apart at first and doubling: about 0.75 s in all before the display counts as absent.
    private const int ProbeAttempts = 5;
    private const int ProbeDelayMs = 50;

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport(Lib)]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Returns null when the display named by DISPLAY accepts a connection, else what is wrong.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return "could not open a window: DISPLAY is not set (run under a desktop session or xvfb-run)";
        try
        {
            // A busy X server (many clients connecting at once) can refuse a connection for a moment:
            // try a few times over about a second before giving up.
            for (int attempt = 0; ; attempt++)
            {
                IntPtr display = XOpenDisplay(name);
                if (display != IntPtr.Zero)
                {
                    XCloseDisplay(display);
                    return null;
                }
                if (attempt == ProbeAttempts - 1)
                    return $"could not open a window: the X display '{name}' does not accept a connection";
                Thread.Sleep(ProbeDelayMs << attempt);
            }
        }
        catch (DllNotFoundException)
        {
            return "could not open a window: libX11.so.6 is missing (Debian package libx11-6)";
        }
    }
}

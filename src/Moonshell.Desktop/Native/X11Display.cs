using System.Runtime.InteropServices;

namespace Moonshell.Desktop.Native;

// unsafe: the generated imports pass their arguments to libX11 through pointers.
/// <summary>Checks that an X display can be reached before raylib tries, because raylib crashes the process when it cannot open one.</summary>
/// <remarks>
/// The probe's connection stays open until the window has its own (<see cref="Release"/>). An X server
/// whose last client disconnects resets itself, and connections made meanwhile fail: closed at once, the
/// probe (the only client of a fresh virtual server) sent the server into that reset just as the
/// windowing library connected, which failed then, and again at every start of the program; under load
/// a third of all window starts.
/// </remarks>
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

    /// <summary>Returns null when the display named by DISPLAY accepts a connection, else what is wrong; <paramref name="held"/> is that connection, for <see cref="Release"/> once the window is open.</summary>
    public static string? Problem(out IntPtr held)
    {
        held = IntPtr.Zero;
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
                    held = display;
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

    /// <summary>Closes a connection <see cref="Problem"/> kept open.</summary>
    public static void Release(IntPtr held)
    {
        if (held != IntPtr.Zero)
            XCloseDisplay(held);
    }
}

using System.Runtime.InteropServices;

namespace Moonshell.Desktop.Native;

// unsafe: the generated imports pass their arguments to libX11 through pointers.
/// <summary>Asks the X server where the pointer is on the screen, for the window's start, before any pointer event has told it.</summary>
internal static partial class X11Pointer
{
    private const string Lib = "libX11.so.6";

    /// <summary>Returns the pointer's position in screen pixels from the screen's top left, or null when no X display answers.</summary>
    public static (int X, int Y)? OnScreen()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        try
        {
            IntPtr display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
                return null;
            try
            {
                return XQueryPointer(display, XDefaultRootWindow(display), out _, out _, out int x, out int y, out _, out _, out _) != 0 ? (x, y) : null;
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport(Lib)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(Lib)]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport(Lib)]
    private static partial int XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child,
        out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);
}

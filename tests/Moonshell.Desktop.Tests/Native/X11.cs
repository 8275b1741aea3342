using System.Runtime.InteropServices;

namespace Moonshell.Desktop.Tests.Native;

/// <summary>Just enough of libX11 to find a process's window and ask it to close, as a window manager's close button does.</summary>
internal static partial class X11
{
    private const string Lib = "libX11.so.6";
    private const int ClientMessage = 33;
    private const long XA_CARDINAL = 6;

    [LibraryImport(Lib)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(Lib)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(Lib)] private static partial IntPtr XDefaultRootWindow(IntPtr display);
    [LibraryImport(Lib)] private static partial int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [LibraryImport(Lib)] private static partial int XFree(IntPtr data);
    [LibraryImport(Lib)] private static partial int XFlush(IntPtr display);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);
    [LibraryImport(Lib)] private static partial int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length, int delete, IntPtr type,
        out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
    [LibraryImport(Lib)] private static partial int XSendEvent(IntPtr display, IntPtr window, int propagate, long mask, IntPtr evt);

    /// <summary>Sends WM_DELETE_WINDOW to the window owned by process <paramref name="pid"/>; false when no such window exists yet.</summary>
    public static bool RequestClose(int pid)
    {
        IntPtr display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
            throw new InvalidOperationException("cannot open the X display");
        try
        {
            IntPtr pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
            if (pidAtom == IntPtr.Zero)
                return false;
            IntPtr window = Find(display, XDefaultRootWindow(display), pidAtom, pid);
            if (window == IntPtr.Zero)
                return false;
            IntPtr protocols = XInternAtom(display, "WM_PROTOCOLS", 0);
            IntPtr delete = XInternAtom(display, "WM_DELETE_WINDOW", 0);
            // XClientMessageEvent inside the 192-byte XEvent union (LP64 layout).
            IntPtr evt = Marshal.AllocHGlobal(192);
            try
            {
                for (int i = 0; i < 192; i += 8)
                    Marshal.WriteInt64(evt, i, 0);
                Marshal.WriteInt32(evt, 0, ClientMessage);
                Marshal.WriteIntPtr(evt, 24, display);
                Marshal.WriteIntPtr(evt, 32, window);
                Marshal.WriteIntPtr(evt, 40, protocols);
                Marshal.WriteInt32(evt, 48, 32);
                Marshal.WriteIntPtr(evt, 56, delete);
                XSendEvent(display, window, 0, 0, evt);
                XFlush(display);
            }
            finally
            {
                Marshal.FreeHGlobal(evt);
            }
            return true;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private static IntPtr Find(IntPtr display, IntPtr window, IntPtr pidAtom, int pid)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, (IntPtr)XA_CARDINAL, out _, out int format, out ulong items, out _, out IntPtr data) == 0
            && data != IntPtr.Zero)
        {
            // Format-32 properties come back as C longs.
            bool match = format == 32 && items == 1 && Marshal.ReadInt64(data) == pid;
            XFree(data);
            if (match)
                return window;
        }
        if (XQueryTree(display, window, out _, out _, out IntPtr children, out uint count) == 0)
            return IntPtr.Zero;
        try
        {
            for (int i = 0; i < count; i++)
            {
                IntPtr found = Find(display, Marshal.ReadIntPtr(children, i * IntPtr.Size), pidAtom, pid);
                if (found != IntPtr.Zero)
                    return found;
            }
        }
        finally
        {
            if (children != IntPtr.Zero)
                XFree(children);
        }
        return IntPtr.Zero;
    }
}

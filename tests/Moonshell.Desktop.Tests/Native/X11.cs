using System.Runtime.InteropServices;

namespace Moonshell.Desktop.Tests.Native;

// unsafe: the generated imports pass their arguments to libX11 and libXtst through pointers.
/// <summary>Just enough of libX11 and libXtst to find a process's window, move the pointer, press buttons and keys, and close it as a window manager would.</summary>
internal sealed partial class X11 : IDisposable
{
    private const string Lib = "libX11.so.6";
    private const string Tst = "libXtst.so.6";
    private const int ClientMessage = 33;
    private const long XA_CARDINAL = 6;

    private readonly IntPtr _display;

    public X11()
    {
        // The virtual server starts afresh when its last client leaves and refuses connections meanwhile:
        // try for about a second, as the shell's own display probe does.
        for (int attempt = 0; (_display = XOpenDisplay(IntPtr.Zero)) == IntPtr.Zero; attempt++)
        {
            if (attempt == 5)
                throw new InvalidOperationException("cannot open the X display");
            Thread.Sleep(50 << attempt);
        }
    }

    public void Dispose() => XCloseDisplay(_display);

    /// <summary>Returns the top-level window owned by process <paramref name="pid"/>, or zero when it has none yet.</summary>
    public IntPtr FindWindow(int pid)
    {
        IntPtr pidAtom = XInternAtom(_display, "_NET_WM_PID", 1);
        return pidAtom == IntPtr.Zero ? IntPtr.Zero : Find(XDefaultRootWindow(_display), pidAtom, pid);
    }

    /// <summary>Sends WM_DELETE_WINDOW, as a window manager's close button does.</summary>
    public void RequestClose(IntPtr window)
    {
        IntPtr protocols = XInternAtom(_display, "WM_PROTOCOLS", 0);
        IntPtr delete = XInternAtom(_display, "WM_DELETE_WINDOW", 0);
        // XClientMessageEvent inside the 192-byte XEvent union (LP64 layout).
        IntPtr evt = Marshal.AllocHGlobal(192);
        try
        {
            for (int i = 0; i < 192; i += 8)
                Marshal.WriteInt64(evt, i, 0);
            Marshal.WriteInt32(evt, 0, ClientMessage);
            Marshal.WriteIntPtr(evt, 24, _display);
            Marshal.WriteIntPtr(evt, 32, window);
            Marshal.WriteIntPtr(evt, 40, protocols);
            Marshal.WriteInt32(evt, 48, 32);
            Marshal.WriteIntPtr(evt, 56, delete);
            XSendEvent(_display, window, 0, 0, evt);
            XSync(_display, 0);
        }
        finally
        {
            Marshal.FreeHGlobal(evt);
        }
    }

    /// <summary>Resizes the window's client area, as a user dragging its border does.</summary>
    public void Resize(IntPtr window, uint width, uint height)
    {
        XResizeWindow(_display, window, width, height);
        XSync(_display, 0);
    }

    /// <summary>Moves the pointer to (x, y) pixels from the window's top-left corner.</summary>
    public void MovePointer(IntPtr window, int x, int y)
    {
        XWarpPointer(_display, IntPtr.Zero, window, 0, 0, 0, 0, x, y);
        XSync(_display, 0);
    }

    /// <summary>Moves the pointer to (x, y) pixels from the screen's top-left corner.</summary>
    public void MovePointerOnScreen(int x, int y)
    {
        XWarpPointer(_display, IntPtr.Zero, XDefaultRootWindow(_display), 0, 0, 0, 0, x, y);
        XSync(_display, 0);
    }

    /// <summary>Returns where the pointer is, in pixels from the window's top-left corner (outside it too).</summary>
    public (int X, int Y) PointerIn(IntPtr window)
    {
        XQueryPointer(_display, window, out _, out _, out _, out _, out int x, out int y, out _);
        return (x, y);
    }

    /// <summary>Presses or releases a pointer button (1 left, 2 middle, 3 right).</summary>
    public void Button(uint button, bool press)
    {
        XTestFakeButtonEvent(_display, button, press ? 1 : 0, 0);
        XSync(_display, 0);
    }

    /// <summary>Presses or releases the key that produces the X key symbol <paramref name="keysym"/>.</summary>
    public void Key(ulong keysym, bool press)
    {
        XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, (IntPtr)(long)keysym), press ? 1 : 0, 0);
        XSync(_display, 0);
    }

    /// <summary>Types one character, whatever the keyboard layout has: a spare key code is mapped to its Unicode key symbol, pressed and released.</summary>
    public void TypeCharacter(int codepoint)
    {
        const byte spare = 252; // the default layout of the virtual server leaves the top key codes free
        IntPtr keysym = (IntPtr)(codepoint < 0x100 ? codepoint : 0x1000000 | codepoint);
        Span<IntPtr> syms = [keysym, keysym];
        XChangeKeyboardMapping(_display, spare, 2, ref syms[0], 1);
        XSync(_display, 0);
        // Clients learn of the new mapping from an event; give the window a moment to take it.
        Thread.Sleep(100);
        XTestFakeKeyEvent(_display, spare, 1, 0);
        XTestFakeKeyEvent(_display, spare, 0, 0);
        XSync(_display, 0);
        Thread.Sleep(50);
    }

    private IntPtr Find(IntPtr window, IntPtr pidAtom, int pid)
    {
        if (XGetWindowProperty(_display, window, pidAtom, 0, 1, 0, (IntPtr)XA_CARDINAL, out _, out int format, out ulong items, out _, out IntPtr data) == 0
            && data != IntPtr.Zero)
        {
            // Format-32 properties come back as C longs.
            bool match = format == 32 && items == 1 && Marshal.ReadInt64(data) == pid;
            XFree(data);
            if (match)
                return window;
        }
        if (XQueryTree(_display, window, out _, out _, out IntPtr children, out uint count) == 0)
            return IntPtr.Zero;
        try
        {
            for (int i = 0; i < count; i++)
            {
                IntPtr found = Find(Marshal.ReadIntPtr(children, i * IntPtr.Size), pidAtom, pid);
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

    [LibraryImport(Lib)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(Lib)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(Lib)] private static partial IntPtr XDefaultRootWindow(IntPtr display);
    [LibraryImport(Lib)] private static partial int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [LibraryImport(Lib)] private static partial int XFree(IntPtr data);
    [LibraryImport(Lib)] private static partial int XResizeWindow(IntPtr display, IntPtr window, uint width, uint height);
    [LibraryImport(Lib)] private static partial int XSync(IntPtr display, int discard);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);
    [LibraryImport(Lib)] private static partial int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length, int delete, IntPtr type,
        out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
    [LibraryImport(Lib)] private static partial int XSendEvent(IntPtr display, IntPtr window, int propagate, long mask, IntPtr evt);
    [LibraryImport(Lib)] private static partial int XWarpPointer(IntPtr display, IntPtr src, IntPtr dest, int srcX, int srcY, uint srcW, uint srcH, int destX, int destY);
    [LibraryImport(Lib)] private static partial int XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child,
        out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);
    [LibraryImport(Lib)] private static partial byte XKeysymToKeycode(IntPtr display, IntPtr keysym);
    [LibraryImport(Lib)] private static partial int XChangeKeyboardMapping(IntPtr display, int firstKeycode, int keysymsPerKeycode, ref IntPtr keysyms, int numCodes);
    [LibraryImport(Tst)] private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
    [LibraryImport(Tst)] private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
}

using System.Text;
using static Moonshell.Lua.Native.LuaNative;
using static Moonshell.Lua.Native.MoonshellNative;

namespace Moonshell.Lua;

// unsafe: the folder names go to the native library as arrays of pinned UTF-8 strings.
// The folders a narrowed environment's scripts may open files in.
public sealed unsafe partial class LuaEnvironment
{
    /// <summary>Sets the folders where scripts may open files: read and written, or only read (each call replaces the last).</summary>
    /// <remarks>
    /// Without <c>fullLibraries</c>, <c>io.open</c>, <c>io.lines</c>, <c>io.input</c>, <c>io.output</c>,
    /// <c>loadfile</c> and <c>dofile</c> open a file only when its real path (links and ".." followed)
    /// lies inside one of these folders, a write only inside a read-write one; until this is called,
    /// none. A folder is resolved at each open, so it may be made later.
    /// </remarks>
    public void AllowFiles(IEnumerable<string> readWrite, IEnumerable<string> readOnly)
    {
        byte[][] writable = Terminated(readWrite), readable = Terminated(readOnly);
        IntPtr L = Enter(6);
        int top = lua_gettop(L);
        var pins = new List<System.Runtime.InteropServices.GCHandle>();
        try
        {
            byte** w = stackalloc byte*[Math.Max(1, writable.Length)];
            byte** r = stackalloc byte*[Math.Max(1, readable.Length)];
            Pin(writable, w, pins);
            Pin(readable, r, pins);
            if (moonshell_set_file_roots(L, w, writable.Length, r, readable.Length) != LUA_OK)
                throw PopError(L, top, "setting the file folders failed: ");
        }
        finally
        {
            foreach (var pin in pins)
                pin.Free();
        }
    }

    private static byte[][] Terminated(IEnumerable<string> folders) =>
        folders.Select(f => Encoding.UTF8.GetBytes(Path.GetFullPath(f) + "\0")).ToArray();

    private static void Pin(byte[][] strings, byte** into, List<System.Runtime.InteropServices.GCHandle> pins)
    {
        for (int i = 0; i < strings.Length; i++)
        {
            var pin = System.Runtime.InteropServices.GCHandle.Alloc(strings[i], System.Runtime.InteropServices.GCHandleType.Pinned);
            pins.Add(pin);
            into[i] = (byte*)pin.AddrOfPinnedObject();
        }
    }
}

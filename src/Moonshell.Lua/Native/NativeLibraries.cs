using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Moonshell.Lua.Native;

/// <summary>Resolves the two native libraries: the system's Lua 5.3 and ours beside the assembly.</summary>
internal static class NativeLibraries
{
    // Debian ships only liblua5.3.so.0 at run time; the unversioned name comes with the -dev package.
    private static readonly ImmutableArray<string> LuaNames = ["liblua5.3.so.0", "liblua5.3.so", "lua5.3"];

#pragma warning disable CA2255 // the resolver must be in place before the first P/Invoke
    [ModuleInitializer]
    internal static void Install() =>
        NativeLibrary.SetDllImportResolver(typeof(NativeLibraries).Assembly, Resolve);
#pragma warning restore CA2255

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (name == "lua5.3")
        {
            foreach (string candidate in LuaNames)
            {
                if (NativeLibrary.TryLoad(candidate, out IntPtr handle))
                    return handle;
            }
        }
        else if (name == "moonshell_native")
        {
            string dir = Path.GetDirectoryName(assembly.Location) is { Length: > 0 } d ? d : AppContext.BaseDirectory;
            string path = Path.Combine(dir, "libmoonshell_native.so");
            if (File.Exists(path) && NativeLibrary.TryLoad(path, out IntPtr handle))
                return handle;
        }
        return IntPtr.Zero;
    }
}

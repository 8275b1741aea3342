/*
 * Gives the managed side direct access to a Lua state's stack: measuring and reshaping it,
 * inspecting values, raw table reads and pushes of plain values. Calls take the state pointer and
 * share that stack, so the order of pushes and pops is the caller's to keep balanced. The library
 * name is mapped to a real file by NativeLibraries. The constants mirror lua.h and lauxlib.h of
 * 5.3 and must match the loaded library.
 */
using System.Runtime.InteropServices;

namespace Moonshell.Lua.Native;

// unsafe: the declarations keep the C signatures, pointers included.
/// <summary>Declares the functions of liblua5.3 that never raise a Lua error, with their C names.</summary>
/// <remarks>
/// Only calls that cannot raise, allocate or run Lua code are declared here; they suppress the GC
/// transition because they are a few instructions long. Everything else goes through the
/// protected helpers of <see cref="MoonshellNative"/>.
/// </remarks>
internal static unsafe class LuaNative
{
    private const string Lib = "lua5.3";

    /// <summary>
    /// A pseudo-index, -1001000, lying below any real stack index. It is derived from Lua's default
    /// stack limit of 1000000, so a library built with another limit would need another value.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_MULTRET = -1;
    /// <summary>
    /// Key of the globals table inside the registry: lua_rawgeti with LUA_REGISTRYINDEX and 2
    /// pushes it.
    /// </summary>
    public const int LUA_RIDX_GLOBALS = 2;
    /// <summary>
    /// luaL_ref never hands out -2, so it can mark "no reference"; -1 is what it returns for nil.
    /// </summary>
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    public const int LUA_OK = 0;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRGCMM = 5;
    public const int LUA_ERRERR = 6;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCSTEP = 5;

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_gettop(IntPtr L);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_settop(IntPtr L, int idx);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_absindex(IntPtr L, int idx);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_pushvalue(IntPtr L, int idx);

    /// <summary>
    /// Rotates the slots from idx to the top by n towards the top: with a, b, c on the stack, idx 1
    /// and n 1 give c, a, b.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_rotate(IntPtr L, int idx, int n);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_checkstack(IntPtr L, int n);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_type(IntPtr L, int idx);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_toboolean(IntPtr L, int idx);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern IntPtr lua_topointer(IntPtr L, int idx);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern IntPtr lua_touserdata(IntPtr L, int idx);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern nuint lua_rawlen(IntPtr L, int idx);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_rawequal(IntPtr L, int idx1, int idx2);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_rawgeti(IntPtr L, int idx, long n);

    /// <summary>
    /// Replaces the key on top with its value, so the stack height is unchanged; no metamethod is
    /// consulted.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_rawget(IntPtr L, int idx);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_pushnil(IntPtr L);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_pushnumber(IntPtr L, double n);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_pushinteger(IntPtr L, long n);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_pushboolean(IntPtr L, int b);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);

    /// <summary>
    /// A negative index names the new top: popping 1 calls lua_settop with -2, which keeps the slot
    /// below the old top, and popping 0 passes -1, which changes nothing.
    /// </summary>
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
}

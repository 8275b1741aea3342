/*
 * Binds the part of the Lua work that may raise, allocate or call back into .NET, next to the
 * direct calls in LuaNative. Since the return value of a protected helper is its status, results
 * come back through pointers or on the Lua stack, and the status has to be checked before either
 * is used. Lua reaches managed code through two dispatch pointers, and host objects are known to
 * Lua by a 64-bit id instead of an address. WholeFile uses the file writer, which needs no Lua
 * state.
 */
using System.Runtime.InteropServices;

namespace Moonshell.Lua.Native;

// unsafe: the declarations keep the C signatures, pointers included.
/// <summary>Declares the functions of our native library (protected helpers, trampoline, module), grouped as its header lists them.</summary>
/// <remarks>
/// Helpers returning a status run their Lua work inside lua_pcall and leave the error message on
/// the stack on failure. They may run finalisers and so re-enter managed code: they must keep
/// the GC transition. The few marked SuppressGCTransition never run Lua code.
/// </remarks>
internal static unsafe class MoonshellNative
{
    /// <summary>
    /// NativeLibraries.Resolve compares against this exact text to find the library beside the
    /// assembly; changing one without the other leaves the runtime's default search.
    /// </summary>
    private const string Lib = "moonshell_native";

    // State

    [DllImport(Lib, ExactSpelling = true)]
    public static extern IntPtr moonshell_newstate(nuint limit);

    /// <summary>
    /// Closing a Lua state runs its remaining finalisers, which can re-enter managed code, so the
    /// GC transition must stay.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)]
    public static extern void moonshell_close(IntPtr L);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern nuint moonshell_memory(IntPtr L);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern int moonshell_openlibs(IntPtr L);

    // Calls and loads

    [DllImport(Lib, ExactSpelling = true)]
    public static extern int moonshell_sandbox(IntPtr L, int full);

    /// <summary>
    /// The two path arrays carry their own counts, but no length is passed for an entry, so the
    /// paths must be zero-terminated.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)]
    public static extern int moonshell_set_file_roots(IntPtr L, byte** writable, int nw, byte** readable, int nr);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern int moonshell_watchdog(IntPtr L, long budget);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern int moonshell_pcall(IntPtr L, int nargs, int nresults);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void moonshell_pushtraceback(IntPtr L);

    /// <summary>
    /// The chunk has an explicit length and may contain zero bytes; name and mode have none and
    /// must be zero-terminated.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)]
    public static extern int moonshell_loadbuffer(IntPtr L, byte* buf, nuint len, byte* name, byte* mode);

    // Reads that never raise

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int moonshell_tonumber(IntPtr L, int idx, long* i, double* d);

    /// <summary>
    /// The length comes back through len because a Lua string may contain zero bytes, so searching
    /// for a terminator could cut it short.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern byte* moonshell_tostring(IntPtr L, int idx, nuint* len);

    // Pushes and tables

    [DllImport(Lib, ExactSpelling = true)]
    public static extern int moonshell_pushlstring(IntPtr L, byte* s, nuint len);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern int moonshell_newtable(IntPtr L, int narr, int nrec);

    /// <summary>
    /// The new reference is written through the pointer because the return value is already taken
    /// by the status.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)]
    public static extern int moonshell_ref(IntPtr L, int* reference);

    /// <summary>
    /// Takes an array of references, so many can be released for the price of one native
    /// transition.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)]
    public static extern int moonshell_unref(IntPtr L, int* refs, int n);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern int moonshell_getfield(IntPtr L, byte* key, nuint len);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern int moonshell_geti(IntPtr L, long i);

    /// <summary>
    /// Has no key parameter, unlike moonshell_getfield and moonshell_geti: the key is taken from
    /// the Lua stack.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)]
    public static extern int moonshell_gettable(IntPtr L);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern int moonshell_setfield(IntPtr L, byte* key, nuint len);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern int moonshell_seti(IntPtr L, long i);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern int moonshell_settable(IntPtr L);

    /// <summary>
    /// Raw, yet still protected: storing a new key can grow the table and run out of memory, which
    /// raises. The raw reads in LuaNative have no such risk.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)]
    public static extern int moonshell_rawset(IntPtr L, int idx);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern int moonshell_rawsetfield(IntPtr L, int idx, byte* key, nuint len);

    /// <summary>
    /// Unlike lua_rawlen this reports a status and keeps the GC transition, as Lua's length
    /// operator may run a __len metamethod.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)]
    public static extern int moonshell_len(IntPtr L, long* result);

    /// <summary>
    /// Lua's own lua_next raises when the key it is given is not in the table, hence the protected
    /// form.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)]
    public static extern int moonshell_next(IntPtr L, int idx);

    // Collector, registry and modules

    [DllImport(Lib, ExactSpelling = true)]
    public static extern int moonshell_gc(IntPtr L, int what, int data, int* result);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern int moonshell_registrycount(IntPtr L, long* result);

    /// <summary>
    /// The opener is a native function pointer, such as the one moonshell_rapidjson_opener returns.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)]
    public static extern int moonshell_preload(IntPtr L, byte* name, nuint len, IntPtr opener);

    // Number fields of vectors and colours

    [DllImport(Lib, ExactSpelling = true)]
    public static extern int moonshell_readfields(IntPtr L, int idx, byte** names, int n, double* values, int* kinds);

    // Raw reads of a table's own entries: no Lua code runs and nothing is allocated.
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int moonshell_rawreadfields(IntPtr L, int idx, byte** names, nuint* lens, int n, double* values, int* kinds);

    /// <summary>
    /// Field names come from a registry reference instead of pointers, so the order of values must
    /// match the order of the names held there.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)]
    public static extern int moonshell_newfieldtable(IntPtr L, int namesRef, double* values, int n);

    // Host functions and host objects

    [DllImport(Lib, ExactSpelling = true)]
    public static extern void moonshell_set_dispatch(delegate* unmanaged<IntPtr, IntPtr, int> dispatch);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern int moonshell_pushhostfunction(IntPtr L, IntPtr handle);

    /// <summary>
    /// The target must be a static method callable from unmanaged code, and no exception may escape
    /// it into the native frames. Arguments travel as a double pointer with a count, unlike the
    /// plain dispatch.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)]
    public static extern void moonshell_set_numbers_dispatch(delegate* unmanaged<IntPtr, IntPtr, long, double*, int, int> dispatch);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern int moonshell_pushnumbersfunction(IntPtr L, IntPtr handle);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern long moonshell_toobject(IntPtr L, int idx);

    /// <summary>
    /// Looks up an existing Lua object for an id without allocating; moonshell_newobject is the
    /// slower call that creates one.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int moonshell_pushcachedobject(IntPtr L, int cacheRef, long id);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern long moonshell_collectobject(IntPtr L, int cacheRef, int idx);

    /// <summary>
    /// Use the same cacheRef as in moonshell_pushcachedobject; with another cache, the lookup would
    /// miss this object.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)]
    public static extern int moonshell_newobject(IntPtr L, int cacheRef, int metatableRef, long id);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern int moonshell_newmetatable(IntPtr L);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern int moonshell_pushindexer(IntPtr L);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern int moonshell_pushnewindexer(IntPtr L);

    // The "rapidjson" module

    // Files

    [DllImport(Lib, ExactSpelling = true)]
    public static extern int moonshell_write_whole(byte* path, byte* data, nuint len);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern IntPtr moonshell_rapidjson_opener();
}

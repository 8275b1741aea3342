using static Moonshell.Lua.Native.LuaNative;
using static Moonshell.Lua.Native.MoonshellNative;

namespace Moonshell.Lua;

// unsafe: the collector's result comes back through a pointer.
// The host memory behind small userdata, made known to the collector.
public sealed unsafe partial class LuaEnvironment
{
    // Below this a host object is not worth a collector step of its own.
    private const long CollectorStepBytes = 64 << 10;

    /// <summary>Gets or sets what tells the bytes a host object holds outside the Lua heap (0: nothing worth telling).</summary>
    /// <remarks>
    /// A userdata is a few bytes to the collector whatever it stands for: a script that makes a large
    /// texture each frame and drops it would see the Lua heap flat while the textures pile up. So when a
    /// host object of at least 64 KiB first reaches Lua, the collector runs a step as if its bytes had
    /// been allocated in the heap, and dropped ones are collected at the pace their size asks for.
    /// </remarks>
    public Func<object, long>? HostObjectBytes { get; set; }

    // A collector step for a host object new to Lua, sized by what it holds.
    internal void NoteHostObject(IntPtr L, object value)
    {
        if (HostObjectBytes is not { } size)
            return;
        long bytes = size(value);
        if (bytes < CollectorStepBytes)
            return;
        int result;
        int top = lua_gettop(L);
        // A finaliser's error during the step is not the push's failure: the push stands, the error goes.
        if (moonshell_gc(L, LUA_GCSTEP, (int)Math.Min(bytes >> 10, int.MaxValue), &result) != LUA_OK)
            lua_settop(L, top);
    }
}

using Moonshell.Lua;

namespace Moonshell.Shell.LuaBridge;

/// <summary>One registration of an emitter: the listener function and, optionally, the table it is a method of.</summary>
/// <remarks>Its identity is the pair (function, table), both compared as Lua values; no table is a value of its own.</remarks>
public class LuaEventListener
{
    /// <summary>The listener function; empty once the registration was cleared.</summary>
    public LuaFunction? luaFunc;

    /// <summary>The table the function is a method of, passed as the first argument; null when registered without one.</summary>
    public LuaTable? luaTable;

    // Notifications under way that visit this record, and whether it was removed meanwhile: a removed
    // record is still called by those, so its handles are released when the last of them has finished.
    internal int notifying;
    internal bool removed;

    // Where the record sits in its key's registration order.
    internal int slot;

    internal void Release()
    {
        luaFunc?.Release();
        luaTable?.Release();
        luaFunc = null;
        luaTable = null;
    }
}

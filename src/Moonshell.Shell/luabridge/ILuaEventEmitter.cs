using Moonshell.Lua;

namespace Moonshell.Shell.LuaBridge;

/// <summary>The operations of a registry of Lua listeners by event name.</summary>
public interface ILuaEventEmitter
{
    /// <summary>Registers (<paramref name="luaFunc"/>, <paramref name="luaTable"/>) under <paramref name="key"/>; returns true when added.</summary>
    bool AddListener(string? key, LuaFunction? luaFunc, LuaTable? luaTable = null);

    /// <summary>Removes the first registration with that function and table under <paramref name="key"/>.</summary>
    void RemoveListener(string? key, LuaFunction? luaFunc, LuaTable? luaTable = null);

    /// <summary>Removes every registration with that table (null: those made without one), under every key.</summary>
    void RemoveAllListeners(LuaTable? luaTable = null);

    /// <summary>Removes every registration under <paramref name="key"/>.</summary>
    void RemoveAllListeners(string? key);

    /// <summary>Removes every registration.</summary>
    void Clear();

    /// <summary>Calls the listeners of <paramref name="key"/> with the values of <paramref name="args"/>.</summary>
    void Notify(string? key, object?[]? args);
}

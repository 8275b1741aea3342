using Moonshell.Engine;
using Moonshell.Lua;
using Moonshell.Shell.Lua;

namespace Moonshell.Shell.LuaBridge;

/// <summary>Calls into Lua on behalf of engine handlers: reads their functions and checks their objects; a failure is reported through <see cref="LuaFailure"/>.</summary>
internal static class LuaCalls
{
    /// <summary>Reads a function from a table by name; nil gives null, another kind of value is an error naming the entry.</summary>
    public static LuaFunction? Function(LuaTable table, string name, string owner) => Function(table, name, owner, static o => o);

    /// <summary>Reads a function from a table by name, naming its owner only when the entry is wrong (a lookup at every physics step builds no text).</summary>
    public static LuaFunction? Function<TState>(LuaTable table, string name, TState state, Func<TState, string> owner)
    {
        object? value = table.Get<object?>(name);
        switch (value)
        {
            case null:
                return null;
            case LuaFunction f:
                return f;
            case LuaHandle h:
                h.Release();
                break;
        }
        throw new LuaException($"{owner(state)}: the table's entry '{name}' is {LuaTypeName(value)}, not a function");
    }

    private static string LuaTypeName(object? value) => value switch
    {
        bool => "a boolean",
        long or double => "a number",
        string => "a string",
        LuaTable => "a table",
        _ => "a " + (value?.GetType().Name ?? "nil"),
    };

    /// <summary>Returns whether an engine object is missing: null or destroyed.</summary>
    public static bool Missing(EngineObject? o) => EngineObject.IsNullOrDestroyed(o);
}

using Moonshell.Engine;
using Moonshell.Lua;
using Moonshell.Shell.Util;

namespace Moonshell.Shell.LuaBridge;

/// <summary>Calls into Lua on behalf of engine handlers: a failure is logged with its Lua traceback and ends only that call.</summary>
internal static class LuaCalls
{
    /// <summary>Writes a failed handler call to the log: where it happened, Lua's message and traceback.</summary>
    public static void Report(string where, Exception e)
    {
        string trace = e is LuaException l ? l.LuaTraceback : e.StackTrace ?? string.Empty;
        Logger.LogError("{0}", where + ": " + e.Message + (trace.Length > 0 ? "\n" + trace : string.Empty));
    }

    /// <summary>Reads a function from a table by name; nil gives null, another kind of value is an error naming the entry.</summary>
    public static LuaFunction? Function(LuaTable table, string name, string owner)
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
        throw new LuaException($"{owner}: the table's entry '{name}' is {LuaTypeName(value)}, not a function");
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

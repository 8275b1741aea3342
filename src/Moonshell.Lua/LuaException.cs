namespace Moonshell.Lua;

/// <summary>Reports a failure in Lua or at the boundary with Lua, with Lua's message and traceback.</summary>
public class LuaException : Exception
{
    /// <summary>Creates the exception from a message and the Lua traceback (possibly empty).</summary>
    public LuaException(string message, string? luaTraceback = null, Exception? innerException = null)
        : base(message, innerException)
    {
        LuaTraceback = luaTraceback ?? "";
    }

    /// <summary>Gets Lua's stack traceback at the error ("" when Lua gave none).</summary>
    public string LuaTraceback { get; }

    /// <summary>Gets whether the error was raised in Lua (its message then carries Lua's position).</summary>
    internal bool FromLua { get; init; }
}

using Moonshell.Lua;
using Moonshell.Shell.Util;

namespace Moonshell.Shell.Lua;

/// <summary>Writes Lua failures to the log: every report of one comes here, so each kind of line has one shape.</summary>
/// <remarks>A handler's failure ends only that call; the host's line is for chunks and driver calls.</remarks>
internal static class LuaFailure
{
    // The host's failure lines begin with this, naming the binding layer.
    private const string HostFailurePrefix = "LuaBinding exception : ";

    /// <summary>Writes a failed handler call to the log: where it happened, Lua's message and traceback.</summary>
    public static void Report(string where, Exception e)
    {
        string trace = Trace(e);
        Report(where, e.Message + (trace.Length > 0 ? "\n" + trace : string.Empty));
    }

    /// <summary>Writes a failed handler call whose message and traceback Lua already joined.</summary>
    public static void Report(string where, string failure) => Logger.LogError("{0}", where + ": " + failure);

    /// <summary>Writes the host's failure line for a chunk or driver call: the prefix, the message, a line break, a blank and the traceback.</summary>
    public static void ReportHost(Exception e) => Logger.LogError(HostFailurePrefix + e.Message + "\n " + Trace(e));

    /// <summary>Returns the Lua traceback of an exception raised in Lua, or null for any other.</summary>
    /// <remarks>The engine log reads it through <see cref="Moonshell.Engine.Log.ScriptTraceback"/>.</remarks>
    public static string? ScriptTrace(Exception e) => e is LuaException l ? l.LuaTraceback : null;

    // Lua's traceback for a Lua failure, the stack trace for another.
    private static string Trace(Exception e) => ScriptTrace(e) ?? e.StackTrace ?? string.Empty;
}

using Moonshell.Lua;
using Moonshell.Shell.Util;

namespace Moonshell.Shell.Lua;

/// <summary>Writes Lua failures to the log: every report of one comes here, so each has one shape.</summary>
/// <remarks>
/// <para>The shape: where it happened (the handler, in words), Lua's message with the script's file:line,
/// then the Lua traceback of the game's own frames. Handler failures read "where: message"; the per-frame
/// driver's lines and the host's line for chunks and driver calls keep their fixed first words
/// ("luaUpdate err : ", "LuaBinding exception : ").</para>
/// <para>The traceback leaves out the shell's side of the call: the frames of the shell's own chunks (the
/// host's one-line chunks, the behaviours' update loop, the print wrapper, ...) and the C frames outward of the
/// game's last frame (the xpcall or require the shell made). A frame is the game's when its source is one of
/// the game's scripts (a module, "name.lua") or a text chunk (what scripts hand to SafeDoString or load).</para>
/// </remarks>
internal static class LuaFailure
{
    // The host's failure lines begin with this, naming the binding layer.
    private const string HostFailurePrefix = "LuaBinding exception : ";

    // Where Lua places a failure raised by the host's own one-line chunk: the shell's position, not the game's.
    private const string HostChunkPosition = "[string \"chunk\"]:1: ";

    // A traceback's first line, as Lua writes it.
    private const string TracebackHeader = "stack traceback:";

    /// <summary>Writes a failed handler call to the log: where it happened, Lua's message and the game's traceback.</summary>
    public static void Report(string where, Exception e)
    {
        Logger.LogError("{0}", where + ": " + e.Message + Joined(Trace(e)));
        Told(where + ": " + e.Message, e);
    }

    /// <summary>Writes a failed handler call whose message and traceback Lua already joined.</summary>
    public static void Report(string where, string failure)
    {
        int at = failure.IndexOf("\n" + TracebackHeader, StringComparison.Ordinal);
        string message = at < 0 ? failure : failure[..at];
        string trace = at < 0 ? string.Empty : GameFrames(failure[(at + 1)..]);
        Logger.LogError("{0}", where + ": " + message + Joined(trace));
        Moonshell.Engine.Log.ScriptFailed(where + ": " + message, trace);
    }

    /// <summary>Writes a failed call of the per-frame driver: its fixed words, the message, a line break and the game's traceback.</summary>
    public static void ReportDriver(string words, LuaException e)
    {
        string trace = GameFrames(e.LuaTraceback);
        Logger.LogError(words + e.Message + "\n" + trace);
        Moonshell.Engine.Log.ScriptFailed(words + e.Message, trace);
    }

    /// <summary>Writes the host's failure line for a chunk or driver call: the prefix, the message, a line break, a blank and the traceback.</summary>
    public static void ReportHost(Exception e)
    {
        Logger.LogError(HostFailurePrefix + e.Message + "\n " + Trace(e));
        Told(HostFailurePrefix + e.Message, e);
    }

    /// <summary>Writes the host's failure line for a chunk the host made itself: a failure at the chunk's own line names the call it made (<paramref name="chunk"/>) instead.</summary>
    public static void ReportHost(Exception e, string chunk)
    {
        string message = e.Message.StartsWith(HostChunkPosition, StringComparison.Ordinal)
            ? chunk + ": " + e.Message[HostChunkPosition.Length..]
            : e.Message;
        string trace = e is LuaException l ? GameFrames(WithoutHostChunk(l.LuaTraceback)) : Trace(e);
        Logger.LogError(HostFailurePrefix + message + "\n " + trace);
        Moonshell.Engine.Log.ScriptFailed(HostFailurePrefix + message, e is LuaException ? trace : string.Empty);
    }

    /// <summary>Returns the game's part of the Lua traceback of an exception raised in Lua, or null for any other.</summary>
    /// <remarks>The engine log reads it through <see cref="Moonshell.Engine.Log.ScriptTraceback"/>.</remarks>
    public static string? ScriptTrace(Exception e) => e is LuaException l ? GameFrames(l.LuaTraceback) : null;

    /// <summary>Returns a Lua traceback with only the game's frames (empty when none is left).</summary>
    public static string GameFrames(string traceback)
    {
        if (string.IsNullOrEmpty(traceback))
            return string.Empty;
        var lines = traceback.Split('\n');
        int start = lines[0].TrimEnd() == TracebackHeader ? 1 : 0;
        int last = -1;
        for (int i = start; i < lines.Length; i++)
        {
            if (IsGameFrame(lines[i]))
                last = i;
        }
        if (last < 0)
            return string.Empty;
        var kept = new List<string> { TracebackHeader };
        for (int i = start; i <= last; i++)
        {
            string frame = lines[i].TrimStart('\t', ' ');
            if (IsGameFrame(lines[i]) || frame.StartsWith("[C]:", StringComparison.Ordinal) || frame.StartsWith("(...", StringComparison.Ordinal))
                kept.Add(lines[i]);
        }
        return string.Join("\n", kept);
    }

    private static bool IsGameFrame(string line)
    {
        string frame = line.TrimStart('\t', ' ');
        if (frame.StartsWith("[string \"", StringComparison.Ordinal))
            return true;
        int colon = frame.IndexOf(':');
        return colon > 0 && frame[..colon].EndsWith(".lua", StringComparison.Ordinal);
    }

    // The host's own one-line chunk is the outermost frame of what it ran; the script's text chunks are the game's.
    private static string WithoutHostChunk(string traceback)
    {
        const string frame = "\t" + "[string \"chunk\"]:1: in main chunk";
        return traceback.EndsWith(frame, StringComparison.Ordinal) ? traceback[..^frame.Length].TrimEnd('\n') : traceback;
    }

    // Whoever follows script failures (the window's error panel) hears of one just written: the game's
    // traceback only, never the shell's own stack trace.
    private static void Told(string message, Exception e) => Moonshell.Engine.Log.ScriptFailed(message, ScriptTrace(e) ?? string.Empty);

    private static string Joined(string trace) => trace.Length > 0 ? "\n" + trace : string.Empty;

    // The game's traceback for a Lua failure, the stack trace for another.
    private static string Trace(Exception e) => ScriptTrace(e) ?? e.StackTrace ?? string.Empty;
}

using System.Diagnostics;

namespace Moonshell.Engine;

/// <summary>The engine log: entries go to standard error and to every registered listener.</summary>
/// <remarks>
/// Safe to call from any thread; listeners run on the thread that wrote the entry. Entries are
/// written to standard error (standard output is left free for the host channel). Information and
/// warning entries carry no stack trace; errors and failed assertions carry the caller's trace;
/// exception entries carry the exception's own trace. Listeners get every entry with its trace; the
/// console shows the traces only when <see cref="ConsoleTraces"/> is on (they are the shell's own
/// frames, of no use to a game author). A listener that writes to the log while it handles an entry
/// (a copy of it, as the log capture makes) does not receive those lines itself; the other listeners
/// do, and the console does not, so each error appears there once. A warning or error that repeats
/// (an error in a per-frame function) shows once on the console, then as a count at most once a second
/// (<see cref="RepeatedEntries"/>); listeners still get every occurrence.
/// </remarks>
public static class Log
{
    private static readonly object Gate = new();
    [ProcessState]
    private static LogListener[] _listeners = Array.Empty<LogListener>();
    [ProcessState]
    private static volatile bool _writeToConsole = true;
    [KeptAcrossResets("a console setting the program makes from its command line before the engine")]
    private static volatile bool _consoleTraces = TracesAskedByEnvironment();

    /// <summary>The environment switch that turns <see cref="ConsoleTraces"/> on ("1", "true" or "yes").</summary>
    [HostOnly]
    public const string VerboseVariable = "MOONSHELL_VERBOSE";

    // What the console has shown of repeated entries; read under Gate.
    [ProcessState]
    private static RepeatedEntries _consoleRepeats = NewConsoleRepeats();

    // Listeners currently running on this thread: their own writes are not delivered back to them.
    [ThreadStatic]
    private static List<LogListener>? _dispatching;

    /// <summary>Gets or sets whether entries are written to standard error (true by default).</summary>
    [HostOnly]
    public static bool WriteToConsole
    {
        get => _writeToConsole;
        set => _writeToConsole = value;
    }

    /// <summary>Gets or sets whether the console shows the stack traces of errors, assertions and exceptions (off unless <see cref="VerboseVariable"/> is set).</summary>
    [HostOnly]
    public static bool ConsoleTraces
    {
        get => _consoleTraces;
        set => _consoleTraces = value;
    }

    /// <summary>Registers a listener for every later entry; registering the same listener twice is a no-op.</summary>
    public static void AddListener(LogListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (Gate)
        {
            if (Array.IndexOf(_listeners, listener) >= 0)
                return;
            var next = new LogListener[_listeners.Length + 1];
            _listeners.CopyTo(next, 0);
            next[^1] = listener;
            _listeners = next;
        }
    }

    /// <summary>Removes a listener; unknown listeners are ignored.</summary>
    public static void RemoveListener(LogListener listener)
    {
        lock (Gate)
        {
            int i = Array.IndexOf(_listeners, listener);
            if (i < 0)
                return;
            var next = new LogListener[_listeners.Length - 1];
            Array.Copy(_listeners, 0, next, 0, i);
            Array.Copy(_listeners, i + 1, next, i, _listeners.Length - i - 1);
            _listeners = next;
        }
    }

    /// <summary>Writes an information entry.</summary>
    public static void Info(object? message) => Write(Text(message), string.Empty, LogKind.Info);

    /// <summary>Writes a warning entry.</summary>
    public static void Warning(object? message) => Write(Text(message), string.Empty, LogKind.Warning);

    /// <summary>Writes an error entry with the caller's stack trace.</summary>
    public static void Error(object? message) => Write(Text(message), CallerTrace(), LogKind.Error);

    /// <summary>Writes an assertion entry when the condition is false; execution goes on either way.</summary>
    public static void Assert(bool condition, object? message = null)
    {
        if (!condition)
            Write(message is null ? "Assertion failed" : Text(message), CallerTrace(), LogKind.Assert);
    }

    /// <summary>Gets or sets how the script traceback of an exception raised in a script is read (null: it has none).</summary>
    /// <remarks>The Lua host sets it; <see cref="Exception(System.Exception, string?)"/> writes that traceback after the message, where the console shows it.</remarks>
    [ProcessState]
    [HostOnly]
    public static Func<Exception, string?>? ScriptTraceback { get; set; }

    /// <summary>Gets or sets what hears of each failure of a script the log writes: where it happened with the message, then the script's traceback (may be empty).</summary>
    /// <remarks>The window's error panel sets it; it runs on the thread that wrote the entry, after the entry is written.
    /// The Lua host's own failure lines come through <see cref="ScriptFailed"/> too, so every script failure reaches it once.</remarks>
    [ProcessState]
    [HostOnly]
    public static Action<string, string>? ScriptFailure { get; set; }

    /// <summary>Gets or sets what hears each line the console shows, as it shows it (repeats as their count lines).</summary>
    /// <remarks>The window's error panel keeps the last ones. It runs under the log's lock: it must not write to the log.</remarks>
    [ProcessState]
    [HostOnly]
    public static Action<string>? ConsoleLine { get; set; }

    /// <summary>Tells <see cref="ScriptFailure"/> of a script's failure that has just been written to the log (the Lua host's own failure lines).</summary>
    [HostOnly]
    public static void ScriptFailed(string message, string traceback) => ScriptFailure?.Invoke(message, traceback);

    /// <summary>Writes an exception entry: the exception's type and message (a script's failure: its message and script traceback), with its own stack trace.</summary>
    public static void Exception(Exception exception) => Exception(exception, null);

    /// <summary>Writes an exception entry for a failure in <paramref name="where"/> (the handler, in words), which leads its text.</summary>
    /// <remarks>A script's failure reads as the shell writes its own: "where: message" and the script's
    /// traceback, without the exception's type; another keeps its type after the where.</remarks>
    [HostOnly]
    public static void Exception(Exception exception, string? where)
    {
        ArgumentNullException.ThrowIfNull(exception);
        string lead = where is null ? string.Empty : where + ": ";
        string text;
        string? script = ScriptTraceback?.Invoke(exception);
        if (script is not null)
            text = (where is null ? "a script: " : lead) + exception.Message + (script.Length > 0 ? "\n" + script : string.Empty);
        else
            text = lead + exception.GetType().FullName + ": " + exception.Message;
        string trace = exception.StackTrace ?? string.Empty;
        if (exception.InnerException is { } inner)
            trace = trace + "\n--- inner: " + inner.GetType().FullName + ": " + inner.Message + "\n" + inner.StackTrace;
        Write(text, trace, LogKind.Exception);
        if (script is not null)
            ScriptFailed((where is null ? "a script: " : lead) + exception.Message, script);
    }

    /// <summary>The most characters of one entry's text (and, apart, of its stack trace) that are written; the rest is counted.</summary>
    public const int MaxEntryChars = 64 * 1024;

    /// <summary>Writes an entry of any kind with a given stack trace.</summary>
    /// <remarks>Text or trace longer than <see cref="MaxEntryChars"/> is cut there and ends in "... (N more bytes)".</remarks>
    public static void Write(string text, string stackTrace, LogKind kind)
    {
        text = Capped(text ?? string.Empty);
        stackTrace = Capped(stackTrace ?? string.Empty);
        var active = _dispatching ??= new List<LogListener>(4);
        if (_writeToConsole && active.Count == 0)
            WriteConsole(text, stackTrace, kind);

        LogListener[] listeners = _listeners;
        if (listeners.Length == 0)
            return;
        foreach (var listener in listeners)
        {
            if (active.Contains(listener))
                continue;
            active.Add(listener);
            try
            {
                listener(text, stackTrace, kind);
            }
            catch (Exception e)
            {
                // A failing listener must not take the caller down; it is reported to the console only.
                if (_writeToConsole)
                    WriteConsole("log listener failed: " + e.Message, e.StackTrace ?? string.Empty, LogKind.Exception);
            }
            finally
            {
                active.RemoveAt(active.Count - 1);
            }
        }
    }

    /// <summary>Writes the counts of repeated entries the console has not shown yet (at the end of a run).</summary>
    [HostOnly]
    public static void FlushRepeats()
    {
        if (!_writeToConsole)
            return;
        lock (Gate)
            _consoleRepeats.Flush(WriteCountLine);
    }

    private static void WriteConsole(string text, string stackTrace, LogKind kind)
    {
        lock (Gate)
        {
            if (_consoleRepeats.Admit(text, stackTrace, kind, WriteCountLine))
                Echo(ConsoleText(text, stackTrace, kind));
        }
    }

    // Called under Gate.
    private static void WriteCountLine(LogKind kind, string text) => Echo(ConsoleText(text, string.Empty, kind));

    // Called under Gate: the line to standard error, and to whoever follows the console.
    private static void Echo(string line)
    {
        Console.Error.WriteLine(line);
        try
        {
            ConsoleLine?.Invoke(line);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("console follower failed: " + e.Message);
        }
    }

    private static string ConsoleText(string text, string stackTrace, LogKind kind)
    {
        string line = kind switch
        {
            LogKind.Info => text,
            LogKind.Warning => "Warning: " + text,
            LogKind.Error => "Error: " + text,
            LogKind.Assert => "Assert: " + text,
            // An exception is an error to whoever reads the console; listeners still see its kind.
            _ => "Error: " + text,
        };
        if (kind >= LogKind.Error && stackTrace.Length > 0 && _consoleTraces)
            line = line + "\n" + stackTrace;
        return line;
    }

    private static RepeatedEntries NewConsoleRepeats() => new(() => Environment.TickCount64);

    // A script may log a huge text every frame; one entry writes at most MaxEntryChars of it.
    private static string Capped(string text)
    {
        if (text.Length <= MaxEntryChars)
            return text;
        int keep = char.IsHighSurrogate(text[MaxEntryChars - 1]) ? MaxEntryChars - 1 : MaxEntryChars;
        int rest = System.Text.Encoding.UTF8.GetByteCount(text.AsSpan(keep));
        return string.Concat(text.AsSpan(0, keep), $"... ({rest} more bytes)");
    }
    private static bool TracesAskedByEnvironment() =>
        Environment.GetEnvironmentVariable(VerboseVariable)?.Trim().ToLowerInvariant() is "1" or "true" or "yes";

    private static string Text(object? message) => message?.ToString() ?? "Null";

    private static string CallerTrace() => new StackTrace(2, true).ToString();

    // Drops every listener and the script traceback reader, and turns console output back on; part
    // of the engine's process reset.
    internal static void ResetState()
    {
        lock (Gate)
        {
            _listeners = Array.Empty<LogListener>();
            _consoleRepeats = NewConsoleRepeats();
        }
        _writeToConsole = true;
        ScriptTraceback = null;
        ScriptFailure = null;
        ConsoleLine = null;
    }
}

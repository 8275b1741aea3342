using Moonshell.Engine;

namespace Moonshell.Shell.Util;

/// <summary>The shell's one log facade over the engine log: information with a date-time prefix, errors, assertions and main-thread hand-over.</summary>
public static class Logger
{
    /// <summary>The level number of a handed-over information line.</summary>
    public const int LOG = 0;

    /// <summary>The level number of a handed-over error line.</summary>
    public const int LOG_ERR = 1;

    /// <summary>Gets or sets where hand-over lines go: (level, text); while empty they are written at once on the calling thread.</summary>
    /// <remarks>The log capture component plugs its queue in here so that other threads' lines are written on the main thread.</remarks>
    [ProcessState]
    public static Action<int, string>? MainThreadHandOver { get; set; }

    /// <summary>Writes an information line: the local date and time, " -- ", then the formatted message.</summary>
    public static void Log(string? format, params object?[]? args) =>
        Moonshell.Engine.Log.Info(DateTime.Now.ToString() + " -- " + Format(format, args));

    /// <summary>Writes an error line with the formatted message, without prefix.</summary>
    public static void LogError(string? format, params object?[]? args) =>
        Moonshell.Engine.Log.Error(Format(format, args));

    /// <summary>Writes "Assert failed! Message:\n" and the message as an error when the condition is false; execution goes on.</summary>
    public static void Assert(bool condition, string? message = null)
    {
        if (!condition)
            Moonshell.Engine.Log.Error("Assert failed! Message:\n" + message);
    }

    /// <summary>Hands a formatted information line over to the main thread's writer; callable from any thread.</summary>
    public static void LogToMainThread(string? format, params object?[]? args) => HandOver(LOG, Format(format, args));

    /// <summary>Hands a formatted error line over to the main thread's writer; callable from any thread.</summary>
    public static void LogErrorToMainThread(string? format, params object?[]? args) => HandOver(LOG_ERR, Format(format, args));

    /// <summary>Runs the periodic report check; this system keeps no report to send, so it sends nothing.</summary>
    public static void CheckReport()
    {
    }

    /// <summary>Formats a message with {0}, {1} ... placeholders when arguments are given; the message stands as it is otherwise.</summary>
    public static string Format(string? format, object?[]? args)
    {
        format ??= "Null";
        if (args is null || args.Length == 0)
            return format;
        try
        {
            return string.Format(format, args);
        }
        catch (FormatException)
        {
            // A broken placeholder (often from script text) must not turn a log call into a failure.
            return format + " [" + string.Join(", ", args) + "]";
        }
    }

    private static void HandOver(int level, string text)
    {
        var handOver = MainThreadHandOver;
        if (handOver is not null)
        {
            handOver(level, text);
            return;
        }
        if (level == LOG_ERR)
            LogError(text);
        else
            Log(text);
    }
}

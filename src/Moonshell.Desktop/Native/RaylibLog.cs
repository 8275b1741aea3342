using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Moonshell.Engine;

namespace Moonshell.Desktop.Native;

/// <summary>Receives raylib's log: warnings and errors go to standard error, and a failed start of the windowing library ends the process cleanly.</summary>
/// <remarks>
/// raylib goes on after its windowing library failed to start (the X server refused the connection, as a busy
/// one does for a moment) and then calls OpenGL through null function pointers: the process dies of SIGSEGV.
/// The failure is logged just before that, so the handler starts the program again in the same process
/// (nothing but the window start has happened yet), up to <see cref="StartAttempts"/> times; after the last it
/// reports the failure and ends the process with the status of a window that could not open.
/// </remarks>
internal static unsafe class RaylibLog
{
    /// <summary>The exit status of a window that could not open.</summary>
    public const int WindowFailedStatus = 1;

    /// <summary>How many times the program starts when the windowing library keeps failing to start.</summary>
    public const int StartAttempts = 4;

    // Counts the starts made, across the restarts of the program.
    private const string AttemptVariable = "MOONSHELL_WINDOW_START_ATTEMPT";

    // The line raylib writes when the windowing library did not start.
    private const string PlatformFailed = "GLFW: Failed to initialize GLFW";

    [KeptAcrossResets("the native log callback is installed once per process")]
    private static int _installed;

    /// <summary>Routes raylib's log through <see cref="OnLog"/> (once per process).</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 0)
            Raylib.SetTraceLogCallback(&OnLog);
    }

    // unsafe: raylib passes its printf-style format and the C argument list.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning)
            return;
        string text = Logging.GetLogMessage((nint)format, (nint)args);
        string kind = level >= (int)TraceLogLevel.Error ? "ERROR" : "WARNING";
        Console.Error.WriteLine($"raylib {kind}: {text}");
        if (text != PlatformFailed)
            return;
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        int attempt = int.TryParse(Environment.GetEnvironmentVariable(AttemptVariable), out int a) ? a : 1;
        if (attempt < StartAttempts)
            Restart(attempt, display);
        Console.Error.WriteLine($"moonshell: could not open a window: the X display '{display}' refused the window's connection (a busy X server does this for a moment; try again)");
        Console.Error.Flush();
        Console.Out.Flush();
        Environment.Exit(WindowFailedStatus);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int execv(string path, string?[] argv);

    // The process environment that execv passes on (the managed one is a copy).
    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    // Replaces this process with a fresh start of the same command after a short wait; returns only when that fails.
    private static void Restart(int attempt, string display)
    {
        string[] argv;
        try
        {
            argv = File.ReadAllText("/proc/self/cmdline").TrimEnd('\0').Split('\0');
        }
        catch (IOException)
        {
            return;
        }
        Console.Error.WriteLine($"moonshell: the X display '{display}' refused the window's connection; starting again ({attempt + 1} of {StartAttempts})");
        Console.Error.Flush();
        Console.Out.Flush();
        Thread.Sleep(100 << attempt);
        setenv(AttemptVariable, (attempt + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 1);
        execv("/proc/self/exe", [.. argv, null]);
    }
}

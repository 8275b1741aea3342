using System.Diagnostics;

namespace Moonshell.Tests;

/// <summary>Runs the whole program (moonshell.dll from the test's output folder) as a child process, headless or in a window.</summary>
/// <remarks>A test project that runs it references Moonshell.Desktop, which puts moonshell.dll beside the tests.</remarks>
public static class ShellRun
{
    /// <summary>How long a run may take before it is treated as hung.</summary>
    public static TimeSpan Timeout => ChildProcess.Timeout;

    /// <summary>Gets the path of moonshell.dll in the test's output folder.</summary>
    public static string Dll
    {
        get
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "moonshell.dll");
            Assert.True(File.Exists(dll), $"moonshell.dll is missing from {AppContext.BaseDirectory}");
            return dll;
        }
    }

    /// <summary>Starts moonshell with <paramref name="args"/>; the caller waits for and disposes the process.</summary>
    public static Process Start(params string[] args) => Start((IEnumerable<string>)args);

    /// <summary>Starts moonshell with <paramref name="args"/>, its output (and input, when asked) redirected.</summary>
    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    public static Process Start(IEnumerable<string> args, bool redirectInput = false, IReadOnlyDictionary<string, string?>? environment = null,
        string? workingDirectory = null) =>
        ChildProcess.Start(Dll, args, redirectInput, WithoutVerbose(environment), workingDirectory);

    /// <summary>Runs moonshell to its end and returns its exit status and output, failing the test if it hangs.</summary>
    public static ChildRun Run(params string[] args) => RunWith(null, args);

    /// <summary>Like <see cref="Run"/> with environment variables set (a null value removes one).</summary>
    public static ChildRun RunWith(IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        using Process process = Start(args, environment: environment);
        return ChildProcess.FinishInTime(process);
    }

    /// <summary>Waits for a started run to end (failing the test after the time-out) and returns its outcome.</summary>
    /// <param name="log">The reading of standard error when the caller started it.</param>
    public static ChildRun Finish(Process process, Task<string>? log = null) => ChildProcess.FinishInTime(process, log);

    // The console's traces follow the run's own options, not the switch of whoever runs the tests.
    private static Dictionary<string, string?> WithoutVerbose(IReadOnlyDictionary<string, string?>? environment)
    {
        var all = new Dictionary<string, string?> { [Moonshell.Engine.Log.VerboseVariable] = null };
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
            all[name] = value;
        return all;
    }
}

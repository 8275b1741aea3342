using System.Diagnostics;

namespace Moonshell.Shell.Tests.EndToEnd;

/// <summary>Reads what a moonshell run wrote to its log (standard error).</summary>
internal static class RunLog
{
    /// <summary>Returns the "trace: name@frame" lines of the run as (name, frame).</summary>
    public static List<(string Name, int Frame)> Trace(this ChildRun run) => run.StdErrLines
        .Where(l => l.StartsWith("trace: ", StringComparison.Ordinal))
        .Select(l => l["trace: ".Length..].Split('@'))
        .Select(p => (p[0], int.Parse(p[1])))
        .ToList();
}

/// <summary>Starts moonshell.dll (from this test project's output folder) as a child process.</summary>
internal static class HeadlessRun
{
    public static Process Start(IEnumerable<string> args, bool redirectInput = false, IReadOnlyDictionary<string, string?>? environment = null,
        string? workingDirectory = null) =>
        ChildProcess.Start(ChildProcess.MoonshellDll, args, redirectInput, WithoutVerbose(environment), workingDirectory);

    public static ChildRun Run(params string[] args) => RunWith(null, args);

    public static ChildRun RunWith(IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        using Process process = Start(args, environment: environment);
        return ChildProcess.FinishInTime(process);
    }

    public static ChildRun Finish(Process process, Task<string> log) => ChildProcess.FinishInTime(process, log);

    // The console's traces follow the run's own options, not the switch of whoever runs the tests.
    private static Dictionary<string, string?> WithoutVerbose(IReadOnlyDictionary<string, string?>? environment)
    {
        var all = new Dictionary<string, string?> { [Moonshell.Engine.Log.VerboseVariable] = null };
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
            all[name] = value;
        return all;
    }
}

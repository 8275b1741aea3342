namespace Moonshell.Tests.Fuzz;

/// <summary>Runs a seeded batch of the fuzz harness in a child process and fails with its report.</summary>
/// <remarks>
/// A crash (a signal, an abort, a stack overflow) ends only the child: the test then fails naming
/// the last case the child began (it writes "case N" to standard error before each). A child that does
/// not finish within a generous bound is treated as hung and killed.
/// </remarks>
public static class FuzzRunner
{
    private static readonly TimeSpan HangBound = TimeSpan.FromMinutes(3);

    /// <summary>Runs <paramref name="cases"/> cases of <paramref name="target"/> from <paramref name="seed"/> and fails the test unless all of them pass.</summary>
    public static void Run(string target, int seed, int cases)
    {
        using var child = ChildProcess.Start(HarnessPath(), [target, seed.ToString(), cases.ToString()]);
        ChildRun run = ChildProcess.Finish(child, HangBound);
        var lastCase = run.StdErrLines.LastOrDefault(l => l.StartsWith("case ", StringComparison.Ordinal)) ?? "none";
        if (run.TimedOut)
            Assert.Fail($"fuzz {target} seed {seed}: hung at {lastCase}");
        var errors = string.Join('\n', run.StdErrLines.Where(l => !l.StartsWith("case ", StringComparison.Ordinal)));
        Assert.True(run.ExitCode == 0 && run.StdOut.Contains($"ok {cases}"),
            $"fuzz {target} seed {seed}: exit code {run.ExitCode}, last begun {lastCase}\n{run.StdOut}\n{errors}");
    }

    private static string HarnessPath()
    {
        string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}") ? "Debug" : "Release";
        string path = Path.Combine(Repository.Root, "tests", "Fuzz.Harness", "bin", config, "net10.0", "Moonshell.Fuzz.dll");
        return File.Exists(path) ? path : throw new FileNotFoundException("the fuzz harness is not built (tests/Fuzz.Harness)");
    }
}

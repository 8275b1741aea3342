namespace Moonshell.Tests.Fuzz;

/// <summary>Runs a seeded batch of the fuzz harness in a child process and fails with its report.</summary>
/// <remarks>
/// A crash (a signal, an abort, a stack overflow) ends only the child: the test then fails naming
/// the last case the child began (it writes "case N" to standard error before each). A child that does
/// not finish within a generous bound is treated as hung and killed.
/// </remarks>
internal static class FuzzRunner
{
    private static readonly TimeSpan HangBound = TimeSpan.FromMinutes(3);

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
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "tests", "Fuzz.Harness", "bin", config, "net10.0", "Moonshell.Fuzz.dll");
            if (File.Exists(path))
                return path;
        }
        throw new FileNotFoundException("the fuzz harness is not built (tests/Fuzz.Harness)");
    }
}

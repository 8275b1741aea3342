using System.Diagnostics;

namespace Moonshell.Tests.Fuzz;

/// <summary>Runs a seeded batch of the fuzz harness in a child process and fails with its report.</summary>
/// <remarks>
/// A crash (a signal, an abort, a stack overflow) ends only the child: the test then fails naming
/// the last case the child began. A child that does not finish within a generous bound is treated
/// as hung and killed.
/// </remarks>
internal static class FuzzRunner
{
    public static void Run(string target, int seed, int cases)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(HarnessPath());
        start.ArgumentList.Add(target);
        start.ArgumentList.Add(seed.ToString());
        start.ArgumentList.Add(cases.ToString());
        using var child = Process.Start(start)!;
        var lastCase = "none";
        var stderr = new System.Text.StringBuilder();
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null)
                return;
            if (e.Data.StartsWith("case "))
                lastCase = e.Data;
            else
                lock (stderr)
                    stderr.AppendLine(e.Data);
        };
        child.BeginErrorReadLine();
        var stdout = child.StandardOutput.ReadToEndAsync();
        if (!child.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            child.Kill(entireProcessTree: true);
            Assert.Fail($"fuzz {target} seed {seed}: hung at {lastCase}");
        }
        child.WaitForExit();
        string output = stdout.Result;
        string errors;
        lock (stderr)
            errors = stderr.ToString();
        Assert.True(child.ExitCode == 0 && output.Contains($"ok {cases}"),
            $"fuzz {target} seed {seed}: exit code {child.ExitCode}, last begun {lastCase}\n{output}\n{errors}");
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

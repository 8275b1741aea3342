using System.Diagnostics;

namespace Moonshell.Bench;

/// <summary>What the benchmarks that start moonshell as a child share: the repository, the published program, medians.</summary>
static class BenchRuns
{
    /// <summary>Returns the repository's root folder, the one holding Moonshell.sln above the benchmark's output.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Moonshell.sln")))
                return dir.FullName;
        }
        throw new InvalidOperationException("the repository root (Moonshell.sln) was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Publishes moonshell as users run it (scripts/publish-shell) into a folder and returns its launcher.</summary>
    public static string Publish(string folder)
    {
        var publish = Process.Start(new ProcessStartInfo(Path.Combine(RepositoryRoot(), "scripts", "publish-shell"), [folder])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        string output = publish.StandardOutput.ReadToEnd();
        string errors = publish.StandardError.ReadToEnd();
        publish.WaitForExit();
        if (publish.ExitCode != 0)
            throw new InvalidOperationException("publishing moonshell failed:\n" + output + errors);
        return Path.Combine(folder, "moonshell");
    }

    /// <summary>Returns the median of the values.</summary>
    public static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        int mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}

using System.Diagnostics;

namespace Moonshell.Shell.Tests.EndToEnd;

/// <summary>The outcome of one headless moonshell run in a child process: exit status, standard output and the log (standard error).</summary>
internal sealed record RunResult(int ExitCode, string StdOut, string Log)
{
    public IEnumerable<string> LogLines => Log.Split('\n').Select(l => l.TrimEnd('\r'));

    /// <summary>Returns the "trace: name@frame" lines of the run as (name, frame).</summary>
    public List<(string Name, int Frame)> Trace => LogLines
        .Where(l => l.StartsWith("trace: ", StringComparison.Ordinal))
        .Select(l => l["trace: ".Length..].Split('@'))
        .Select(p => (p[0], int.Parse(p[1])))
        .ToList();

    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{StdOut}\n--- log\n{Log}";
}

/// <summary>Starts moonshell.dll (from this test project's output folder) as a child process.</summary>
internal static class HeadlessRun
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    public static Process Start(IEnumerable<string> args, bool redirectInput = false, string? workingDirectory = null)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "moonshell.dll");
        Assert.True(File.Exists(dll), $"moonshell.dll is missing from {AppContext.BaseDirectory}");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = redirectInput,
            UseShellExecute = false,
        };
        if (workingDirectory is not null)
            info.WorkingDirectory = workingDirectory;
        info.ArgumentList.Add(dll);
        foreach (string arg in args)
            info.ArgumentList.Add(arg);
        return Process.Start(info) ?? throw new InvalidOperationException("could not start moonshell");
    }

    public static RunResult Run(params string[] args)
    {
        using var process = Start(args);
        return Finish(process, process.StandardError.ReadToEndAsync());
    }

    public static RunResult Finish(Process process, Task<string> log)
    {
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new Xunit.Sdk.XunitException($"moonshell did not end within {Timeout.TotalSeconds} s");
        }
        return new RunResult(process.ExitCode, stdout.Result, log.Result);
    }
}

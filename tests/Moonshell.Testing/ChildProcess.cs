using System.Diagnostics;

namespace Moonshell.Tests;

/// <summary>Starts .NET programs built by this repository (moonshell, the fuzz harness, the debug tool) as child processes and waits for them with a time-out.</summary>
/// <remarks>A crash or a hang of the child ends only the child; the test that started it fails with the child's output.</remarks>
public static class ChildProcess
{
    /// <summary>How long a child may run before it is treated as hung, unless the caller says otherwise.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>Starts <paramref name="dll"/> with <paramref name="args"/> under the dotnet host, its output redirected.</summary>
    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    /// <param name="workingDirectory">The child's working folder (default: the test's).</param>
    public static Process Start(string dll, IEnumerable<string> args, bool redirectInput = false, IReadOnlyDictionary<string, string?>? environment = null,
        string? workingDirectory = null)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = redirectInput,
            UseShellExecute = false,
        };
        if (workingDirectory is not null)
            info.WorkingDirectory = workingDirectory;
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
                info.Environment.Remove(name);
            else
                info.Environment[name] = value;
        }
        info.ArgumentList.Add(dll);
        foreach (string arg in args)
            info.ArgumentList.Add(arg);
        return Process.Start(info) ?? throw new InvalidOperationException($"could not start {dll}");
    }

    /// <summary>Waits for a started child to end, killing it (and its children) after <paramref name="timeout"/>, and returns its outcome.</summary>
    /// <param name="stderr">The reading of standard error when the caller started it; otherwise it is read here.</param>
    public static ChildRun Finish(Process process, TimeSpan timeout, Task<string>? stderr = null)
    {
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        stderr ??= process.StandardError.ReadToEndAsync();
        bool timedOut = !process.WaitForExit(timeout);
        if (timedOut)
            process.Kill(entireProcessTree: true);
        // Waits for the output to be read to its end as well.
        process.WaitForExit();
        return new ChildRun(process.ExitCode, stdout.Result, stderr.Result, timedOut);
    }

    /// <summary>Like <see cref="Finish(Process, TimeSpan, Task{string})"/> with the default time-out, failing the test when the child had to be killed.</summary>
    public static ChildRun FinishInTime(Process process, Task<string>? stderr = null)
    {
        ChildRun run = Finish(process, Timeout, stderr);
        if (run.TimedOut)
            throw new Xunit.Sdk.XunitException($"{Path.GetFileName(process.StartInfo.ArgumentList[0])} did not end within {Timeout.TotalSeconds} s; stderr:\n{run.StdErr}");
        return run;
    }
}

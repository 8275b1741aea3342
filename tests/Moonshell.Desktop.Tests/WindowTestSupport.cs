using System.Diagnostics;
using Moonshell.Desktop.Capture;

namespace Moonshell.Desktop.Tests;

/// <summary>A fact that opens a real window in a child process; skipped when no X display is set.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no X display: DISPLAY is not set (./test runs window tests under scripts/with-display)";
    }
}

/// <summary>Window tests run one at a time: each starts a child process that owns the one window.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

/// <summary>Runs the window self-test program (moonshell-selftest.dll from the test's output folder) and reads what its views print.</summary>
public static class SelfTestRun
{
    /// <summary>Starts the view <paramref name="scene"/> with moonshell's window options <paramref name="args"/>; the caller waits for and disposes the process.</summary>
    public static Process Start(string scene, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "moonshell-selftest.dll");
        Assert.True(File.Exists(dll), $"moonshell-selftest.dll is missing from {AppContext.BaseDirectory}");
        return ChildProcess.Start(dll, [scene, .. args]);
    }

    /// <summary>Runs the view <paramref name="scene"/> to its end and returns its exit status and output.</summary>
    public static ChildRun Run(string scene, params string[] args)
    {
        using Process process = Start(scene, args);
        return ChildProcess.FinishInTime(process);
    }

    /// <summary>Returns the box a self-test printed as "box NAME X Y W H", in whole pixels.</summary>
    public static (int X, int Y, int W, int H) Box(this ChildRun run, string name)
    {
        foreach (string line in run.StdOut.Split('\n'))
        {
            string[] p = line.Trim().Split(' ');
            if (p.Length == 6 && p[0] == "box" && p[1] == name)
                return ((int)double.Parse(p[2], System.Globalization.CultureInfo.InvariantCulture),
                    (int)double.Parse(p[3], System.Globalization.CultureInfo.InvariantCulture),
                    (int)Math.Ceiling(double.Parse(p[4], System.Globalization.CultureInfo.InvariantCulture)),
                    (int)Math.Ceiling(double.Parse(p[5], System.Globalization.CultureInfo.InvariantCulture)));
        }
        throw new Xunit.Sdk.XunitException($"the run printed no box '{name}'; output:\n{run.StdOut}\n{run.StdErr}");
    }

    /// <summary>Runs a self-test view (or, for "demo", moonshell's demo) for a few frames and returns its last frame with the run's output.</summary>
    public static (RgbaImage Frame, ChildRun Run) Capture(string scene, string size, params string[] extra)
    {
        string png = Path.Combine(Path.GetTempPath(), $"moonshell-{scene}-{Guid.NewGuid():N}.png");
        try
        {
            string[] args = ["--frames", "3", "--size", size, "--capture", png, .. extra];
            ChildRun run = scene == "demo" ? ShellRun.Run(args) : Run(scene, args);
            Assert.True(run.ExitCode == 0, $"{scene} exited with {run.ExitCode}:\n{run.StdErr}");
            return (RgbaImage.Decode(File.ReadAllBytes(png)), run);
        }
        finally
        {
            File.Delete(png);
        }
    }
}

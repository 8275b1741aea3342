using Moonshell.Desktop.Capture;

namespace Moonshell.Desktop.Tests;

/// <summary>A fact that opens a real window in a child process; skipped when no X display is set.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no X display: DISPLAY is not set (./test runs window tests under xvfb-run)";
    }
}

/// <summary>Window tests run one at a time: each starts a child process that owns the one window.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

/// <summary>Runs the window self-test scenes and reads what they print.</summary>
public static class SelfTest
{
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

    /// <summary>Runs a self-test view for a few frames and returns its last frame with the run's output.</summary>
    public static (RgbaImage Frame, ChildRun Run) Capture(string scene, string size, params string[] extra)
    {
        string png = Path.Combine(Path.GetTempPath(), $"moonshell-{scene}-{Guid.NewGuid():N}.png");
        try
        {
            var args = new List<string> { "--frames", "3", "--size", size, "--capture", png };
            if (scene != "demo")
                args.InsertRange(0, ["--selftest", scene]);
            args.AddRange(extra);
            ChildRun run = ShellRun.Run([.. args]);
            Assert.True(run.ExitCode == 0, $"moonshell exited with {run.ExitCode}:\n{run.StdErr}");
            return (RgbaImage.Decode(File.ReadAllBytes(png)), run);
        }
        finally
        {
            File.Delete(png);
        }
    }
}

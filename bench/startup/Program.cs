using System.Diagnostics;
using Moonshell.Engine.Content;
using Moonshell.Pack;

namespace Moonshell.Bench;

/// <summary>Start-up time of the sample game from process start to "GameMain.Start()" having run: the
/// program as published (compiled ahead of time) headless and in a window, and as built (JIT) headless,
/// next to dotnet starting an empty console program built by this benchmark. Run it under xvfb-run
/// for the window row.</summary>
public static class Program
{
    private const int Runs = 10;
    private const string StartLine = "hello: GameMain.Start()";
    private const double HeadlessGoalMs = 100;

    public static int Main(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : Runs;
        string work = Directory.CreateTempSubdirectory("bench-startup").FullName;
        try
        {
            string baseline = BuildBaseline(Path.Combine(work, "empty"));
            string game = Path.Combine(work, "hello");
            Packer.Pack(Path.Combine(BenchRuns.RepositoryRoot(), "samples", "hello"), Path.Combine(game, BundleLayout.ContentFolderName));
            string built = Path.Combine(AppContext.BaseDirectory, "moonshell.dll");
            string published = BenchRuns.Publish(Path.Combine(work, "published"));
            string data = Path.Combine(work, "data");
            bool window = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };

            var rows = new List<(string Name, Func<(double Ms, long Peak)> Run)>
            {
                ("baseline: dotnet empty console program", () => RunBaseline(baseline)),
                ("moonshell headless, published (ahead of time)", () => RunGame(published, game, data, headless: true)),
                ("moonshell headless, as built (JIT)", () => RunGame(built, game, data, headless: true)),
            };
            if (window)
                rows.Add(("moonshell in a window, published", () => RunGame(published, game, data, headless: false)));

            // One warm-up of each, so all read their files from the page cache; then the rows take turns.
            foreach (var row in rows)
                row.Run();
            var times = rows.Select(_ => new List<double>()).ToList();
            var peaks = new long[rows.Count];
            for (int i = 0; i < runs; i++)
            {
                for (int r = 0; r < rows.Count; r++)
                {
                    var (ms, peak) = rows[r].Run();
                    times[r].Add(ms);
                    peaks[r] = Math.Max(peaks[r], peak);
                }
            }
            Console.WriteLine($"startup benchmark, {runs} runs each taking turns (median, min..max), process start to GameMain.Start of samples/hello");
            for (int r = 0; r < rows.Count; r++)
                Console.WriteLine($"  {rows[r].Name,-48} {BenchRuns.Median(times[r]),7:F1} ms  ({times[r].Min():F1}..{times[r].Max():F1})  peak memory {peaks[r] / 1048576.0:F1} MiB");
            if (!window)
                Console.WriteLine("  moonshell in a window: skipped (no DISPLAY; run under xvfb-run -a)");
            Console.WriteLine("  another runtime of this kind side by side: not measured (none is installed or run by this project)");
            double headless = BenchRuns.Median(times[1]);
            Console.WriteLine($"  headless, published: {headless:F1} ms (goal: at most {HeadlessGoalMs:F0} ms) -> {(headless <= HeadlessGoalMs ? "met" : "NOT met")}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    // Writes and builds an empty console program; returns its dll.
    private static string BuildBaseline(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "empty.csproj"), """
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup><OutputType>Exe</OutputType><TargetFramework>net10.0</TargetFramework><ImplicitUsings>enable</ImplicitUsings></PropertyGroup>
            </Project>
            """);
        // It reports its own peak memory, since a finished process can no longer be asked.
        File.WriteAllText(Path.Combine(folder, "Program.cs"), "Console.WriteLine(System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64);\n");
        var build = Process.Start(new ProcessStartInfo("dotnet", ["build", folder, "-c", "Release", "-o", Path.Combine(folder, "out"), "-v", "quiet", "-nologo"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        string output = build.StandardOutput.ReadToEnd();
        build.WaitForExit();
        if (build.ExitCode != 0)
            throw new InvalidOperationException("building the empty baseline program failed:\n" + output);
        return Path.Combine(folder, "out", "empty.dll");
    }

    private static (double Ms, long Peak) RunBaseline(string dll)
    {
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(new ProcessStartInfo("dotnet", [dll]) { RedirectStandardOutput = true, UseShellExecute = false })!;
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        double ms = watch.Elapsed.TotalMilliseconds;
        return (ms, long.TryParse(output.Trim(), out long peak) ? peak : 0);
    }

    private static (double Ms, long Peak) RunGame(string moonshell, string game, string data, bool headless)
    {
        string[] args = headless
            ? [moonshell, "--headless", "--frames", "120", "--data", data, game]
            : [moonshell, "--frames", "30", "--data", data, game];
        // The published program starts through its own launcher, the built one through dotnet.
        bool launcher = !moonshell.EndsWith(".dll", StringComparison.Ordinal);
        var info = new ProcessStartInfo(launcher ? moonshell : "dotnet", launcher ? args[1..] : args)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        double started = -1;
        long peak = 0;
        var poll = new Thread(() =>
        {
            while (!process.HasExited)
            {
                peak = Math.Max(peak, PeakResident(process.Id));
                Thread.Sleep(2);
            }
        }) { IsBackground = true };
        poll.Start();
        string? line;
        while ((line = process.StandardError.ReadLine()) is not null)
        {
            if (started < 0 && line.StartsWith(StartLine, StringComparison.Ordinal))
                started = watch.Elapsed.TotalMilliseconds;
        }
        process.WaitForExit();
        poll.Join();
        if (started < 0 || process.ExitCode != 0)
            throw new InvalidOperationException($"the sample game did not come up (exit {process.ExitCode})");
        return (started, peak);
    }

    // The process's peak resident set (VmHWM) in bytes, 0 when it cannot be read.
    private static long PeakResident(int pid)
    {
        try
        {
            foreach (string line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
        }
        return 0;
    }

}

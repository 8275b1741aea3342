using System.Diagnostics;
using Moonshell.Engine.Content;
using Moonshell.Pack;

namespace Moonshell.Bench;

/// <summary>Start-up time of the sample game, headless, from process start to "GameMain.Start()" having run,
/// next to dotnet starting an empty console program built by this benchmark.</summary>
public static class Program
{
    private const int Runs = 10;
    private const string StartLine = "hello: GameMain.Start()";

    public static int Main(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : Runs;
        string work = Directory.CreateTempSubdirectory("bench-startup").FullName;
        try
        {
            string baseline = BuildBaseline(Path.Combine(work, "empty"));
            string game = Path.Combine(work, "hello");
            Packer.Pack(Path.Combine(RepositoryRoot(), "samples", "hello"), Path.Combine(game, BundleLayout.ContentFolderName));
            string moonshell = Path.Combine(AppContext.BaseDirectory, "moonshell.dll");

            // One warm-up of each, so both read their files from the page cache.
            RunBaseline(baseline);
            RunGame(moonshell, game, Path.Combine(work, "data"));

            var baseTimes = new List<double>();
            var gameTimes = new List<double>();
            long basePeak = 0, gamePeak = 0;
            for (int i = 0; i < runs; i++)
            {
                var (bt, bp) = RunBaseline(baseline);
                var (gt, gp) = RunGame(moonshell, game, Path.Combine(work, "data"));
                baseTimes.Add(bt);
                gameTimes.Add(gt);
                basePeak = Math.Max(basePeak, bp);
                gamePeak = Math.Max(gamePeak, gp);
            }
            double baseMedian = Median(baseTimes), gameMedian = Median(gameTimes);
            Console.WriteLine($"startup benchmark, {runs} runs each (median, min..max), headless, sample game samples/hello");
            Console.WriteLine($"  baseline: dotnet empty console program     {baseMedian,7:F1} ms  ({baseTimes.Min():F1}..{baseTimes.Max():F1})  peak memory {basePeak / 1048576.0:F1} MiB");
            Console.WriteLine($"  moonshell: process start to GameMain.Start {gameMedian,7:F1} ms  ({gameTimes.Min():F1}..{gameTimes.Max():F1})  peak memory {gamePeak / 1048576.0:F1} MiB");
            double above = gameMedian - baseMedian;
            Console.WriteLine($"  above baseline: {above:F1} ms (goal: at most 300 ms) -> {(above <= 300 ? "met" : "NOT met")}");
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

    private static (double Ms, long Peak) RunGame(string moonshell, string game, string data)
    {
        var info = new ProcessStartInfo("dotnet", [moonshell, "--headless", "--frames", "120", "--data", data, game])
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

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        int mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Moonshell.sln")))
                return dir.FullName;
        }
        throw new InvalidOperationException("the repository root (Moonshell.sln) was not found above " + AppContext.BaseDirectory);
    }
}

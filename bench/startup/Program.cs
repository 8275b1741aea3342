using System.Diagnostics;
using Moonshell.Engine.Content;
using Moonshell.Pack;

namespace Moonshell.Bench;

/// <summary>Start-up time from process start to a line the program prints: for samples/hello, to
/// "GameMain.Start()" having run, as published (compiled ahead of time) headless and in a window, and as
/// built (JIT) headless; for a game whose first Lua line prints and quits, to that line, headless and in a
/// window, next to LÖVE (the Debian package `love`, installed through scripts/deps.sh when missing) running a
/// folder whose love.load prints and quits, in the same window server; and dotnet starting an empty console
/// program built by this benchmark. The rows take turns; the CPU column is the process's user and system
/// time when the line arrived (10 ms ticks). Run it under xvfb-run for the window rows. With BENCH_BEFORE set to
/// another published launcher (scripts/publish-shell of the build before a change), its first-line rows run in
/// the same turns.</summary>
public static class Program
{
    private const int Runs = 10;
    private const string HelloLine = "hello: GameMain.Start()";
    private const string FirstLine = "first: the first Lua line";
    private const string LoveLine = "love: love.load";
    private const string EmptyLine = "empty:";
    private const double HeadlessGoalMs = 100;

    private sealed record Row(string Name, Func<Sample> Run);

    private readonly record struct Sample(double Ms, double CpuMs, long Peak);

    public static int Main(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : Runs;
        string work = Directory.CreateTempSubdirectory("bench-startup").FullName;
        try
        {
            string baseline = BuildBaseline(Path.Combine(work, "empty"));
            string hello = Path.Combine(work, "hello");
            Packer.Pack(Path.Combine(BenchRuns.RepositoryRoot(), "samples", "hello"), Path.Combine(hello, BundleLayout.ContentFolderName));
            string first = WriteFirstLineGame(work);
            string built = Path.Combine(AppContext.BaseDirectory, "moonshell.dll");
            string published = BenchRuns.Publish(Path.Combine(work, "published"));
            string data = Path.Combine(work, "data");
            bool window = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };
            string? love = window ? FindLove() : null;

            var rows = new List<Row>
            {
                new("baseline: dotnet empty console program", () => RunBaseline(baseline)),
                new("hello headless, published (ahead of time)", () => RunGame(published, hello, data, headless: true, HelloLine)),
                new("hello headless, as built (JIT)", () => RunGame(built, hello, data, headless: true, HelloLine)),
                new("first Lua line headless, published", () => RunGame(published, first, data, headless: true, FirstLine)),
            };
            if (window)
            {
                rows.Add(new("hello in a window, published", () => RunGame(published, hello, data, headless: false, HelloLine)));
                rows.Add(new("first Lua line in a window, published", () => RunGame(published, first, data, headless: false, FirstLine)));
            }
            // BENCH_BEFORE names another published launcher (the build before a change): its rows take turns with these.
            if (Environment.GetEnvironmentVariable("BENCH_BEFORE") is { Length: > 0 } before)
            {
                rows.Add(new("first Lua line headless, the build before", () => RunGame(before, first, data, headless: true, FirstLine)));
                if (window)
                    rows.Add(new("first Lua line in a window, the build before", () => RunGame(before, first, data, headless: false, FirstLine)));
            }
            if (love is not null)
                rows.Add(new("LÖVE in a window: love.load's line", () => RunLove(love, Path.Combine(work, "love"))));

            // One warm-up of each, so all read their files from the page cache; then the rows take turns.
            foreach (var row in rows)
                row.Run();
            var samples = rows.Select(_ => new List<Sample>()).ToList();
            for (int i = 0; i < runs; i++)
            {
                for (int r = 0; r < rows.Count; r++)
                    samples[r].Add(rows[r].Run());
            }
            Console.WriteLine($"startup benchmark, {runs} runs each taking turns (median, min..max), process start to the line the row names");
            var medians = new Dictionary<string, (double Ms, double Cpu)>();
            for (int r = 0; r < rows.Count; r++)
            {
                var ms = samples[r].Select(s => s.Ms).ToList();
                double cpu = BenchRuns.Median(samples[r].Select(s => s.CpuMs).ToList());
                medians[rows[r].Name] = (BenchRuns.Median(ms), cpu);
                Console.WriteLine($"  {rows[r].Name,-44} {BenchRuns.Median(ms),7:F1} ms  ({ms.Min():F1}..{ms.Max():F1})  CPU {cpu,6:F0} ms  peak memory {samples[r].Max(s => s.Peak) / 1048576.0:F1} MiB");
            }
            if (!window)
                Console.WriteLine("  window rows: skipped (no DISPLAY; run under xvfb-run -a)");
            else if (love is null)
                Console.WriteLine("  LÖVE: skipped (the `love` package is not installed and scripts/deps.sh love could not install it)");
            double empty = medians[rows[0].Name].Ms;
            double headless = medians[rows[1].Name].Ms;
            double firstHeadless = medians[rows[3].Name].Ms;
            Console.WriteLine($"  hello headless, published: {headless:F1} ms (goal: at most {HeadlessGoalMs:F0} ms) -> {(headless <= HeadlessGoalMs ? "met" : "NOT met")}");
            Console.WriteLine($"  first Lua line headless / empty program: {firstHeadless / empty:F2}x (goal: at most 2x) -> {(firstHeadless <= 2 * empty ? "met" : "NOT met")}");
            if (love is not null)
            {
                var ours = medians["first Lua line in a window, published"];
                var theirs = medians["LÖVE in a window: love.load's line"];
                Console.WriteLine($"  first Lua line in a window / LÖVE: time {ours.Ms / theirs.Ms:F2}x (goal: at most 1x) -> {(ours.Ms <= theirs.Ms ? "met" : "NOT met")}, "
                    + $"CPU {ours.Cpu / Math.Max(theirs.Cpu, 1):F2}x (goal: at most 1.5x) -> {(ours.Cpu <= 1.5 * theirs.Cpu ? "met" : "NOT met")}");
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    // A packed game whose main module's first line prints and whose second asks the shell to quit.
    private static string WriteFirstLineGame(string work)
    {
        string source = Path.Combine(work, "first-source");
        Directory.CreateDirectory(Path.Combine(source, "Assets", "AssetsPackage", "Lua"));
        File.WriteAllText(Path.Combine(source, "bundles.json"), """{ "bundles": [ { "path": "Lua", "mode": "folder" } ] }""");
        File.WriteAllText(Path.Combine(source, "Assets", "AssetsPackage", "Lua", "GameMain.lua"), $"""
            print('{FirstLine}')
            CS.Moonshell.PlayerSettings.Quit()
            GameMain = {"{}"}
            function GameMain.Start() end
            return GameMain
            """);
        string game = Path.Combine(work, "first");
        Packer.Pack(source, Path.Combine(game, BundleLayout.ContentFolderName));
        return game;
    }

    // The love program, installing the Debian package through scripts/deps.sh when it is missing; null when it cannot be had.
    private static string? FindLove()
    {
        const string path = "/usr/bin/love";
        if (!File.Exists(path))
        {
            using var deps = Process.Start(new ProcessStartInfo(Path.Combine(BenchRuns.RepositoryRoot(), "scripts", "deps.sh"), ["love"]) { UseShellExecute = false })!;
            deps.WaitForExit();
        }
        return File.Exists(path) ? path : null;
    }

    private static Sample RunLove(string love, string folder)
    {
        if (!File.Exists(Path.Combine(folder, "main.lua")))
        {
            Directory.CreateDirectory(folder);
            // print goes through C's stdio, which holds a line back when standard output is a pipe.
            File.WriteAllText(Path.Combine(folder, "main.lua"), $"""
                function love.load()
                  print('{LoveLine}')
                  io.stdout:flush()
                  love.event.quit()
                end
                """);
        }
        return RunUntil(new ProcessStartInfo(love, [folder]), LoveLine, "LÖVE", out _);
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
        File.WriteAllText(Path.Combine(folder, "Program.cs"), $"Console.WriteLine(\"{EmptyLine} \" + System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64);\n");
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

    private static Sample RunBaseline(string dll)
    {
        Sample run = RunUntil(new ProcessStartInfo("dotnet", [dll]), EmptyLine, "the empty program", out string line);
        return run with { Peak = long.TryParse(line[EmptyLine.Length..].Trim(), out long peak) ? peak : run.Peak };
    }

    private static Sample RunGame(string moonshell, string game, string data, bool headless, string line)
    {
        string[] args = headless
            ? [moonshell, "--headless", "--frames", "120", "--data", data, game]
            : [moonshell, "--frames", "30", "--data", data, game];
        // The published program starts through its own launcher, the built one through dotnet.
        bool launcher = !moonshell.EndsWith(".dll", StringComparison.Ordinal);
        return RunUntil(new ProcessStartInfo(launcher ? moonshell : "dotnet", launcher ? args[1..] : args), line, "the game", out _);
    }

    // Starts the program and times it to the first output line (either stream) that starts with line, which it returns in seen.
    private static Sample RunUntil(ProcessStartInfo info, string line, string what, out string seen)
    {
        info.RedirectStandardError = true;
        info.RedirectStandardOutput = true;
        info.UseShellExecute = false;
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        double started = -1, cpu = 0;
        long peak = 0;
        string matched = "";
        void Seen(string? text)
        {
            if (text is null || !text.StartsWith(line, StringComparison.Ordinal))
                return;
            lock (watch)
            {
                if (started >= 0)
                    return;
                started = watch.Elapsed.TotalMilliseconds;
                cpu = CpuMs(process.Id);
                matched = text;
            }
        }
        process.OutputDataReceived += (_, e) => Seen(e.Data);
        process.ErrorDataReceived += (_, e) => Seen(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var poll = new Thread(() =>
        {
            while (!process.HasExited)
            {
                peak = Math.Max(peak, PeakResident(process.Id));
                Thread.Sleep(2);
            }
        }) { IsBackground = true };
        poll.Start();
        process.WaitForExit();
        poll.Join();
        if (started < 0)
            throw new InvalidOperationException($"{what} did not print '{line}' (exit {process.ExitCode})");
        seen = matched;
        return new Sample(started, cpu, peak);
    }

    // The process's user and system time so far in milliseconds (its threads' together), 0 when it cannot be read.
    private static double CpuMs(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            // The fields after the command name, which is in parentheses and may hold spaces: utime and stime are the 12th and 13th.
            string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11]) + long.Parse(fields[12])) * 10.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return 0;
        }
    }

    // The process's peak resident set (VmHWM) in bytes, 0 when it cannot be read.
    private static long PeakResident(int pid)
    {
        // The process can exit between the poll's check and this read; the resulting IOException
        // yields 0, which Math.Max in the caller ignores.
        try
        {
            foreach (string line in File.ReadLines($"/proc/{pid}/status"))
            {
                // The value is in kB, so a line with 20480 kB returns 20480 * 1024 = 20971520
                // bytes.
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

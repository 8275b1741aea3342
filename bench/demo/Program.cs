/*
 * Measures two sample games against each other and prints the results to the console. Main packs
 * both into one temporary folder, then runs three measurements in turn: start-up, frame times and
 * the soak. Start-up launches the published program as a child process and watches its error
 * output, while the other two run the engine inside this process through Run, which hands the new
 * engine to a callback that attaches hooks or a sampler. Because those runs share the process, Run
 * puts the console setting and the engine's process-wide state back before the next one begins.
 * The temporary folder is deleted at the end, also after a failure.
 */
using System.Diagnostics;
using System.Globalization;
using Moonshell.Desktop.Launch;
using Moonshell.Desktop.Tests.Soak;
using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Pack;

namespace Moonshell.Bench;

/// <summary>The demo game (samples/demo) beside the sample (samples/hello): start-up from process start to the
/// game's first frame, the frame time of its busiest scene, and a 100,000-frame soak of its rounds with the
/// managed memory, the Lua memory and the Lua registry sampled every 1,000 frames.</summary>
public static class Program
{
    private const int StartRuns = 10;
    private const int SoakFrames = 100_000;

    // The line each game logs in the frame its scene is first up.
    private const string DemoFirstFrame = "demo: ready at frame", SampleFirstFrame = "hello: scene ";

    public static int Main(string[] args)
    {
        // An argument that is not a number, or is below 3,000, falls back to the default without a
        // message. The soak samples every 1,000 frames and its summary leaves out the first two
        // samples, so a shorter run would have nothing left to summarise.
        int soakFrames = args.Length > 0 && int.TryParse(args[0], out int n) && n >= 3000 ? n : SoakFrames;
        string work = Directory.CreateTempSubdirectory("bench-demo").FullName;
        try
        {
            string root = BenchRuns.RepositoryRoot();
            string demo = Path.Combine(work, "demo"), hello = Path.Combine(work, "hello");
            // The packed content goes into a subfolder of each game folder, and it is the game
            // folder, not the content folder, that is later passed to the program.
            Packer.Pack(Path.Combine(root, "samples", "demo"), Path.Combine(demo, BundleLayout.ContentFolderName));
            Packer.Pack(Path.Combine(root, "samples", "hello"), Path.Combine(hello, BundleLayout.ContentFolderName));
            StartUp(BenchRuns.Publish(Path.Combine(work, "published")), demo, hello, Path.Combine(work, "data"));
            FrameTimes(demo, hello, work);
            Soak(demo, work, soakFrames);
            return 0;
        }
        finally
        {
            // A folder that can't be removed must not hide the benchmark's result or the exception
            // already on its way out, so an IOException is dropped here.
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    private static void StartUp(string moonshell, string demo, string hello, string data)
    {
        bool window = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };
        var rows = new List<(string Name, Func<double> Run)>
        {
            ("sample (samples/hello), headless", () => FirstFrame(moonshell, hello, data, SampleFirstFrame, headless: true)),
            ("demo (samples/demo), headless", () => FirstFrame(moonshell, demo, data, DemoFirstFrame, headless: true)),
        };
        if (window)
        {
            rows.Add(("sample, in a window", () => FirstFrame(moonshell, hello, data, SampleFirstFrame, headless: false)));
            rows.Add(("demo, in a window", () => FirstFrame(moonshell, demo, data, DemoFirstFrame, headless: false)));
        }
        // One unrecorded run of each row comes first, so the cost of touching the files for the
        // first time lands in no figure.
        foreach (var row in rows)
            row.Run();
        var times = rows.Select(_ => new List<double>()).ToList();
        // The rows take turns within each pass instead of running ten times in a block, so a slow
        // spell of the machine is spread over all of them. times[r] belongs to rows[r] throughout.
        for (int i = 0; i < StartRuns; i++)
        {
            for (int r = 0; r < rows.Count; r++)
                times[r].Add(rows[r].Run());
        }
        Console.WriteLine($"start-up, published program, process start to the game's first frame (its scene up), {StartRuns} runs taking turns (median, min..max)");
        for (int r = 0; r < rows.Count; r++)
            Console.WriteLine($"  {rows[r].Name,-36} {BenchRuns.Median(times[r]),7:F1} ms  ({times[r].Min():F1}..{times[r].Max():F1})");
        if (!window)
            Console.WriteLine("  window rows: skipped (no DISPLAY; run under xvfb-run -a)");
    }

    /// <summary>
    /// Starts the game as a child process and returns the milliseconds until a line beginning with
    /// the given text appears on its error output. Throws when that output ends without the line.
    /// </summary>
    private static double FirstFrame(string moonshell, string game, string data, string line, bool headless)
    {
        // The run is stopped once the line is out: what comes after is not start-up.
        string[] args = headless ? ["--headless", "--frames", "600", "--data", data, game] : ["--frames", "600", "--data", data, game];
        var info = new ProcessStartInfo(moonshell, args) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // The watch starts before the process does, so creating the process counts as start-up.
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        // Standard output is redirected, so it has to be read even though nobody wants it: a child
        // that fills the pipe would block and never reach its first frame.
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        double at = -1;
        string? text;
        while ((text = process.StandardError.ReadLine()) is not null)
        {
            if (text.StartsWith(line, StringComparison.Ordinal))
            {
                // The time is taken before the kill, which keeps the cost of stopping the process
                // out of it.
                at = watch.Elapsed.TotalMilliseconds;
                process.Kill();
                break;
            }
        }
        // ExitCode can only be read once the process has ended, and the next run uses the same
        // data folder.
        process.WaitForExit();
        if (at < 0)
            throw new InvalidOperationException($"{game} did not come up (exit {process.ExitCode})");
        return at;
    }

    // Each frame's time from one frame's end of logic to the next, in this process (JIT, headless: logic and
    // the headless renderer, no drawing), over the frames given.
    private static void FrameTimes(string demo, string hello, string work)
    {
        const int rounds = 6;
        string input = Path.Combine(work, "rounds.txt");
        var play = new DemoPlay();
        // Rounds are laid end to end from frame 20, so round i starts at 20 + i * RoundFrames and
        // the run ends exactly with the sixth. Busy below depends on this layout: it takes the
        // remainder within a round, counts 30 to 149, and leaves the first round out as warm-up.
        for (int i = 0; i < rounds; i++)
            play.Round(20 + i * DemoPlay.RoundFrames);
        play.Write(input);
        int frames = 20 + rounds * DemoPlay.RoundFrames;
        // The busiest scene: the round in play, a piece dragged, every tween running, the keeper walking.
        bool Busy(int frame) => frame > 20 + DemoPlay.RoundFrames && (frame - 20) % DemoPlay.RoundFrames is >= 30 and < 150;
        var demoTimes = Frames(demo, work, frames, input, Busy);
        var helloTimes = Frames(hello, work, frames, null, f => f > 20 + DemoPlay.RoundFrames);
        Console.WriteLine($"frame time, headless in this process (JIT; logic, skeletons, tweens and the headless renderer), median and 95th percentile");
        Print("sample (samples/hello), the frames after the first round's", helloTimes);
        Print("demo, rounds in play (drags)", demoTimes);
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.WriteLine("  window rows: skipped (no DISPLAY; run under xvfb-run -a)");
            return;
        }
        // In a window (the scripted input's fixed step paces it at 60 frames a second): each frame's main-thread
        // work from the start of its logic to the end of its drawing, the pace's wait and the buffer swap left out.
        var demoWindow = WindowFrames(demo, work, frames, input, Busy);
        // Here the sample gets the demo's script as well, though it ran without one above, because
        // the fixed pace of a window run comes with scripted input.
        var helloWindow = WindowFrames(hello, work, frames, input, f => f > 20 + DemoPlay.RoundFrames);
        Console.WriteLine("frame work in a window, logic to the end of drawing, in this process (JIT), median and 95th percentile");
        Print("sample (samples/hello), the frames after the first round's", helloWindow);
        Print("demo, rounds in play (drags)", demoWindow);
    }

    private static void Print(string name, List<double> times) =>
        Console.WriteLine($"  {name,-58} {Percentile(times, 0.5),7:F3} ms  p95 {Percentile(times, 0.95):F3} ms  ({times.Count} frames)");

    /// <summary>
    /// Opens a window because --headless is left out of the arguments. The input hook stamps the
    /// start of a frame's work and the GUI hook, later in the same frame, records the time since
    /// then if the frame is one to count.
    /// </summary>
    private static List<double> WindowFrames(string game, string work, int frames, string input, Func<int, bool> counted)
    {
        var times = new List<double>();
        long start = 0;
        string[] args = ["--frames", frames.ToString(CultureInfo.InvariantCulture), "--input", input,
            "--data", Path.Combine(work, "window-data", Path.GetFileName(game)), game];
        Run(args, engine =>
        {
            engine.AddInputHook(() => start = Stopwatch.GetTimestamp());
            engine.AddGuiHook(() =>
            {
                // Zero means no input hook has run yet, so there is no start to measure from.
                if (start != 0 && counted(engine.Time.frameCount))
                    times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            });
        });
        return times;
    }

    /// <summary>
    /// Times the gap between successive after-update hooks, so the first call only starts the watch
    /// and n calls give at most n - 1 times.
    /// </summary>
    private static List<double> Frames(string game, string work, int frames, string? input, Func<int, bool> counted)
    {
        var times = new List<double>();
        var watch = new Stopwatch();
        string[] args = ["--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data", Path.Combine(work, "frames-data", Path.GetFileName(game))];
        if (input is not null)
            args = [.. args, "--input", input];
        Run([.. args, game], engine => engine.AddAfterUpdateHook(() =>
        {
            if (watch.IsRunning && counted(engine.Time.frameCount))
                times.Add(watch.Elapsed.TotalMilliseconds);
            // Restarted on uncounted frames too; otherwise the first counted frame would include
            // all the skipped ones before it. Coming last, it also keeps the list's own work out
            // of the next frame.
            watch.Restart();
        }));
        return times;
    }

    private static void Soak(string demo, string work, int frames)
    {
        string input = Path.Combine(work, "soak.txt");
        var play = new DemoPlay();
        // A round is added only if it ends within the run, which gives (frames - 20) / RoundFrames
        // rounds in whole numbers, the same count the summary prints.
        for (int start = 20; start + DemoPlay.RoundFrames <= frames; start += DemoPlay.RoundFrames)
            play.Round(start);
        play.Write(input);
        MemorySampler? sampler = null;
        var watch = Stopwatch.StartNew();
        // The engine exists only inside the run, so the sampler is made in the callback and read
        // after Run has returned without throwing.
        Run(["--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--input", input, "--data", Path.Combine(work, "soak-data"), demo],
            engine => sampler = new MemorySampler(engine, 1000));
        double seconds = watch.Elapsed.TotalSeconds;
        var samples = sampler!.Samples;
        Console.WriteLine($"soak: {frames:N0} headless frames of rounds ({(frames - 20) / DemoPlay.RoundFrames} rounds) in {seconds:F1} s, sampled every 1,000 frames after full collections");
        Console.WriteLine("  frame     managed KiB   Lua KiB   registry entries   host objects");
        for (int i = 0; i < samples.Count; i++)
        {
            var s = samples[i];
            // Prints the first three samples, every tenth and the last: 100 samples give rows 1,
            // 2, 3, 10, 20 and so on to 100, 13 in all.
            if (i < 3 || (i + 1) % 10 == 0 || i == samples.Count - 1)
                Console.WriteLine($"  {s.Frame,7}  {s.ManagedBytes / 1024.0,12:F1}  {s.LuaBytes / 1024.0,8:F1}  {s.RegistryEntries,17}  {s.HostObjects,13}");
        }
        // The two samples skipped here are the same two that Range drops, so both summary lines
        // describe the same stretch; change them together.
        var (managed, lua, registry) = sampler.GrowthPerThousandFrames(skip: 2);
        Console.WriteLine($"  growth after the warm-up (samples 3 on, least squares): managed {managed:F0} bytes, Lua {lua:F0} bytes, registry {registry:F3} entries per 1,000 frames");
        Console.WriteLine($"  range after the warm-up: managed {Range(samples, s => s.ManagedBytes) / 1024.0:F1} KiB, Lua {Range(samples, s => s.LuaBytes) / 1024.0:F1} KiB, registry {Range(samples, s => s.RegistryEntries)} entries");
    }

    /// <summary>
    /// The spread between the highest and lowest value after the first two samples. It shows swings
    /// that a fitted slope would average away. Max and Min throw on an empty list, so at least
    /// three samples are needed.
    /// </summary>
    private static long Range(List<MemorySampler.Sample> samples, Func<MemorySampler.Sample, long> value)
    {
        var later = samples.Skip(2).Select(value).ToList();
        return later.Max() - later.Min();
    }

    // Runs a game headless in this process, its log kept off the console (from when its engine, which
    // turns the console back on, is made).
    private static void Run(string[] args, Action<GameEngine> attach)
    {
        // Parse returns null for arguments it rejects, and its message becomes the exception's
        // text.
        var options = LaunchOptions.Parse(args, out string? error) ?? throw new InvalidOperationException(error);
        bool console = Log.WriteToConsole;
        try
        {
            int status = GameRun.Run(options, engine =>
            {
                // The log is silenced before attach is called, so whatever the callback logs stays
                // off the console as well.
                Log.WriteToConsole = false;
                attach(engine);
            });
            if (status != 0)
                throw new InvalidOperationException($"the run ended with status {status}");
        }
        finally
        {
            // Done in finally so that a failed run also leaves the process ready for another game
            // and the results visible on the console.
            Log.WriteToConsole = console;
            GameEngine.ResetProcessState();
        }
    }

    /// <summary>
    /// Takes the nearest actual value without interpolating: for 600 values and p = 0.95, 0.95 *
    /// 599 = 569.05 rounds to index 569. The list must not be empty, as Clamp throws when its upper
    /// bound is -1.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Clamp((int)Math.Round(p * (sorted.Count - 1)), 0, sorted.Count - 1)];
    }
}

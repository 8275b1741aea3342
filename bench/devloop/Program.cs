/*
 * Times how long a developer waits for a change to show, using the published program as child
 * processes whose error output is read line by line. Main first compares starting a source folder,
 * with an empty and a filled cache, with packing by hand and starting the result. Reloads then
 * keeps one watched game running, saves files under it and waits for the log line that proves each
 * change arrived. Everything happens in a temporary folder, and environment variables point the
 * program's cache and data there too. The goals only affect the printed verdicts: a missed one
 * still exits with 0.
 */
using System.Diagnostics;

namespace Moonshell.Bench;

/// <summary>The development loop with the published program: from saving a Lua module to the new code running in a
/// watched game (--watch) and from saving an image to the game reading its new pixels, and from `moonshell &lt;source folder&gt;` to GameMain.Start with a cold and a warm cache,
/// each next to packing and starting by hand (moonshell pack, then the packed game) in the same run. The watched game
/// runs in a window when there is a display (run it under xvfb-run -a), headless otherwise.</summary>
public static class Program
{
    private const int Saves = 20;
    private const int Starts = 10;
    /// <summary>
    /// Must match the beginning of a line the sample logs; if that text changes, StartGame throws
    /// instead of measuring.
    /// </summary>
    private const string StartLine = "hello: GameMain.Start()";
    private const double ReloadGoalMs = 300, WarmGoalRatio = 1.2;

    public static int Main(string[] args)
    {
        string work = Directory.CreateTempSubdirectory("bench-devloop").FullName;
        try
        {
            string moonshell = BenchRuns.Publish(Path.Combine(work, "published"));
            string source = Path.Combine(work, "hello");
            CopyFolder(Path.Combine(BenchRuns.RepositoryRoot(), "samples", "hello"), source);
            // A cache folder of its own lets the loop below delete it freely without touching the
            // user's.
            var environment = new Dictionary<string, string>
            {
                ["XDG_CACHE_HOME"] = Path.Combine(work, "cache"),
                ["XDG_DATA_HOME"] = Path.Combine(work, "data"),
            };
            string packed = Path.Combine(work, "packed");

            // Warm-ups, so every row reads its files from the page cache; then the rows take turns.
            StartSource(moonshell, source, environment);
            PackByHand(moonshell, source, packed, environment);
            var cold = new List<double>();
            var warm = new List<double>();
            var byHand = new List<double>();
            var packedStart = new List<double>();
            for (int i = 0; i < Starts; i++)
            {
                // Delete throws if the folder is missing, so the warm-up start above is also what
                // creates it for the first pass.
                Directory.Delete(Path.Combine(work, "cache"), recursive: true);
                // The order matters: the cold start fills the cache that the warm start right
                // after it relies on.
                cold.Add(StartSource(moonshell, source, environment));
                warm.Add(StartSource(moonshell, source, environment));
                double pack = PackByHand(moonshell, source, packed, environment);
                double start = StartGame(moonshell, [packed], environment);
                // One start of the packed game serves two rows: added to the packing time for the
                // by-hand figure, and alone as the base of the warm ratio.
                byHand.Add(pack + start);
                packedStart.Add(start);
            }
            var (reloads, images) = Reloads(moonshell, Path.Combine(work, "watched"), environment,
                Path.Combine(BenchRuns.RepositoryRoot(), "samples", "hello", "Assets", "AssetsPackage", "Sprites", "moon.png"));

            Console.WriteLine($"devloop benchmark: samples/hello from its source folder, {Starts} starts each taking turns (median, min..max)");
            Row("moonshell <source>, cold cache (packs all)", cold);
            Row("moonshell <source>, warm cache (packs nothing)", warm);
            Row("by hand: moonshell pack, then the packed game", byHand);
            Row("the packed game alone", packedStart);
            // A ratio of medians, so single slow starts hardly move it: 230 ms warm against 200 ms
            // packed gives 1.15, which meets the goal.
            double ratio = BenchRuns.Median(warm) / BenchRuns.Median(packedStart);
            Console.WriteLine($"  warm start / packed start: {ratio:F2}x (goal: at most {WarmGoalRatio:F1}x) -> {(ratio <= WarmGoalRatio ? "met" : "NOT met")}");
            bool window = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };
            Console.WriteLine($"save to new code running, {Saves} saves of a module in a watched game ({(window ? "in a window" : "headless, no DISPLAY")}):");
            Row("save -> the new code's first line", reloads);
            Row("save of an image -> the game reads its new pixels", images);
            double reload = BenchRuns.Median(reloads);
            // The 150 is written out here, not read from the watch, so it has to be kept in step
            // by hand. That wait is part of the measured time.
            Console.WriteLine($"  reload: {reload:F1} ms (goal: under {ReloadGoalMs:F0} ms; the watch waits {150} ms of quiet first) -> {(reload < ReloadGoalMs ? "met" : "NOT met")}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    private static void Row(string name, List<double> ms) =>
        Console.WriteLine($"  {name,-48} {BenchRuns.Median(ms),7:F1} ms  ({ms.Min():F1}..{ms.Max():F1})");

    private static double StartSource(string moonshell, string source, Dictionary<string, string> environment) =>
        StartGame(moonshell, [source], environment);

    private static double PackByHand(string moonshell, string source, string packed, Dictionary<string, string> environment)
    {
        // The old output is removed before the watch starts, so each pass packs into a fresh
        // folder and the deletion is not timed.
        if (Directory.Exists(packed))
            Directory.Delete(packed, recursive: true);
        var watch = Stopwatch.StartNew();
        using var process = Start(moonshell, ["pack", source, packed], environment);
        // Reads until the child closes its error output; waiting for the exit first could hang if
        // the pipe filled up.
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"moonshell pack failed (exit {process.ExitCode})");
        return watch.Elapsed.TotalMilliseconds;
    }

    // Milliseconds from the process start to the sample's "GameMain.Start()" line.
    private static double StartGame(string moonshell, string[] game, Dictionary<string, string> environment)
    {
        var watch = Stopwatch.StartNew();
        using var process = Start(moonshell, ["--headless", "--frames", "30", .. game], environment);
        double started = -1;
        string? line;
        // Reads on after the line was found and lets the game finish its 30 frames, so that its
        // exit code can be checked and nothing of it is still running when the next start is
        // timed.
        while ((line = process.StandardError.ReadLine()) is not null)
        {
            // Only the first match sets the time; -1 stands for not seen yet.
            if (started < 0 && line.StartsWith(StartLine, StringComparison.Ordinal))
                started = watch.Elapsed.TotalMilliseconds;
        }
        process.WaitForExit();
        if (started < 0 || process.ExitCode != 0)
            throw new InvalidOperationException($"the sample game did not come up (exit {process.ExitCode})");
        return started;
    }

    // A new game whose Update says its module's answer, and the size of the sprite it loaded, once each time they
    // change; each save writes a new answer, then the sprite's image is saved as one of two images in turn.
    private static (List<double> Modules, List<double> Images) Reloads(string moonshell, string game, Dictionary<string, string> environment, string otherImage)
    {
        using (var made = Start(moonshell, ["new", game], environment))
        {
            // The new game's files are edited next, so the command that writes them has to be
            // finished.
            made.StandardError.ReadToEnd();
            made.WaitForExit();
        }
        string lua = Path.Combine(game, "Assets", "AssetsPackage", "Lua");
        // Update reads the texture from the sprite in each frame instead of keeping it, so a
        // replaced texture is noticed as well as a changed one.
        File.WriteAllText(Path.Combine(lua, "GameMain.lua"), """
            GameMain = {}
            local answer = require('answer')
            local said, load, sprite, size
            function GameMain.Start() load = CS.AssetBundles.AssetBundleManager.Instance:LoadAssetAsync('Sprites/player.png') end
            function Update()
                local s = answer.Say()
                if s ~= said then said = s CS.Moonshell.Log.Info('say ' .. s) end
                if load ~= nil and load:IsDone() then sprite = load.asset load = nil end
                if sprite ~= nil then
                    local t = sprite.texture
                    local now = t.width .. 'x' .. t.height
                    if now ~= size then size = now CS.Moonshell.Log.Info('image ' .. now) end
                end
            end
            """);
        string module = Path.Combine(lua, "answer.lua");
        // GameMain requires this module as it loads, so it must exist before the game starts. The
        // answer 0 is never used by a timed save, as those count from 1.
        File.WriteAllText(module, "return { Say = function() return '0' end }");
        bool window = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };
        // The headless frame count only has to outlast all the saves; the game is killed at the
        // end either way.
        string[] args = window ? ["--watch", game] : ["--headless", "--frames", "1000000", "--watch", game];
        using var process = Start(moonshell, args, environment);
        // Holds back the first timed save until the game is up and running the module, so start-up
        // is not counted in it.
        WaitFor(process, "say 0");
        var times = new List<double>();
        for (int i = 1; i <= Saves; i++)
        {
            var watch = Stopwatch.StartNew();
            File.WriteAllText(module, $"return {{ Say = function() return '{i}' end }}");
            // The next save waits for this one's answer, so two saves can't merge into one reload.
            WaitFor(process, "say " + i);
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        string image = Path.Combine(game, "Assets", "AssetsPackage", "Sprites", "player.png");
        // Both pictures are read up front because the loop overwrites the first one's file. The
        // sizes below must be those of the two files, in the same order.
        byte[][] pictures = [File.ReadAllBytes(image), File.ReadAllBytes(otherImage)];
        string[] sizes = ["image 64x64", "image 128x128"];
        // The first size was said long before (the load is done in the game's first frames).
        var imageTimes = new List<double>();
        for (int i = 1; i <= Saves; i++)
        {
            var watch = Stopwatch.StartNew();
            // The game starts with picture 0, so the first save (i = 1) writes picture 1 and waits
            // for 128x128, the second goes back to 64x64, and each save changes the size. Saving
            // the same size twice would log nothing and leave WaitFor waiting.
            File.WriteAllBytes(image, pictures[i % 2]);
            WaitFor(process, sizes[i % 2]);
            imageTimes.Add(watch.Elapsed.TotalMilliseconds);
        }
        process.Kill();
        return (times, imageTimes);
    }

    /// <summary>
    /// Reads the game's error output up to the wanted line and drops what comes before it, so waits
    /// must follow the order in which lines are logged. The whole line is compared, as a prefix
    /// test for "say 1" would also accept "say 10". Throws when the output ends first.
    /// </summary>
    private static void WaitFor(Process process, string wanted)
    {
        string? line;
        while ((line = process.StandardError.ReadLine()) is not null)
        {
            if (line == wanted)
                return;
        }
        throw new InvalidOperationException($"the watched game ended before '{wanted}'");
    }

    /// <summary>
    /// The caller owns the returned process and disposes of it. The given variables are added to
    /// the inherited environment, replacing those of the same name; this and the redirection need
    /// UseShellExecute off.
    /// </summary>
    private static Process Start(string moonshell, string[] args, Dictionary<string, string> environment)
    {
        var info = new ProcessStartInfo(moonshell, args)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var (key, value) in environment)
            info.Environment[key] = value;
        return Process.Start(info)!;
    }

    /// <summary>
    /// Folders are made from the paths of the files in them, so empty ones are not copied.
    /// File.Copy throws if the target file exists, so the destination has to be new.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}

// Sprite benchmark ("bunnymark"): N copies of one 32x32 sprite bouncing in a 1280x720 window, moved
// every frame. Moonshell runs it as a packed game whose Lua Update sets each copy's
// transform.localPosition = {x, y, z}; the baselines are the same loop written directly against
// Raylib-cs (DrawTexturePro per sprite, same texture filter) and as a LÖVE game (when the package is
// installed), each in a child process under the same X server, frame cap off. Prints frames per second
// side by side with the ratios, each program's peak resident set (VmHWM, polled while it runs), and the
// managed and Lua heap a sprite keeps (measured headless in this process). Run it under xvfb-run (or on a
// desktop); not a test.
using System.Diagnostics;
using System.Globalization;
using Moonshell.Desktop.Capture;
using Moonshell.Pack;
using Raylib_cs;

namespace Moonshell.Bench;

/// <summary>
/// Drives every measured program as a child process and talks to it only through its console output
/// and `/proc`. `Main` writes the shared image, then for each count builds the games and calls
/// `Run` in turns, reducing the results with `Median` to one table row. The same assembly is also
/// one of its own children: started with `--baseline`, `Main` hands over to `Baseline` and does
/// nothing else. Each child must print a line holding `bench fps ` and a number, then quit;
/// otherwise `Run` throws and the whole benchmark stops, with the work folder still cleaned up on
/// the way out.
/// </summary>
public static class Program
{
    /// <summary>
    /// Sprite counts, one table row each. `BENCH_COUNTS=500,2000` gives two rows; unset or empty
    /// falls back to the three defaults, and an entry that is not a whole number throws.
    /// </summary>
    private static readonly int[] Counts = Environment.GetEnvironmentVariable("BENCH_COUNTS") is { Length: > 0 } given
        ? given.Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray()
        : [1_000, 10_000, 50_000];
    private const int Width = 1280, Height = 720, Sprite = 32;
    /// <summary>
    /// Each program moves and draws for the warm time without counting frames, then counts for the
    /// measured time. These values go into all the programs, so their frame rates stay comparable.
    /// </summary>
    private const double WarmSeconds = 1.5, MeasureSeconds = 4;
    /// <summary>
    /// Text that is no number, zero or a negative value gives 3, so `Median` gets at least one run.
    /// </summary>
    private static readonly int Rounds = int.TryParse(Environment.GetEnvironmentVariable("BENCH_ROUNDS"), out int r) && r > 0 ? r : 3;

    public static int Main(string[] args)
    {
        // Tested before anything else, so a child goes straight to its window and neither creates
        // a work folder nor starts children of its own.
        if (args.Length == 3 && args[0] == "--baseline")
            return Baseline(int.Parse(args[1], CultureInfo.InvariantCulture), args[2]);
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.WriteLine("bench/render needs a display: xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet run -c Release --project bench/render");
            return 2;
        }
        // BENCH_KEEP=1 keeps the packed games (their folder is printed) to run them by hand.
        bool keep = Environment.GetEnvironmentVariable("BENCH_KEEP") == "1";
        string work = Directory.CreateTempSubdirectory("bench-render").FullName;
        if (keep)
            Console.WriteLine($"games kept in {work}");
        try
        {
            string png = Path.Combine(work, "bunny.png");
            File.WriteAllBytes(png, BunnyImage().EncodePng());
            string moonshell = Path.Combine(AppContext.BaseDirectory, "moonshell.dll");
            string self = Path.Combine(AppContext.BaseDirectory, "Bench.render.dll");
            string? love = LoveGame.Program;
            Console.WriteLine($"sprites moving every frame, {Width}x{Height}, frame cap off, bilinear filter; median fps of {Rounds} side-by-side rounds ({MeasureSeconds} s each)");
            if (love is null)
                Console.WriteLine("(LÖVE is not installed, its columns read n/a: scripts/deps.sh love)");
            Console.WriteLine("   sprites   moonshell   raylib-cs   ratio   goal           love    ratio   number form   ratio   |  peak RSS MB: moonshell   raylib-cs   love   ratio to love   goal");
            foreach (int n in Counts)
            {
                string game = Path.Combine(work, $"game{n}");
                string numbers = Path.Combine(work, $"numbers{n}");
                string loveGame = Path.Combine(work, $"love{n}");
                // Two games that differ only in this Lua statement: the first builds a table for
                // each sprite on each frame, the second passes three plain numbers. Comparing
                // their columns shows what the table form costs.
                MakeGame(game, png, n, "b.t.localPosition = { x = x, y = y, z = 0 }");
                MakeGame(numbers, png, n, "b.t:SetLocalPosition(x, y, 0)");
                LoveGame.Make(loveGame, png, n, Width, Height, WarmSeconds, MeasureSeconds);
                var shell = new List<ChildRun>();
                var plain = new List<ChildRun>();
                var peer = new List<ChildRun>();
                var shellNumbers = new List<ChildRun>();
                string data = Path.Combine(work, "data");
                // The programs take turns within a round instead of running all their rounds in
                // one block, so a slow spell of the machine is spread over them rather than
                // falling on one.
                for (int r = 0; r < Rounds; r++)
                {
                    plain.Add(Run("dotnet", [self, "--baseline", n.ToString(CultureInfo.InvariantCulture), png]));
                    shell.Add(Run("dotnet", [moonshell, "--size", $"{Width}x{Height}", "--data", data, game]));
                    if (love is not null)
                        peer.Add(Run(love, [loveGame]));
                    shellNumbers.Add(Run("dotnet", [moonshell, "--size", $"{Width}x{Height}", "--data", data, numbers]));
                }
                double s = Median(shell, c => c.Fps), p = Median(plain, c => c.Fps), sn = Median(shellNumbers, c => c.Fps);
                double sm = Median(shell, c => c.PeakMegabytes), pm = Median(plain, c => c.PeakMegabytes);
                // These texts stay as they are when no peer ran. `Median` must not be called on
                // that empty list, since it would index past its end.
                string lf = "n/a", lr = "n/a", lm = "n/a", lmr = "n/a", goal = "";
                if (peer.Count > 0)
                {
                    double l = Median(peer, c => c.Fps), lmb = Median(peer, c => c.PeakMegabytes);
                    (lf, lr, lm, lmr) = ($"{l:F1}", $"{s / l:F2}", $"{lmb:F1}", $"{sm / lmb:F2}");
                    // Memory is better when lower, so this goal is an upper bound: 105 MB against
                    // 100 MB is 1.05 and ok, 120 MB is 1.20 and MISSED.
                    goal = $"<= 1.1 {(sm / lmb <= 1.1 ? "ok" : "MISSED")}";
                }
                // Goals are judged on the unrounded ratio: 896 fps against 1000 is 0.896, which
                // prints as 0.90 yet reads MISSED.
                Console.WriteLine($"{n,10:N0}   {s,9:F1}   {p,9:F1}   {s / p,5:F2}   >= 0.9 {(s / p >= 0.9 ? "ok" : "MISSED"),-6}   {lf,6}   {lr,5}   {sn,11:F1}   {sn / p,5:F2}   |  {sm,21:F1}   {pm,9:F1}   {lm,4}   {lmr,13}   {goal}");
            }
            // Measured once, at the largest count, where costs that don't grow with the sprites
            // weigh least in the figure for each. It comes after the last child has ended, so it
            // takes no time from a measured run.
            int heapCount = Counts.Max();
            var (managed, lua) = HeapPerSprite.Measure(heapCount);
            Console.WriteLine($"heap a sprite keeps at {heapCount:N0} sprites (headless, same game code): managed {managed:F0} B (goal < 300 B: {(managed < 300 ? "ok" : "MISSED")}), Lua {lua:F0} B");
            // A missed goal is only printed; the exit code is still 0.
            return 0;
        }
        finally
        {
            if (!keep)
            {
                // A folder that can't be deleted because of an I/O error is left behind, so that
                // it doesn't hide the results or an exception already on its way out.
                try { Directory.Delete(work, recursive: true); } catch (IOException) { }
            }
        }
    }

    // A child's frame rate and its peak resident set.
    private readonly record struct ChildRun(double Fps, double PeakMegabytes);

    // Runs a child that prints "fps <value>" and quits by itself; returns the value and the child's peak
    // resident set, read from /proc while it runs (the high-water mark only grows, so the last reading is
    // the peak up to a poll's length before the end, long after the sprites were made).
    private static ChildRun Run(string file, string[] args)
    {
        // The arguments are passed as a list, so a path with spaces stays one argument.
        // Redirecting the streams requires `UseShellExecute` to be false.
        var info = new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        using var process = Process.Start(info)!;
        // Negative means no frame rate has been seen yet, which is checked once the child has
        // ended.
        double fps = -1;
        var output = new System.Text.StringBuilder();
        // Handles lines from both streams; null marks the end of one. The callbacks can arrive on
        // different threads and `StringBuilder` is not thread-safe, hence the lock. The text is
        // kept only for the error messages.
        void Read(string? line)
        {
            if (line is null)
                return;
            lock (output)
                output.AppendLine(line);
            // The marker may stand anywhere in the line, so a log prefix does no harm: in `[log]
            // bench fps 61.25` it is found at 6, and the 10 characters of the marker are skipped
            // to leave `61.25`. Nothing may follow the number, or the parse fails.
            int at = line.IndexOf("bench fps ", StringComparison.Ordinal);
            if (at >= 0)
                fps = double.Parse(line[(at + 10)..].Trim(), CultureInfo.InvariantCulture);
        }
        process.OutputDataReceived += (_, e) => Read(e.Data);
        process.ErrorDataReceived += (_, e) => Read(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        long peak = 0;
        var limit = Stopwatch.StartNew();
        // The wait doubles as the poll interval: it returns false after 100 ms while the child
        // runs and true as soon as it ends. `Math.Max` keeps the earlier peak when a reading comes
        // back 0 from a child that is just ending.
        while (!process.WaitForExit(100) && limit.Elapsed < TimeSpan.FromSeconds(120))
            peak = Math.Max(peak, PeakResidentBytes(process.Id));
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{string.Join(' ', args)} did not finish:\n{output}");
        }
        // The wait with a timeout can return before the last output lines are delivered. This one
        // also waits for both streams to end, so `fps` is final when it is read below.
        process.WaitForExit();
        if (fps < 0)
            throw new InvalidOperationException($"{string.Join(' ', args)} reported no frame rate (exit {process.ExitCode}):\n{output}");
        // Megabytes of 1,000,000 bytes, not 1,048,576.
        return new ChildRun(fps, peak / 1e6);
    }

    // A process's peak resident set (VmHWM) in bytes, 0 once it has gone.
    private static long PeakResidentBytes(int pid)
    {
        try
        {
            foreach (string line in File.ReadLines($"/proc/{pid}/status"))
            {
                // The kernel lists the value in kB, so `VmHWM: 51200 kB` gives 51200 * 1024 =
                // 52,428,800 bytes.
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
            }
        }
        catch (IOException)
        {
        }
        return 0;
    }

    // The game: a camera of one world unit per pixel, the sprite loaded from its bundle, N copies made with
    // Object.Instantiate and moved from Update; it prints its frame rate and quits.
    private static void MakeGame(string folder, string png, int n, string move)
    {
        // Each call needs a folder of its own, because the image is copied without overwriting.
        string source = Path.Combine(folder, "source");
        string package = Path.Combine(source, "Assets", "AssetsPackage");
        Directory.CreateDirectory(Path.Combine(package, "Lua"));
        Directory.CreateDirectory(Path.Combine(package, "Sprites"));
        File.Copy(png, Path.Combine(package, "Sprites", "bunny.png"));
        File.WriteAllText(Path.Combine(source, "bundles.json"), """
            { "suffix": ".assetbundle", "bundles": [ { "path": "Lua", "mode": "folder" }, { "path": "Sprites", "mode": "folder" } ] }
            """);
        // A plain raw string, so Lua's own braces need no escaping and the `{{...}}` marks are
        // filled by `Replace`. Numbers are written in the invariant culture: a comma in 1.5 would
        // make Lua read two values, giving WARM 1 and MEASURE 5. The `move` text relies on the
        // loop's locals `b`, `x` and `y`. The frame that creates the copies returns early, so the
        // clock starts with the first frame that moves them.
        string lua = """
            -- World units of 100 pixels (the sprites' pixels per unit): the window is W x H units.
            local N, W, H, WARM, MEASURE = {{N}}, {{W}} / 100, {{H}} / 100, {{WARM}}, {{MEASURE}}
            local Time = CS.Moonshell.Time
            local bunnies, load, startAt, frames = {}, nil, nil, 0
            GameMain = {}
            function GameMain.Start()
              CS.Moonshell.PlayerSettings.vSyncCount = 0
              CS.Moonshell.PlayerSettings.targetFrameRate = 1000000
              local camera = CS.Moonshell.GameObject('Camera'):AddComponent(typeof(CS.Moonshell.Camera))
              camera.orthographic = true
              camera.backgroundColor = { r = 0, g = 0, b = 0, a = 1 }
              camera.orthographicSize = H / 2
              camera.transform.localPosition = { x = W / 2, y = H / 2, z = -10 }
              load = CS.AssetBundles.AssetBundleManager.Instance:LoadAssetAsync('Sprites/bunny.png')
            end
            local function make(sprite)
              local first = CS.Moonshell.GameObject('bunny')
              first:AddComponent(typeof(CS.Moonshell.SpriteRenderer)).sprite = sprite
              for i = 1, N do
                local go = i == 1 and first or CS.Moonshell.Object.Instantiate(first)
                bunnies[i] = { t = go.transform, x = math.random() * W, y = math.random() * H,
                               vx = (math.random() - 0.5) * 4, vy = (math.random() - 0.5) * 4 }
              end
            end
            function Update(dt)
              if load then
                if not load:IsDone() then return end
                local sprite = load.asset
                load:Dispose()
                load = nil
                make(sprite)
                return
              end
              for i = 1, #bunnies do
                local b = bunnies[i]
                local x, y = b.x + b.vx * dt, b.y + b.vy * dt
                if x < 0 or x > W then b.vx = -b.vx end
                if y < 0 or y > H then b.vy = -b.vy end
                b.x, b.y = x, y
                {{MOVE}}
              end
              local now = Time.realtimeSinceStartup
              if not startAt then startAt = now + WARM end
              if now >= startAt then frames = frames + 1 end
              if now >= startAt + MEASURE then
                print(string.format('bench fps %.2f', frames / (now - startAt)))
                CS.Moonshell.PlayerSettings.Quit()
              end
            end
            """.Replace("{{MOVE}}", move).Replace("{{N}}", n.ToString(CultureInfo.InvariantCulture)).Replace("{{W}}", Width.ToString(CultureInfo.InvariantCulture))
            .Replace("{{H}}", Height.ToString(CultureInfo.InvariantCulture))
            .Replace("{{WARM}}", WarmSeconds.ToString(CultureInfo.InvariantCulture)).Replace("{{MEASURE}}", MeasureSeconds.ToString(CultureInfo.InvariantCulture));
        File.WriteAllText(Path.Combine(package, "Lua", "GameMain.lua"), lua);
        // Packs what is on disk now, so the image, the bundle list and the script must all be
        // written before this call.
        Packer.Pack(source, Path.Combine(folder, "content"));
    }

    // The baseline: the same sprites moved the same way, drawn with Raylib-cs directly.
    private static int Baseline(int n, string png)
    {
        // Set before the window opens, since raylib logs its start-up at the info level into the
        // output the parent collects.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "raylib-cs bunnymark");
        Raylib.SetTargetFPS(0);
        Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        // Needs the graphics context that `InitWindow` creates, so it can't move above it.
        Texture2D texture = Raylib.LoadTexture(png);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var bouncers = new Bouncers(n, Width, Height, 400);
        // Fetched once and read by the draw loop on each frame, which relies on `Move` updating
        // these same arrays.
        float[] x = bouncers.X, y = bouncers.Y;
        var source = new Rectangle(0, 0, Sprite, Sprite);
        // With the origin at the sprite's middle, a position means its centre and not its top left
        // corner.
        var origin = new System.Numerics.Vector2(Sprite / 2f, Sprite / 2f);
        var watch = Stopwatch.StartNew();
        double startAt = -1, last = 0;
        int frames = 0;
        // If the window is closed early, the loop ends with no frame rate printed, and the
        // parent's `Run` reports that as an error.
        while (!Raylib.WindowShouldClose())
        {
            double now = watch.Elapsed.TotalSeconds;
            float dt = (float)(now - last);
            last = now;
            bouncers.Move(dt);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            // The positions count y upwards while raylib counts it downwards, so y = 0 is drawn at
            // 720, the bottom edge.
            for (int i = 0; i < n; i++)
                Raylib.DrawTexturePro(texture, source, new Rectangle(x[i], Height - y[i], Sprite, Sprite), origin, 0f, Color.White);
            Raylib.EndDrawing();
            if (startAt < 0)
                startAt = now + WarmSeconds;
            if (now >= startAt)
                frames++;
            // Divides by the time really elapsed, as the last frame overruns the limit a little:
            // 4010 frames from 1.5 s to 5.51 s are 4010 / 4.01 = 1000 fps.
            if (now >= startAt + MeasureSeconds)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench fps {frames / (now - startAt):F2}"));
                break;
            }
        }
        // The texture belongs to the window's graphics context, so it is released before the
        // window closes.
        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        return 0;
    }

    // A 32x32 sprite: a light disc with a dark outline on transparency.
    private static RgbaImage BunnyImage()
    {
        var pixels = new byte[Sprite * Sprite * 4];
        for (int py = 0; py < Sprite; py++)
        {
            for (int px = 0; px < Sprite; px++)
            {
                // Pixels run from 0 to 31, so the centre lies at 15.5, between the two middle
                // ones.
                float dx = px - 15.5f, dy = py - 15.5f, d = MathF.Sqrt(dx * dx + dy * dy);
                int o = (py * Sprite + px) * 4;
                // Skipped pixels keep the new array's zeros, alpha included, and so stay
                // transparent.
                if (d > 15)
                    continue;
                // Distances above 13 and up to 15 form the outline. Inside, rows 3 to 28 give 203
                // to 228, a slight gradient down the disc.
                byte v = d > 13 ? (byte)40 : (byte)(200 + py);
                pixels[o] = v;
                pixels[o + 1] = v;
                // On row 28 the sum is 258; without the cap the cast would wrap it to 2.
                pixels[o + 2] = (byte)Math.Min(255, v + 30);
                pixels[o + 3] = 255;
            }
        }
        return new RgbaImage(Sprite, Sprite, pixels);
    }

    /// <summary>
    /// With an even number of runs this takes the upper of the two middle values: 10, 20, 30, 40
    /// gives 30. The list must not be empty.
    /// </summary>
    private static double Median<T>(List<T> runs, Func<T, double> value)
    {
        var sorted = runs.Select(value).Order().ToList();
        return sorted[sorted.Count / 2];
    }
}

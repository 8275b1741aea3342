// Asset pipeline benchmark: packs 500 bundles of 1 KB to 200 KB with a dependency graph (20 shared
// bundles, some depending on each other; 480 bundles each needing 1 to 3 of them), then loads all of
// them through the bundle manager in a headless engine, frames stepped back to back. Next to it, in
// the same run, the baseline: reading the same 500 files with five concurrent reads, keeping every
// file's bytes until all are read, as a load keeps the content it read. Reads that drop each file's
// bytes at once are shown for reference: their memory is handed straight back to the next read,
// which no loader that keeps its content can do.
// Prints figures next to their goals. Not a test.
using System.Diagnostics;
using System.Text;
using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Pack;
using Moonshell.Shell.Assets;
using Moonshell.Shell.Launch;

const int SharedCount = 20;
const int BundleCount = 500;
const int Rounds = 7;

var root = Directory.CreateTempSubdirectory("bench-assets").FullName;
try
{
    var content = Path.Combine(root, BundleLayout.ContentFolderName);
    var output = Path.Combine(root, "packaged");
    var random = new Random(1234);
    var package = Path.Combine(content, BundleLayout.AssetsFolderName, BundleLayout.PackageFolderName);
    var rules = new List<string>();
    for (int i = 0; i < BundleCount; i++)
    {
        // Each bundle is a folder: a small template naming its dependencies and a payload of 1 KB to 200 KB.
        bool shared = i < SharedCount;
        string folder = shared ? $"S/s{i}" : $"B/b{i}";
        var refs = new List<string>();
        if (shared && i >= SharedCount / 2)
            refs.Add($"S/s{random.Next(SharedCount / 2)}/data.bytes");
        if (!shared)
        {
            int n = 1 + random.Next(3);
            foreach (var k in Enumerable.Range(0, SharedCount).OrderBy(_ => random.Next()).Take(n))
                refs.Add($"S/s{k}/data.bytes");
        }
        var dir = Path.Combine(package, folder);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "ref.template"),
            "{\"refs\": [" + string.Join(", ", refs.Select(r => $"{{\"asset\": \"{r}\"}}")) + "]}");
        var payload = new byte[1024 + random.Next(200 * 1024 - 1024)];
        random.NextBytes(payload);
        File.WriteAllBytes(Path.Combine(dir, "data.bytes"), payload);
        rules.Add($"{{\"path\": \"{folder}\"}}");
    }
    File.WriteAllText(Path.Combine(content, "bundles.json"), "{\"bundles\": [" + string.Join(", ", rules) + "]}");

    var packWatch = Stopwatch.StartNew();
    var packed = Packer.Pack(content, output);
    packWatch.Stop();
    var names = packed.Bundles.Select(b => b.Name).Where(n => n != BundleLayout.PathMapBundleName).ToArray();
    var files = names.Select(n => Path.Combine(output, BundleLayout.BundleFolderName, n)).ToArray();
    long totalBytes = files.Sum(f => new FileInfo(f).Length);
    Console.WriteLine($"packed {names.Length} bundles, {totalBytes / 1024.0 / 1024.0:F1} MB, in {packWatch.Elapsed.TotalMilliseconds:F0} ms");


    // For reference: the same reads dropping each file's bytes as soon as it is read.
    double dropMs = double.MaxValue;
    for (int r = 0; r < Rounds; r++)
        dropMs = Math.Min(dropMs, ReadWithFiveAtATime(files, keep: false));

    // For reference: the same reads, each also opened as a bundle and every entry inflated and checked.
    double openMs = double.MaxValue;
    for (int r = 0; r < Rounds; r++)
        openMs = Math.Min(openMs, ReadWithFiveAtATime(files, open: true, keep: false));

    ShellPaths.StreamingAssetsPath = output;
    var host = new HeadlessHost();
    Log.WriteToConsole = false;
    var manager = AssetBundleManager.Instance!;
    var init = manager.StartCoroutine(manager.Initialize());
    while (!init.isDone)
    {
        host.Step();
        Thread.Sleep(1);
    }

    // The baseline's code has run fourteen times in the references above; the load's runs once before
    // the rounds too, so that both sides are timed compiled. The first load is shown on its own.
    long peakManaged = 0;
    Settle();
    var (firstMs, _, firstPeak) = LoadAll(host, manager, names);
    peakManaged = Math.Max(peakManaged, firstPeak);
    CleanUp(host, manager);

    // Side by side: each round reads the files as the baseline (five at a time), then loads them all
    // through the manager; the figures are the medians, and the worst round's ratio is shown too.
    // Each side starts from a collected heap, so that neither pays for the garbage the other left.
    var baselineRuns = new List<double>();
    var loadRuns = new List<double>();
    var frameRuns = new List<int>();
    long loadAllocated = 0;
    int loadCollections = 0;
    for (int r = 0; r < Rounds; r++)
    {
        Settle();
        baselineRuns.Add(ReadWithFiveAtATime(files));
        Settle();
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        int collectionsBefore = GC.CollectionCount(0);
        var (ms, frames, peak) = LoadAll(host, manager, names);
        loadAllocated += GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        loadCollections += GC.CollectionCount(0) - collectionsBefore;
        loadRuns.Add(ms);
        frameRuns.Add(frames);
        peakManaged = Math.Max(peakManaged, peak);
        CleanUp(host, manager);
    }
    double baselineMs = Median(baselineRuns), bestMs = Median(loadRuns);
    int bestFrames = frameRuns.Order().ElementAt(Rounds / 2);
    double worstRatio = Enumerable.Range(0, Rounds).Max(r => loadRuns[r] / baselineRuns[r]);

    // The pump with every load in flight, pools warm: each call is one frame's pump.
    var (pumpNs, pumpBusyNs, pumpMaxNs, idleAlloc, idleFrames, busyFrames, inFlight) = MeasurePump(host, manager, names);

    Console.WriteLine();
    Console.WriteLine($"{"figure",-50} {"measured",14} {"goal",24}");
    Console.WriteLine($"{"baseline: read 500 files, 5 at a time, kept (median)",-50} {baselineMs,11:F1} ms {"",24}");
    Console.WriteLine($"{"reference: the same reads, each file dropped at once",-50} {dropMs,11:F1} ms {"",24}");
    Console.WriteLine($"{"reference: read and open as bundles, 5 at a time",-50} {openMs,11:F1} ms {"",24}");
    Console.WriteLine($"{"load 500 bundles through the manager (median)",-50} {bestMs,11:F1} ms {$"<= {1.5 * baselineMs:F1} ms (1.5x)",24}");
    Console.WriteLine($"{"  ratio to baseline (medians of " + Rounds + " rounds)",-50} {bestMs / baselineMs,13:F2}x {"<= 1.50x",24}");
    Console.WriteLine($"{"  worst round's ratio",-50} {worstRatio,13:F2}x {"<= 1.50x",24}");
    Console.WriteLine($"{"  rounds (baseline / load, ms)",-50} {string.Join("  ", baselineRuns.Zip(loadRuns, (b, l) => $"{b:F0}/{l:F0}"))}");
    Console.WriteLine($"{"  first load, before the rounds (code compiled as it runs)",-50} {firstMs,11:F1} ms {"",24}");
    Console.WriteLine($"{"  allocated per bundle loaded (its content included)",-50} {loadAllocated / (double)Rounds / names.Length / 1024.0,11:F1} KB {$"(content {totalBytes / 1024.0 / names.Length:F1} KB)",24}");
    Console.WriteLine($"{"  collections during a load (mean, any generation)",-50} {loadCollections / (double)Rounds,14:F1} {"",24}");
    Console.WriteLine($"{"  ratio to read-and-drop reference",-50} {bestMs / dropMs,13:F2}x {"",24}");
    Console.WriteLine($"{"  ratio to read-and-open reference",-50} {bestMs / openMs,13:F2}x {"",24}");
    Console.WriteLine($"{"  frames until all loads done",-50} {bestFrames,14} {"(back-to-back frames)",24}");
    Console.WriteLine($"{"  at 60 fps: at least 500 / 5 frames, i.e.",-50} {BundleCount / AssetBundleManager.MAX_ASSETBUNDLE_CREATE_NUM / 60.0 * 1000,11:F0} ms {"(one completion per slot)",24}");
    Console.WriteLine($"{"pump per frame, " + inFlight + " loads in flight",-50} {pumpNs / 1000.0,11:F2} us {"< 50 us",24}");
    Console.WriteLine($"{"  mean of frames in which a bundle completes",-50} {pumpBusyNs / 1000.0,11:F2} us {"(copies its assets)",24}");
    Console.WriteLine($"{"  slowest frame",-50} {pumpMaxNs / 1000.0,11:F2} us {"",24}");
    Console.WriteLine($"{"pump allocation per frame without completions",-50} {idleAlloc,12:F1} B {"0 B",24}");
    Console.WriteLine($"{"  frames measured (idle / with completions)",-50} {$"{idleFrames} / {busyFrames}",14} {"",24}");
    Console.WriteLine($"{"peak managed heap during loads",-50} {peakManaged / 1024.0 / 1024.0,11:F1} MB {"",24}");
    Console.WriteLine($"{"peak working set of the process",-50} {Process.GetCurrentProcess().PeakWorkingSet64 / 1024.0 / 1024.0,11:F1} MB {"",24}");
    Console.WriteLine($"{"pooled bundle loaders / requests made",-50} {$"{AssetBundleAsyncLoader.sequence} / {ResourceWebRequester.sequence}",14} {"",24}");
}
finally
{
    Directory.Delete(root, recursive: true);
}

static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

// Collects everything collectable, so the next timed phase starts from the same heap as the other side's.
// The collector chooses whether to compact: a forced compaction hands freed memory back to the system,
// and the next phase that keeps what it reads (the load) would pay for mapping it in again.
static void Settle()
{
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
}

// Empties the manager's caches, as a game does between levels, so that every round loads everything again.
static void CleanUp(HeadlessHost host, AssetBundleManager manager)
{
    bool cleaned = false;
    manager.CorCleanup(() => cleaned = true);
    while (!cleaned)
        host.Step();
}

static double ReadWithFiveAtATime(string[] files, bool open = false, bool keep = true)
{
    var kept = new byte[files.Length][];
    var watch = Stopwatch.StartNew();
    using var gate = new SemaphoreSlim(5);
    var tasks = files.Select(async (f, i) =>
    {
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            var data = await File.ReadAllBytesAsync(f).ConfigureAwait(false);
            if (keep)
                kept[i] = data;
            if (open)
            {
                // Open, then inflate and check every entry, as a bundle request does in the background.
                var bundle = Moonshell.Engine.Content.AssetBundle.LoadFromMemory(data, f);
                bundle.ReadAllEntries();
                bundle.Unload(true);
            }
            return data.Length;
        }
        finally
        {
            gate.Release();
        }
    }).ToArray();
    Task.WaitAll(tasks);
    double ms = watch.Elapsed.TotalMilliseconds;
    GC.KeepAlive(kept);
    return ms;
}

static (double Ms, int Frames, long PeakManaged) LoadAll(HeadlessHost host, AssetBundleManager manager, string[] names)
{
    var loads = new BaseAssetBundleAsyncLoader[names.Length];
    long peak = 0;
    var watch = Stopwatch.StartNew();
    for (int i = 0; i < names.Length; i++)
        loads[i] = manager.LoadAssetBundleAsync(names[i]);
    int frames = 0;
    int done = 0;
    while (done < loads.Length)
    {
        host.Step();
        frames++;
        done = 0;
        foreach (var load in loads)
            done += load.isDone ? 1 : 0;
        if ((frames & 63) == 0)
            peak = Math.Max(peak, GC.GetTotalMemory(false));
    }
    watch.Stop();
    peak = Math.Max(peak, GC.GetTotalMemory(false));
    foreach (var load in loads)
        load.Dispose();
    return (watch.Elapsed.TotalMilliseconds, frames, peak);
}

static (double MeanNs, double BusyMeanNs, double MaxNs, double IdleAlloc, int IdleFrames, int BusyFrames, int InFlight) MeasurePump(
    HeadlessHost host, AssetBundleManager manager, string[] names)
{
    var loads = new BaseAssetBundleAsyncLoader[names.Length];
    for (int i = 0; i < names.Length; i++)
        loads[i] = manager.LoadAssetBundleAsync(names[i]);
    int inFlight = manager.BundleLoadsInProgress;
    long idleTicks = 0, busyTicks = 0, maxTicks = 0, idleBytes = 0;
    int idle = 0, busy = 0, calls = 0;
    // Measure while at least 400 of the 500 loads are still in flight.
    while (manager.BundleLoadsInProgress >= 400 && calls < 200_000)
    {
        int before = manager.BundleLoadsInProgress + manager.prosessingWebRequester.Count * 1000 + manager.QueuedRequestCount * 1_000_000;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        manager.Pump();
        long ticks = Stopwatch.GetTimestamp() - start;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        int after = manager.BundleLoadsInProgress + manager.prosessingWebRequester.Count * 1000 + manager.QueuedRequestCount * 1_000_000;
        calls++;
        maxTicks = Math.Max(maxTicks, ticks);
        if (before == after)
        {
            idle++;
            idleTicks += ticks;
            idleBytes += allocated;
        }
        else
        {
            busy++;
            busyTicks += ticks;
        }
    }
    while (manager.IsProsessRunning || manager.QueuedRequestCount > 0)
        host.Step();
    foreach (var load in loads)
        load.Dispose();
    double nsPerTick = 1e9 / Stopwatch.Frequency;
    return (idle == 0 ? 0 : idleTicks * nsPerTick / idle, busy == 0 ? 0 : busyTicks * nsPerTick / busy, maxTicks * nsPerTick, idle == 0 ? 0 : (double)idleBytes / idle, idle, busy, inFlight);
}

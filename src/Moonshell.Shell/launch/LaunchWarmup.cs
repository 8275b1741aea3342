using System.IO.Compression;
using System.IO.Hashing;
using System.Text.Json;
using Moonshell.Engine;
using Moonshell.Lua;

namespace Moonshell.Shell;

/// <summary>Prepares, on two threads of its own, the code the launch routine runs first, while the main thread builds the engine or opens the window.</summary>
/// <remarks>
/// Most of a cold launch is the process meeting code for the first time: loading the native Lua
/// library, the runtime types and reflection data behind every class the scripts reach by name, the
/// archive and JSON readers of the bundle files. None of that depends on the game, so a throwaway Lua
/// environment with the shell's classes registered, and a small archive and JSON text read in memory,
/// go through the same paths on another core first. The main thread then finds that work done (or waits
/// for the part in progress) instead of doing it; nothing the warm-up makes is kept, and nothing it does
/// touches the engine, the scenes or any game state. A failure here only means a slower start, so it is
/// swallowed.
/// </remarks>
public static class LaunchWarmup
{
    private static int _started;

    /// <summary>Starts the warm-up, once per process; later calls do nothing.</summary>
    public static void Begin()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0)
            return;
        // Two threads: the bundle files are read a few milliseconds into the launch, Lua comes later
        // but has more to prepare.
        Start(WarmBundleReading, "launch warm-up: bundles");
        Start(WarmLua, "launch warm-up: Lua");
    }

    private static void Start(Action step, string name) =>
        new Thread(() => Report(Try(step)), maxStackSize: 1 << 20) { IsBackground = true, Name = name }.Start();

    /// <summary>Runs every warm-up step on the calling thread; returns why steps failed (none when all ran).</summary>
    internal static IReadOnlyList<string> RunNow() =>
        new[] { Try(WarmBundleReading), Try(WarmLua) }.OfType<string>().ToList();

    // The thread pool and the task machinery that read the bundle files, the error stream the log
    // writes to, and the archive, checksum and JSON readers that the bundle files and the manifest go through.
    private static void WarmBundleReading()
    {
        Task.Run(static () => { }).Wait();
        _ = Console.Error;
        using var read = new ZipArchive(new MemoryStream(SmallBundle, writable: false), ZipArchiveMode.Read);
        foreach (var entry in read.Entries)
        {
            var bytes = new byte[entry.Length];
            using (var stream = entry.Open())
                stream.ReadExactly(bytes);
            if (Crc32.HashToUInt32(bytes) != entry.Crc32)
                throw new InvalidDataException("the warm-up archive's entry fails its checksum");
            using var json = JsonDocument.Parse(bytes);
            foreach (var bundle in json.RootElement.GetProperty("bundles").EnumerateArray())
                _ = bundle.GetProperty("name").GetString();
        }
    }

    // A Lua environment like the game's, with every class registered and a host constructor called once.
    private static void WarmLua()
    {
        using var env = new LuaEnvironment(LuaEnvironment.DefaultMemoryLimit);
        ShellBindings.Register(env);
        env.DoString("local _ = typeof(CS.Moonshell.TextLabel), CS.Moonshell.WaitForSeconds(1)", "=warm-up");
    }

    // A zip archive of one deflated JSON entry, as the packer writes bundles.
    private static readonly byte[] SmallBundle =
    [
        0x50, 0x4b, 0x03, 0x04, 0x14, 0x00, 0x00, 0x00, 0x08, 0x00, 0x00, 0x00, 0x21, 0x5c, 0xa6, 0xf9,
        0xd1, 0x7f, 0x3a, 0x00, 0x00, 0x00, 0x67, 0x00, 0x00, 0x00, 0x10, 0x00, 0x00, 0x00, 0x41, 0x73,
        0x73, 0x65, 0x74, 0x73, 0x2f, 0x77, 0x61, 0x72, 0x6d, 0x2e, 0x6a, 0x73, 0x6f, 0x6e, 0xab, 0x56,
        0x4a, 0x2a, 0xcd, 0x4b, 0xc9, 0x49, 0x2d, 0x56, 0xb2, 0x8a, 0xae, 0x56, 0xca, 0x4b, 0xcc, 0x4d,
        0x55, 0xb2, 0x52, 0x2a, 0x4f, 0x2c, 0xca, 0x55, 0xd2, 0x51, 0xca, 0x48, 0x2c, 0xce, 0x00, 0xf2,
        0x0c, 0x80, 0xcc, 0x94, 0xd4, 0x82, 0xd4, 0xbc, 0x94, 0xd4, 0xbc, 0xe4, 0x4c, 0xb0, 0xca, 0xd8,
        0x5a, 0x1d, 0x52, 0x14, 0xc7, 0xd6, 0x02, 0x00, 0x50, 0x4b, 0x01, 0x02, 0x14, 0x03, 0x14, 0x00,
        0x00, 0x00, 0x08, 0x00, 0x00, 0x00, 0x21, 0x5c, 0xa6, 0xf9, 0xd1, 0x7f, 0x3a, 0x00, 0x00, 0x00,
        0x67, 0x00, 0x00, 0x00, 0x10, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00,
        0x80, 0x01, 0x00, 0x00, 0x00, 0x00, 0x41, 0x73, 0x73, 0x65, 0x74, 0x73, 0x2f, 0x77, 0x61, 0x72,
        0x6d, 0x2e, 0x6a, 0x73, 0x6f, 0x6e, 0x50, 0x4b, 0x05, 0x06, 0x00, 0x00, 0x00, 0x00, 0x01, 0x00,
        0x01, 0x00, 0x3e, 0x00, 0x00, 0x00, 0x68, 0x00, 0x00, 0x00, 0x00, 0x00
    ];

    private static string? Try(Action step)
    {
        try
        {
            step();
            return null;
        }
        catch (Exception e)
        {
            return e.GetType().Name + ": " + e.Message;
        }
    }

    private static void Report(string? failure)
    {
        if (failure is not null)
            Log.Info("moonshell: the launch warm-up stopped early (" + failure + ")");
    }
}

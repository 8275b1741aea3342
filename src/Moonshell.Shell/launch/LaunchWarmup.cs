using Moonshell.Engine;
using Moonshell.Engine.Content;

namespace Moonshell.Shell.Launch;

/// <summary>Prepares, on a thread of its own, the bundle reading the launch routine runs first, while the main thread builds the engine or opens the window.</summary>
/// <remarks>
/// Most of a cold launch is the process meeting code for the first time: the archive, checksum and
/// manifest readers of the bundle files among it. None of that depends on the game, so a small manifest
/// bundle read in memory (<see cref="ContentWarmup"/>) goes through the same paths on another core first.
/// The main thread then finds that work done (or waits for the part in progress) instead of doing it;
/// nothing the warm-up makes is kept, and nothing it does touches the engine, the scenes or any game
/// state. A failure here only means a slower start, so it is only logged. The Lua side needs no warm-up:
/// the game's own environment is made on a worker meanwhile (<see cref="Moonshell.Shell.Lua.PreparedLuaEnvironment"/>),
/// and a second, throwaway one beside it only cost the process processor time (measured in bench/startup).
/// </remarks>
public static class LaunchWarmup
{
    [KeptAcrossResets("the warm-up runs once per process")]
    private static int _started;

    /// <summary>Starts the warm-up, once per process; later calls do nothing.</summary>
    public static void Begin()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0)
            return;
        Start(WarmBundleReading, "launch warm-up: bundles");
    }

    private static void Start(Action step, string name) =>
        new Thread(() => Report(Try(step)), maxStackSize: 1 << 20) { IsBackground = true, Name = name }.Start();

    /// <summary>Runs every warm-up step on the calling thread; returns why steps failed (none when all ran).</summary>
    internal static IReadOnlyList<string> RunNow() =>
        new[] { Try(WarmBundleReading) }.OfType<string>().ToList();

    // The thread pool and the task machinery that read the bundle files, the error stream the log
    // writes to, and the engine's archive, checksum and manifest readers.
    private static void WarmBundleReading()
    {
        Task.Run(static () => { }).Wait();
        _ = Console.Error;
        ContentWarmup.Run();
    }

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

using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Lua;
using Moonshell.Shell.Lua;

namespace Moonshell.Shell.Launch;

/// <summary>Prepares, on two threads of its own, the code the launch routine runs first, while the main thread builds the engine or opens the window.</summary>
/// <remarks>
/// Most of a cold launch is the process meeting code for the first time: loading the native Lua
/// library, the runtime types and reflection data behind every class the scripts reach by name, the
/// archive, checksum and manifest readers of the bundle files. None of that depends on the game, so a
/// throwaway Lua environment with the shell's classes registered, and a small manifest bundle read in
/// memory (<see cref="ContentWarmup"/>), go through the same paths on another core first. The main
/// thread then finds that work done (or waits for the part in progress) instead of doing it; nothing the
/// warm-up makes is kept, and nothing it does touches the engine, the scenes or any game state. A failure
/// here only means a slower start, so it is only logged.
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
    // writes to, and the engine's archive, checksum and manifest readers.
    private static void WarmBundleReading()
    {
        Task.Run(static () => { }).Wait();
        _ = Console.Error;
        ContentWarmup.Run();
    }

    // A Lua environment like the game's, with every class registered and a host constructor called once.
    private static void WarmLua()
    {
        using var env = new LuaEnvironment(LuaEnvironment.DefaultMemoryLimit);
        ShellBindings.Register(env);
        env.DoString("local _ = typeof(CS.Moonshell.TextLabel), CS.Moonshell.WaitForSeconds(1)", "=warm-up");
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

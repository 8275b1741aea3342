using Moonshell.Engine;
using Moonshell.Lua;
using Moonshell.Shell.Launch;

namespace Moonshell.Shell.Lua;

/// <summary>The game's Lua environment made on a thread of its own while the main thread opens the window, then handed to the main thread.</summary>
/// <remarks>
/// What an environment holds before the game's own settings (the Lua state, the "rapidjson" module, every
/// shell class registered, print sent to the log) depends on nothing of the game, and takes the main
/// thread milliseconds it would otherwise spend after the window is up. <see cref="Begin"/> starts it
/// for one run; the first <see cref="XLuaManager.InitLuaEnv"/> takes it (<see cref="Take"/>) when its
/// memory cap and libraries are the ones asked for, and makes its own otherwise. The worker is done with
/// the environment before the task ends, and the main thread waits for the task before it moves the
/// environment over, so Lua is never used from two threads at a time.
/// </remarks>
public static class PreparedLuaEnvironment
{
    private sealed record Prepared(long MemoryLimit, bool FullLibraries, Task<LuaEnvironment> Environment);

    // One run's environment at a time; a new engine must not drop it, since the host makes the engine
    // after the preparation began and before the launch takes it.
    [KeptAcrossResets("made before the run's engine, taken by its launch")]
    private static Prepared? _pending;

    /// <summary>Starts making an environment with the Lua heap cap and libraries the next one gets; one begun before and not taken is closed.</summary>
    public static void Begin()
    {
        Discard();
        long memoryLimit = XLuaManager.MemoryLimit;
        bool fullLibraries = ShellState.FullLuaLibraries;
        var made = Task.Factory.StartNew(() =>
        {
            var env = new LuaEnvironment(memoryLimit, fullLibraries);
            try
            {
                return Fill(env);
            }
            catch
            {
                env.Dispose();
                throw;
            }
        }, CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);
        Interlocked.Exchange(ref _pending, new Prepared(memoryLimit, fullLibraries, made));
    }

    /// <summary>Returns the prepared environment, now the calling thread's, when it was made with these settings; else null (none begun, a failure, other settings).</summary>
    /// <remarks>An environment that does not fit is closed; a failure while preparing is left to the caller's own try, which meets it again and reports it.</remarks>
    internal static LuaEnvironment? Take(long memoryLimit, bool fullLibraries)
    {
        if (Interlocked.Exchange(ref _pending, null) is not { } prepared)
            return null;
        LuaEnvironment? env = Wait(prepared);
        if (env is null)
            return null;
        if (prepared.MemoryLimit == memoryLimit && prepared.FullLibraries == fullLibraries)
            return env;
        env.Dispose();
        return null;
    }

    /// <summary>Closes a prepared environment no launch took (the run ended before its Lua started).</summary>
    public static void Discard()
    {
        if (Interlocked.Exchange(ref _pending, null) is { } prepared)
            Wait(prepared)?.Dispose();
    }

    /// <summary>Gives an environment what every game's has before its own settings: the "rapidjson" module, the shell's classes, print to the log.</summary>
    internal static LuaEnvironment Fill(LuaEnvironment env)
    {
        env.RegisterBuiltinModule("rapidjson", LuaEnvironment.RapidJsonOpener);
        ShellBindings.Register(env);
        // Standard output may carry the host channel; script prints go to the log instead.
        env.RunChunk(System.Text.Encoding.UTF8.GetBytes(PrintToLog), "=print");
        return env;
    }

    private const string PrintToLog = """
        local info, select, tostring, concat = CS.Moonshell.Log.Info, select, tostring, table.concat
        function print(...)
            local n, parts = select('#', ...), {...}
            for i = 1, n do parts[i] = tostring(parts[i]) end
            info(concat(parts, '\t', 1, n))
        end
        """;

    // The environment once the worker is done with it, moved to the calling thread; null when making it failed.
    private static LuaEnvironment? Wait(Prepared prepared)
    {
        try
        {
            LuaEnvironment env = prepared.Environment.GetAwaiter().GetResult();
            env.MoveToCurrentThread();
            return env;
        }
        catch (Exception)
        {
            // Whatever failed fails again in the caller's own making of an environment, which reports it.
            return null;
        }
    }
}

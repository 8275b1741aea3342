using Moonshell.Engine;
using Moonshell.Shell.Lua;

namespace Moonshell.Desktop.Launch;

/// <summary>Samples a running game's memory every so many frames: the managed heap and the Lua heap, each after a full collection, and the Lua registry's entries.</summary>
/// <remarks>
/// A soak attaches one to a headless run's engine (<see cref="GameRun.Run"/>) and plays the game for a long
/// time; once the game has warmed up (its assets loaded, its caches filled) none of the figures may keep
/// growing. A sample is taken after the frame's logic, when no script is running.
/// </remarks>
internal sealed class MemorySampler
{
    /// <summary>One sample: the frame, the managed bytes in use, the Lua heap's bytes, the registry's entries and the host objects Lua holds.</summary>
    public readonly record struct Sample(int Frame, long ManagedBytes, long LuaBytes, long RegistryEntries, int HostObjects);

    private readonly GameEngine _engine;
    private readonly int _every;
    private XLuaManager? _lua;

    /// <summary>Samples <paramref name="engine"/> at every frame whose number is a multiple of <paramref name="every"/>.</summary>
    public MemorySampler(GameEngine engine, int every)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(every, 1);
        _engine = engine;
        _every = every;
        engine.AddAfterUpdateHook(Take);
    }

    /// <summary>Gets the samples taken so far, in frame order.</summary>
    public List<Sample> Samples { get; } = new();

    /// <summary>Returns how much each figure grows per 1,000 frames over the samples from <paramref name="skip"/> on (a least-squares line through them).</summary>
    public (double Managed, double Lua, double Registry) GrowthPerThousandFrames(int skip)
    {
        var later = Samples.Skip(skip).ToList();
        if (later.Count < 2)
            throw new InvalidOperationException($"{Samples.Count} samples leave fewer than two after the first {skip}");
        return (Slope(later, s => s.ManagedBytes), Slope(later, s => s.LuaBytes), Slope(later, s => s.RegistryEntries));
    }

    private static double Slope(List<Sample> samples, Func<Sample, long> value)
    {
        double meanX = samples.Average(s => (double)s.Frame), meanY = samples.Average(s => (double)value(s));
        double num = 0, den = 0;
        foreach (var s in samples)
        {
            num += (s.Frame - meanX) * (value(s) - meanY);
            den += (s.Frame - meanX) * (s.Frame - meanX);
        }
        return num / den * 1000;
    }

    private void Take()
    {
        int frame = _engine.Time.frameCount;
        if (frame % _every != 0)
            return;
        _lua ??= EngineObject.FindObjectOfType<XLuaManager>();
        if (_lua?.GetLuaEnv() is not { IsClosed: false } env)
            return;
        // Managed first: finalised handles give their Lua references back, which Lua's collection then frees.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        env.DoString("collectgarbage('collect')", "=memory sample");
        Samples.Add(new Sample(frame, GC.GetTotalMemory(false), env.MemoryInUse, env.RegistryEntryCount, env.HostObjectCount));
    }
}

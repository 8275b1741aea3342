using Moonshell.Engine.Content;

namespace Moonshell.Engine;

/// <summary>Collects what the engine modules add (<see cref="IEngineModule.Register"/>); every engine made is built from it.</summary>
/// <remarks>
/// Asset kinds and resets are process-wide and take effect at once. Components, per-engine state and frame
/// calls are applied to each engine as it is made, in the order the modules declared them; a call at a frame
/// point is bound once per engine, so a frame makes no delegates.
/// </remarks>
public sealed class EngineModuleBuilder
{
    private readonly List<Type> _components = new();
    private readonly List<Func<GameEngine, object>> _features = new();
    private readonly List<(FramePoint Point, Func<GameEngine, Action> Bind)> _phases = new();
    private readonly List<Func<TimeSpan, bool>> _settleWaits = new();

    internal EngineModuleBuilder()
    {
    }

    internal IReadOnlyList<Type> Components => _components;

    internal IReadOnlyList<Func<GameEngine, object>> Features => _features;

    internal IReadOnlyList<(FramePoint Point, Func<GameEngine, Action> Bind)> Phases => _phases;

    internal IReadOnlyList<Func<TimeSpan, bool>> SettleWaits => _settleWaits;

    /// <summary>Adds a component class that scene and template files may name (<see cref="GameEngine.Components"/>).</summary>
    public EngineModuleBuilder Component<T>()
        where T : Component
    {
        _components.Add(typeof(T));
        return this;
    }

    /// <summary>Adds state every engine keeps for the module, made with the engine; <see cref="GameEngine.Feature{T}"/> finds it.</summary>
    /// <remarks>One module owns each type; a second registration of the same type is refused.</remarks>
    public EngineModuleBuilder Feature<T>(Func<GameEngine, T> make)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        if (FeatureSlot<T>.Index >= 0)
            throw new InvalidOperationException($"a module already keeps a {typeof(T).Name} per engine");
        FeatureSlot<T>.Index = _features.Count;
        _features.Add(make);
        return this;
    }

    /// <summary>Adds a call the engine makes at a point of every frame; <paramref name="bind"/> makes it once for each engine.</summary>
    public EngineModuleBuilder Phase(FramePoint point, Func<GameEngine, Action> bind)
    {
        ArgumentNullException.ThrowIfNull(bind);
        _phases.Add((point, bind));
        return this;
    }

    /// <summary>Adds an asset kind: bundle entries with this file ending load through <paramref name="decode"/> as <paramref name="mainType"/>.</summary>
    public EngineModuleBuilder AssetKind(string extension, Type mainType, AssetDecoder decode)
    {
        AssetKinds.Add(extension, mainType, decode);
        return this;
    }

    /// <summary>Adds a call that empties the module's process-wide state when an engine is made (<see cref="GameEngine.RegisterReset"/>).</summary>
    public EngineModuleBuilder Reset(Action reset)
    {
        GameEngine.RegisterReset(reset);
        return this;
    }

    /// <summary>Adds a wait a headless host makes before each settled frame: until the module's background work in flight has finished, at most the given time.</summary>
    public EngineModuleBuilder Settle(Func<TimeSpan, bool> waitUntilSettled)
    {
        ArgumentNullException.ThrowIfNull(waitUntilSettled);
        _settleWaits.Add(waitUntilSettled);
        return this;
    }
}

// The slot of a module's state in each engine's feature array; -1 until a module registers the type.
internal static class FeatureSlot<T>
{
    [KeptAcrossResets("the state's place in every engine, fixed once per process when its module registers")]
    public static int Index = -1;
}

using System.Collections.Concurrent;
using System.Reflection;

namespace Moonshell.Engine;

/// <summary>Which per-frame and per-step handlers a behaviour class overrides; the frame loop skips the others.</summary>
[Flags]
internal enum LifecycleHooks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}

/// <summary>Finds, once per behaviour class, which per-frame and per-step handlers it overrides.</summary>
internal static class LifecycleHookCache
{
    [KeptAcrossResets("per-type reflection results, the same for every engine")]
    private static readonly ConcurrentDictionary<Type, LifecycleHooks> Cache = new();

    /// <summary>
    /// Racing first calls may both run Find; they compute equal masks, so either result can be
    /// stored.
    /// </summary>
    public static LifecycleHooks For(Type type) => Cache.GetOrAdd(type, Find);

    private static LifecycleHooks Find(Type type)
    {
        var hooks = LifecycleHooks.None;
        if (Overrides(type, nameof(Behaviour.Update)))
            hooks |= LifecycleHooks.Update;
        if (Overrides(type, nameof(Behaviour.LateUpdate)))
            hooks |= LifecycleHooks.LateUpdate;
        if (Overrides(type, nameof(Behaviour.FixedUpdate)))
            hooks |= LifecycleHooks.FixedUpdate;
        return hooks;
    }

    private static bool Overrides(Type type, string method)
    {
        // Matching the empty parameter list keeps overloads that take arguments from making the
        // lookup ambiguous.
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // The base definition rules out a method that merely hides the handler with "new"; an
        // override inherited from an intermediate class still counts.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}

using System.Collections;
using System.Runtime.CompilerServices;
using Moonshell.Engine;
using Moonshell.Lua;

namespace Moonshell.Shell.Lua;

/// <summary>Knows which frame routines hold functions of a Lua environment, so they stop when it closes.</summary>
/// <remarks>
/// A Lua coroutine stepped as a routine belongs to its environment by itself; a host routine that
/// calls a Lua function later is bound with <see cref="Bind"/>. Without this a restart would leave
/// them calling into the closed environment.
/// </remarks>
public static class LuaRoutines
{
    // Host routines and the environment whose function each calls; entries go with the routines.
    private static readonly ConditionalWeakTable<IEnumerator, LuaEnvironment> Bound = new();

    /// <summary>Marks a routine as calling a function of the environment; returns the routine.</summary>
    [HostOnly]
    public static IEnumerator Bind(IEnumerator routine, LuaFunction? function)
    {
        if (function is not null)
            Bound.AddOrUpdate(routine, function.Environment);
        return routine;
    }

    /// <summary>Stops every routine of the running engine that steps or calls into the environment; returns how many.</summary>
    [HostOnly]
    public static int StopBoundTo(LuaEnvironment env) =>
        GameEngine.Current?.StopRoutines(e =>
            (e is LuaCoroutine c && ReferenceEquals(c.Environment, env))
            || (Bound.TryGetValue(e, out var bound) && ReferenceEquals(bound, env))) ?? 0;
}

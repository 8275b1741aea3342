using System.Collections;

namespace Moonshell.Engine;

/// <summary>The handle of a running frame routine; yield it from another routine to wait until it ends.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator enumerator)
    {
        this.owner = owner;
        this.enumerator = enumerator;
    }

    internal Behaviour owner { get; }
    internal IEnumerator enumerator { get; }
    internal RoutineWait wait;
    internal int stamp;           // frame, physics step or end-of-frame pass at which the wait began
    internal double until;        // game or real time at which a timed wait ends
    internal object? waitingOn;   // the routine or operation waited for
    internal bool stepping;       // inside MoveNext
    internal List<Coroutine>? waiters;

    /// <summary>Gets whether the routine has ended: finished, stopped, failed, or ended with its object.</summary>
    public bool isDone { get; internal set; }

    /// <summary>Gets whether the routine ended by throwing an exception.</summary>
    public bool failed { get; internal set; }
}

internal enum RoutineWait
{
    None,
    NextFrame,
    GameSeconds,
    RealSeconds,
    FixedStep,
    EndOfFrame,
    Routine,
    Operation,
    Ready,
}

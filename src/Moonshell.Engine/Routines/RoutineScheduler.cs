using System.Collections;

namespace Moonshell.Engine;

/// <summary>Steps one engine's frame routines at the points of the frame their wait values name.</summary>
/// <remarks>
/// Wait values: null or any unknown value waits one frame; <see cref="WaitForSeconds"/> game time;
/// <see cref="WaitForSecondsRealtime"/> real time (both ended as <see cref="Durations"/> rounds); <see cref="WaitForFixedUpdate"/> the next physics
/// step; <see cref="WaitForEndOfFrame"/> the end of the frame; a <see cref="Coroutine"/> until it ends;
/// an <see cref="IEnumerator"/> runs as a nested routine of the same behaviour and is waited for; an
/// <see cref="IKeepWaiting"/> until it stops asking to wait. Every wait but the two stage waits and the
/// wait on a routine resumes in the after-Update pass of a later frame. A routine that ends naturally
/// resumes the routines waiting for it at once; one that is stopped lets them resume in the next pass.
/// </remarks>
internal sealed class RoutineScheduler
{
    private readonly GameEngine _engine;
    private readonly List<Coroutine?> _routines = new();
    private int _endOfFramePass;

    public RoutineScheduler(GameEngine engine) => _engine = engine;

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var r in _routines)
            {
                if (r is { isDone: false })
                    n++;
            }
            return n;
        }
    }

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (owner.IsDestroyed || !owner.IsAttached || !owner.gameObject.running)
        {
            Log.Error($"the routine could not be started because the object '{owner.name}' is inactive or destroyed");
            co.isDone = true;
            return co;
        }
        (owner.routines ??= new List<Coroutine>(2)).Add(co);
        _routines.Add(co);
        Advance(co);
        return co;
    }

    public void Stop(Coroutine co)
    {
        if (co.isDone)
            return;
        End(co, failed: false);
        if (!co.stepping)
            DisposeEnumerator(co);
        ReleaseWaiters(co, resumeNow: false);
    }

    // Stops, as Stop does, every running routine whose enumerator matches; returns how many.
    public int StopWhere(Func<IEnumerator, bool> matches)
    {
        var found = new List<Coroutine>();
        foreach (var co in _routines)
        {
            if (co is { isDone: false } && matches(co.enumerator))
                found.Add(co);
        }
        foreach (var co in found)
            Stop(co);
        return found.Count;
    }

    public void StopAll(Behaviour owner)
    {
        var list = owner.routines;
        if (list is null)
            return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i < list.Count)
                Stop(list[i]);
        }
    }

    public void ResumeAfterUpdate()
    {
        var time = _engine.Time;
        int frame = time.frameCount;
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _routines[i];
            if (co is null || co.isDone || co.stepping)
                continue;
            bool resume;
            switch (co.wait)
            {
                case RoutineWait.NextFrame:
                    resume = frame > co.stamp;
                    break;
                case RoutineWait.GameSeconds:
                    resume = frame > co.stamp && time.gameTime >= co.until;
                    break;
                case RoutineWait.RealSeconds:
                    resume = frame > co.stamp && time.realTime >= co.until;
                    break;
                case RoutineWait.Operation:
                    if (frame <= co.stamp)
                        continue;
                    try
                    {
                        resume = !((IKeepWaiting)co.waitingOn!).keepWaiting;
                    }
                    catch (Exception e)
                    {
                        Fail(co, e);
                        continue;
                    }
                    break;
                case RoutineWait.Ready:
                    resume = true;
                    break;
                default:
                    resume = false;
                    break;
            }
            if (resume)
                Advance(co);
        }
    }

    public void ResumeAfterFixedStep()
    {
        int step = _engine.Time.fixedStepCount;
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _routines[i];
            if (co is { isDone: false, stepping: false, wait: RoutineWait.FixedStep } && step > co.stamp)
                Advance(co);
        }
    }

    public void ResumeEndOfFrame()
    {
        _endOfFramePass++;
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _routines[i];
            if (co is { isDone: false, stepping: false, wait: RoutineWait.EndOfFrame } && _endOfFramePass > co.stamp)
                Advance(co);
        }
    }

    public void Compact()
    {
        int w = 0;
        for (int r = 0; r < _routines.Count; r++)
        {
            var co = _routines[r];
            if (co is { isDone: false })
                _routines[w++] = co;
        }
        if (w < _routines.Count)
            _routines.RemoveRange(w, _routines.Count - w);
    }

    public void Clear() => _routines.Clear();

    // Runs the routine until its next real wait, its end or its failure.
    private void Advance(Coroutine co)
    {
        while (true)
        {
            bool more;
            co.stepping = true;
            co.wait = RoutineWait.None;
            co.waitingOn = null;
            try
            {
                more = co.enumerator.MoveNext();
            }
            catch (Exception e)
            {
                co.stepping = false;
                Fail(co, e);
                return;
            }
            co.stepping = false;
            if (co.isDone)
            {
                // Stopped from inside its own step (or its object went away meanwhile).
                DisposeEnumerator(co);
                return;
            }
            if (!more)
            {
                End(co, failed: false);
                ReleaseWaiters(co, resumeNow: true);
                return;
            }
            if (SetWait(co, co.enumerator.Current))
                return;
            if (co.isDone)
            {
                // A nested routine's first step ended this one (stopped it, or its object went away).
                DisposeEnumerator(co);
                return;
            }
        }
    }

    // Records what the routine waits for; returns false when it may go on at once.
    private bool SetWait(Coroutine co, object? value)
    {
        var time = _engine.Time;
        switch (value)
        {
            case null:
                co.wait = RoutineWait.NextFrame;
                co.stamp = time.frameCount;
                return true;
            case WaitForSeconds s:
                co.wait = RoutineWait.GameSeconds;
                co.stamp = time.frameCount;
                co.until = Durations.EndOf(time.gameTime, s.seconds);
                return true;
            case WaitForSecondsRealtime r:
                co.wait = RoutineWait.RealSeconds;
                co.stamp = time.frameCount;
                co.until = Durations.EndOf(time.realTime, r.waitTime);
                return true;
            case WaitForFixedUpdate:
                co.wait = RoutineWait.FixedStep;
                co.stamp = time.fixedStepCount;
                return true;
            case WaitForEndOfFrame:
                co.wait = RoutineWait.EndOfFrame;
                co.stamp = _endOfFramePass;
                return true;
            case Coroutine other:
                return WaitOn(co, other);
            case IEnumerator nested:
                if (co.owner.IsDestroyed || !co.owner.gameObject.running)
                    return true; // the owner went away during this step; End already ran or will run
                return WaitOn(co, Start(co.owner, nested));
            case IKeepWaiting op:
                co.wait = RoutineWait.Operation;
                co.stamp = time.frameCount;
                co.waitingOn = op;
                return true;
            default:
                co.wait = RoutineWait.NextFrame;
                co.stamp = time.frameCount;
                return true;
        }
    }

    private static bool WaitOn(Coroutine co, Coroutine other)
    {
        if (other.isDone || ReferenceEquals(other, co))
            return false;
        co.wait = RoutineWait.Routine;
        co.waitingOn = other;
        (other.waiters ??= new List<Coroutine>(1)).Add(co);
        return true;
    }

    private void ReleaseWaiters(Coroutine co, bool resumeNow)
    {
        var waiters = co.waiters;
        if (waiters is null)
            return;
        co.waiters = null;
        foreach (var w in waiters)
        {
            if (w.isDone || w.wait != RoutineWait.Routine || !ReferenceEquals(w.waitingOn, co))
                continue;
            if (resumeNow && !w.stepping)
                Advance(w);
            else
                w.wait = RoutineWait.Ready;
        }
    }

    private void Fail(Coroutine co, Exception e)
    {
        End(co, failed: true);
        DisposeEnumerator(co);
        Log.Exception(e, $"a routine of {co.owner.GetType().Name} on '{co.owner.name}'");
        ReleaseWaiters(co, resumeNow: false);
    }

    private static void End(Coroutine co, bool failed)
    {
        co.isDone = true;
        co.failed = failed;
        co.wait = RoutineWait.None;
        co.waitingOn = null;
        co.owner.routines?.Remove(co);
    }

    private static void DisposeEnumerator(Coroutine co)
    {
        try
        {
            (co.enumerator as IDisposable)?.Dispose();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}

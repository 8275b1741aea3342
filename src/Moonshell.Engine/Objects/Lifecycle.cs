/*
 * Turns activation, enabling and destruction into handler calls on one engine's behaviours, and
 * runs the per-frame walks over those that are live. GameObject.RefreshRunning works out an
 * object's state and calls SetRunning, which handles that object's components and then refreshes
 * its children, so a change travels down the tree. Activate leads to Enable, which fills Live and
 * PendingStart; RunStarts then sets the started flag that the update walks require. Handlers may
 * call back into this class, so state flags are set before the handlers run, and a handler's
 * exception is logged without ending the walk.
 */
using System.Buffers;

namespace Moonshell.Engine;

/// <summary>Runs the lifecycle handlers of one engine's behaviours and keeps the enabled list.</summary>
internal sealed class Lifecycle
{
    private readonly GameEngine _engine;

    public Lifecycle(GameEngine engine) => _engine = engine;

    /// <summary>
    /// Holds behaviours from Enable until Disable or destruction. Its hooks and items are read by
    /// the same index, and an item may be null, so each walk tests for that.
    /// </summary>
    public BehaviourList Live { get; } = new();

    /// <summary>
    /// Filled by Enable and emptied by RunStarts; a behaviour's pendingStart flag keeps it from
    /// being listed twice.
    /// </summary>
    public List<Behaviour> PendingStart { get; } = new();

    // Makes a behaviour on a running object live: Awake once, then OnEnable when it is enabled.
    public void Activate(Behaviour b)
    {
        if (!b.awoken)
        {
            // Set before the call, so an Awake that leads back here cannot run a second time, and
            // one that throws is not retried.
            b.awoken = true;
            // Awake may destroy the behaviour or deactivate its object; enabling must then not
            // follow. A later activation skips Awake and goes straight to Enable.
            Call(b, static x => x.Awake());
            if (b.IsDestroyed || !b.gameObject.running)
                return;
        }
        if (b.enabled && !b.live)
            Enable(b);
    }

    public void Enable(Behaviour b)
    {
        if (b.live || b.IsDestroyed)
            return;
        b.live = true;
        HierarchyVersion.Changed();
        Live.Add(b);
        // Disabling leaves the entry in PendingStart, so off and on again before the start stage
        // adds no second one.
        if (!b.started && !b.pendingStart)
        {
            b.pendingStart = true;
            PendingStart.Add(b);
        }
        Call(b, static x => x.OnEnable());
    }

    public void Disable(Behaviour b)
    {
        if (!b.live)
            return;
        b.live = false;
        HierarchyVersion.Changed();
        Live.Remove(b);
        Call(b, static x => x.OnDisable());
    }

    // Switches the lifecycle of an object and its descendants on or off.
    public void SetRunning(GameObject go, bool run)
    {
        if (go.running == run)
            return;
        // Set before any handler runs: a handler that switches the object back makes a nested
        // call, and the loops below see the flag change and stop.
        go.running = run;
        // Handlers may add or destroy components meanwhile, so the walk goes over the list as it was.
        int count = go.componentCount;
        // The rented array may be longer than asked for, so the loops are bounded by count, not by
        // its length.
        var components = ArrayPool<Component>.Shared.Rent(count);
        try
        {
            for (int i = 0; i < count; i++)
                components[i] = go.ComponentAt(i);
            if (run)
            {
                for (int i = 0; i < count && go.running; i++)
                {
                    if (components[i] is Behaviour { IsDestroyed: false } b)
                        Activate(b);
                }
            }
            else
            {
                // A handler that activates the object again ends the walk: that activation enabled them all.
                for (int i = 0; i < count && !go.running; i++)
                {
                    if (components[i] is Behaviour b)
                    {
                        // Deactivation ends the object's routines; disabling a behaviour alone does not.
                        _engine.Routines.StopAll(b);
                        Disable(b);
                    }
                }
            }
        }
        finally
        {
            // Cleared so that the shared pool does not keep components reachable.
            Array.Clear(components, 0, count);
            ArrayPool<Component>.Shared.Return(components);
        }
        // Each child works out its state from the parent's current flag, not from run, so a nested
        // switch is respected. Indexing allows the list to change during the walk, where foreach
        // would throw.
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
            children[i].gameObject.RefreshRunning();
    }

    public void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed || go.destroying)
            return;
        // The order matters. Marking the whole subtree first makes nested destroys return,
        // reparenting throw and RefreshRunning yield false. OnDisable and OnDestroy then run while
        // the objects are still usable, and only the top is detached, so the links below it remain
        // for MarkDestroyed to follow.
        MarkDestroying(go.transform);
        SetRunning(go, false);
        CallOnDestroy(go.transform);
        go.transform.DetachForDestroy();
        MarkDestroyed(go.transform);
    }

    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed || c.destroying)
            return;
        if (c is Transform)
        {
            Log.Error($"the transform of '{c.name}' cannot be destroyed on its own; destroy the scene object");
            return;
        }
        c.destroying = true;
        if (c is Behaviour b)
        {
            _engine.Routines.StopAll(b);
            Disable(b);
            // A behaviour whose Awake never ran gets no OnDestroy either.
            if (b.awoken)
                Call(b, static x => x.OnDestroy());
        }
        // Removed only after the handlers, so OnDisable and OnDestroy can still find the component
        // on its object.
        if (c.IsAttached)
            c.gameObject.RemoveComponentEntry(c);
        c.IsDestroyed = true;
    }

    // Runs the three per-frame walks; the walk length is fixed when it begins.
    public void RunFixedUpdate()
    {
        if (!Live.Any(LifecycleHooks.FixedUpdate))
            return;
        int n = Live.count;
        for (int i = 0; i < n; i++)
        {
            // The hook bits are tested first, so classes that do not override the handler are
            // passed over without reading the behaviour.
            if ((Live.hooks[i] & LifecycleHooks.FixedUpdate) == 0)
                continue;
            var b = Live.items[i];
            if (b is null || !b.started)
                continue;
            try
            {
                b.FixedUpdate();
            }
            catch (Exception e)
            {
                Log.Exception(e, Where("FixedUpdate", b));
            }
        }
    }

    public void RunUpdate()
    {
        if (!Live.Any(LifecycleHooks.Update))
            return;
        int n = Live.count;
        for (int i = 0; i < n; i++)
        {
            if ((Live.hooks[i] & LifecycleHooks.Update) == 0)
                continue;
            // An earlier handler in this walk may have removed the entry, and a behaviour enabled
            // since the last start stage waits until its Start has run.
            var b = Live.items[i];
            if (b is null || !b.started)
                continue;
            try
            {
                b.Update();
            }
            catch (Exception e)
            {
                Log.Exception(e, Where("Update", b));
            }
        }
    }

    public void RunLateUpdate()
    {
        if (!Live.Any(LifecycleHooks.LateUpdate))
            return;
        int n = Live.count;
        for (int i = 0; i < n; i++)
        {
            if ((Live.hooks[i] & LifecycleHooks.LateUpdate) == 0)
                continue;
            var b = Live.items[i];
            if (b is null || !b.started)
                continue;
            // Caught per behaviour, so one failure does not cost the others their turn.
            try
            {
                b.LateUpdate();
            }
            catch (Exception e)
            {
                Log.Exception(e, Where("LateUpdate", b));
            }
        }
    }

    // Runs Start for behaviours enabled since the last start stage, including ones enabled during it.
    public void RunStarts()
    {
        var pending = PendingStart;
        // Count is read again on each pass: if the only entry's Start enables another behaviour,
        // the count goes from 1 to 2 and that one starts in this stage too.
        for (int i = 0; i < pending.Count; i++)
        {
            var b = pending[i];
            b.pendingStart = false;
            if (b.IsDestroyed || b.started || !b.live)
                continue; // a behaviour disabled before its Start joins the list again when re-enabled
            // Set before the call, so a Start that throws is logged once and not repeated.
            b.started = true;
            Call(b, static x => x.Start());
        }
        pending.Clear();
    }

    // Calls a handler on every enabled behaviour (application events, scene loaded).
    public void Broadcast<T>(T arg, Action<Behaviour, T> handler)
    {
        // Unlike the update walks this does not test started, so a behaviour can receive an event
        // before its Start.
        int n = Live.count;
        for (int i = 0; i < n; i++)
        {
            var b = Live.items[i];
            if (b is null)
                continue;
            try
            {
                handler(b, arg);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    public static void Call(Behaviour b, Action<Behaviour> handler)
    {
        try
        {
            handler(b);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static void MarkDestroying(Transform t)
    {
        var go = t.gameObject;
        go.destroying = true;
        for (int i = 0; i < go.componentCount; i++)
            go.ComponentAt(i).destroying = true;
        foreach (var c in t.children)
            MarkDestroying(c);
    }

    /// <summary>
    /// Goes parent first, over a copy of the components, since OnDestroy may add more.
    /// </summary>
    private void CallOnDestroy(Transform t)
    {
        var go = t.gameObject;
        int count = go.componentCount;
        var components = ArrayPool<Component>.Shared.Rent(count);
        try
        {
            for (int i = 0; i < count; i++)
                components[i] = go.ComponentAt(i);
            for (int i = 0; i < count; i++)
            {
                if (components[i] is Behaviour { awoken: true, IsDestroyed: false } b)
                    Call(b, static x => x.OnDestroy());
            }
        }
        finally
        {
            Array.Clear(components, 0, count);
            ArrayPool<Component>.Shared.Return(components);
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
            CallOnDestroy(children[i]);
    }

    private void MarkDestroyed(Transform t)
    {
        var go = t.gameObject;
        for (int i = 0; i < go.componentCount; i++)
        {
            var c = go.ComponentAt(i);
            if (c is Behaviour b)
            {
                // Repeated for what the handlers may have started or enabled meanwhile; no
                // OnDisable is called here.
                _engine.Routines.StopAll(b);
                Live.Remove(b);
                b.live = false;
                HierarchyVersion.Changed();
            }
            c.IsDestroyed = true;
        }
        go.IsDestroyed = true;
        foreach (var child in t.children)
            MarkDestroyed(child);
    }

    // A component's handler, in words: "Update of ExtDrag on 'Star'".
    private static string Where(string handler, Behaviour b) => $"{handler} of {b.GetType().Name} on '{b.name}'";
}

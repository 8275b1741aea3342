namespace Moonshell.Engine;

/// <summary>The enabled behaviours in enabling order; safe to change while the frame loop walks it.</summary>
/// <remarks>
/// Removal leaves a hole that the walkers skip; additions go to the end, so a walk that fixed its
/// length when it began never visits them. Holes are squeezed out at the end of each frame.
/// Each entry's per-frame handlers are also kept in an array of their own, beside the entries, with
/// a count per handler: a walk reads that small array and touches only the behaviours that have the
/// handler, so thousands of renderers (which have none) cost a frame next to nothing.
/// </remarks>
internal sealed class BehaviourList
{
    internal Behaviour?[] items = new Behaviour?[64];
    internal LifecycleHooks[] hooks = new LifecycleHooks[64]; // None for holes
    internal int count;
    private int _holes;
    private int _updates, _lateUpdates, _fixedUpdates;

    /// <summary>Returns whether any entry has the handler.</summary>
    public bool Any(LifecycleHooks hook) => hook switch
    {
        LifecycleHooks.Update => _updates > 0,
        LifecycleHooks.LateUpdate => _lateUpdates > 0,
        LifecycleHooks.FixedUpdate => _fixedUpdates > 0,
        _ => false,
    };

    public void Add(Behaviour b)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
            Array.Resize(ref hooks, items.Length);
        }
        items[count] = b;
        hooks[count] = b.hooks;
        Tally(b.hooks, 1);
        b.listIndex = count++;
    }

    /// <summary>Takes a listed behaviour's handlers again from <see cref="Behaviour.hooks"/>.</summary>
    public void SetHooks(Behaviour b)
    {
        if (b.listIndex < 0 || !ReferenceEquals(items[b.listIndex], b))
            return;
        Tally(hooks[b.listIndex], -1);
        hooks[b.listIndex] = b.hooks;
        Tally(b.hooks, 1);
    }

    public void Remove(Behaviour b)
    {
        if (b.listIndex < 0)
            return;
        items[b.listIndex] = null;
        Tally(hooks[b.listIndex], -1);
        hooks[b.listIndex] = LifecycleHooks.None;
        b.listIndex = -1;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0)
            return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var b = items[r];
            if (b is null)
                continue;
            items[w] = b;
            hooks[w] = hooks[r];
            b.listIndex = w++;
        }
        Array.Clear(items, w, count - w);
        Array.Clear(hooks, w, count - w);
        count = w;
        _holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < count; i++)
        {
            if (items[i] is { } b)
                b.listIndex = -1;
        }
        Array.Clear(items, 0, count);
        Array.Clear(hooks, 0, count);
        count = 0;
        _holes = 0;
        _updates = _lateUpdates = _fixedUpdates = 0;
    }

    private void Tally(LifecycleHooks h, int by)
    {
        if ((h & LifecycleHooks.Update) != 0)
            _updates += by;
        if ((h & LifecycleHooks.LateUpdate) != 0)
            _lateUpdates += by;
        if ((h & LifecycleHooks.FixedUpdate) != 0)
            _fixedUpdates += by;
    }
}

namespace Moonshell.Engine;

/// <summary>The enabled behaviours in enabling order; safe to change while the frame loop walks it.</summary>
/// <remarks>
/// Removal leaves a hole that the walkers skip; additions go to the end, so a walk that fixed its
/// length when it began never visits them. Holes are squeezed out at the end of each frame.
/// </remarks>
internal sealed class BehaviourList
{
    internal Behaviour?[] items = new Behaviour?[64];
    internal int count;
    private int _holes;

    public void Add(Behaviour b)
    {
        if (count == items.Length)
            Array.Resize(ref items, items.Length * 2);
        items[count] = b;
        b.listIndex = count++;
    }

    public void Remove(Behaviour b)
    {
        if (b.listIndex < 0)
            return;
        items[b.listIndex] = null;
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
            b.listIndex = w++;
        }
        Array.Clear(items, w, count - w);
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
        count = 0;
        _holes = 0;
    }
}

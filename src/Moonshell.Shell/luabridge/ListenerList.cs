using Moonshell.Lua;

namespace Moonshell.Shell.LuaBridge;

/// <summary>The listeners of one key in registration order, found by their (function, table) pair in constant time.</summary>
/// <remarks>
/// A removal leaves a hole in the order, and the holes are squeezed out once they are half of it, so adding
/// and removing are constant time amortised whatever the count. Notifications read <see cref="Snapshot"/>,
/// an array made on the first notification after a change and never changed after it.
/// </remarks>
internal sealed class ListenerList<T>
    where T : LuaEventListener, new()
{
    private readonly Dictionary<(LuaFunction Func, LuaTable? Table), T> _byPair = [];
    private readonly List<T?> _order = [];
    private int _holes;
    private T[]? _snapshot;

    /// <summary>Gets the number of listeners.</summary>
    public int Count => _byPair.Count;

    /// <summary>Appends the pair as a new listener; returns false when it is already one.</summary>
    public bool Add(LuaFunction func, LuaTable? table)
    {
        var record = new T { luaFunc = func, luaTable = table, slot = _order.Count };
        if (!_byPair.TryAdd((func, table), record))
            return false;
        _order.Add(record);
        _snapshot = null;
        return true;
    }

    /// <summary>Takes the pair's listener out of the list and returns it; null when the pair is not one.</summary>
    public T? Remove(LuaFunction func, LuaTable? table)
    {
        if (!_byPair.Remove((func, table), out var record))
            return null;
        Unlink(record);
        Squeeze();
        return record;
    }

    /// <summary>Takes out every listener that <paramref name="match"/> accepts and returns them in order.</summary>
    public List<T> RemoveWhere(Func<T, bool> match)
    {
        var removed = new List<T>();
        foreach (var record in _order)
            if (record is not null && match(record))
                removed.Add(record);
        foreach (var record in removed)
        {
            _byPair.Remove((record.luaFunc!, record.luaTable));
            Unlink(record);
        }
        Squeeze();
        return removed;
    }

    /// <summary>Returns the listeners in registration order, as an array no later change touches.</summary>
    public T[] Snapshot()
    {
        if (_snapshot is not null)
            return _snapshot;
        var snapshot = new T[_byPair.Count];
        int at = 0;
        foreach (var record in _order)
            if (record is not null)
                snapshot[at++] = record;
        return _snapshot = snapshot;
    }

    private void Unlink(T record)
    {
        _order[record.slot] = null;
        _holes++;
        _snapshot = null;
    }

    // Holes are squeezed out once they make up half the order, renumbering the slots of the rest.
    private void Squeeze()
    {
        if (_holes < 16 || _holes * 2 < _order.Count)
            return;
        int at = 0;
        for (int i = 0; i < _order.Count; i++)
            if (_order[i] is { } record)
            {
                record.slot = at;
                _order[at++] = record;
            }
        _order.RemoveRange(at, _order.Count - at);
        _holes = 0;
    }
}

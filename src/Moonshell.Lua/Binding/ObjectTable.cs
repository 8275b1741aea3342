using System.Runtime.CompilerServices;

namespace Moonshell.Lua.Binding;

/// <summary>Numbers the host objects that Lua holds and keeps them alive while Lua does.</summary>
/// <remarks>
/// An object gets one id; each Lua userdata made for it counts once and its __gc uncounts it.
/// More than one userdata per object exists only briefly: after Lua dropped the old one from the
/// weak cache and before its finaliser ran. The id is freed when the count reaches zero.
/// An object's id is found through an open-addressed table of ids keyed by the object's identity
/// hash (linear probing, at most half full): 4 to 8 bytes an object where a dictionary entry took
/// 24 to 48, which counts when a game holds tens of thousands of objects.
/// </remarks>
internal sealed class ObjectTable
{
    private readonly Stack<int> _free = new();
    private object?[] _objects = new object?[64];
    private int[] _userdata = new int[64];
    private int[] _slots = new int[128]; // ids, 0 for an empty slot
    private int _shift = 32 - 7; // 32 less log2 of the slot count
    private int _count;
    private int _next = 1;

    /// <summary>Gets the number of objects held.</summary>
    public int Count => _count;

    public int GetOrAdd(object obj)
    {
        int slot = Find(obj);
        if (_slots[slot] != 0)
            return _slots[slot];
        if (!_free.TryPop(out int id))
        {
            id = _next++;
            if (id >= _objects.Length)
            {
                Array.Resize(ref _objects, _objects.Length * 2);
                Array.Resize(ref _userdata, _userdata.Length * 2);
            }
        }
        _objects[id] = obj;
        _userdata[id] = 0;
        _slots[slot] = id;
        if (++_count * 2 > _slots.Length)
            Rehash(_slots.Length * 2);
        return id;
    }

    /// <summary>Returns the object with the id, or null for an id not in use.</summary>
    public object? Get(long id) => id > 0 && id < _next ? _objects[id] : null;

    public void AddUserdata(int id) => _userdata[id]++;

    public void ReleaseUserdata(long id)
    {
        if (id <= 0 || id >= _next || _objects[id] is not { } obj)
            return;
        if (--_userdata[id] > 0)
            return;
        RemoveSlot(Find(obj));
        _count--;
        _objects[id] = null;
        _userdata[id] = 0;
        _free.Push((int)id);
    }

    public void Clear()
    {
        Array.Clear(_slots);
        _free.Clear();
        Array.Clear(_objects);
        Array.Clear(_userdata);
        _count = 0;
        _next = 1;
    }

    // The slot holding the object's id, or the empty slot where it would go.
    private int Find(object obj)
    {
        int mask = _slots.Length - 1;
        int i = Home(obj);
        while (_slots[i] is int id and not 0 && !ReferenceEquals(_objects[id], obj))
            i = (i + 1) & mask;
        return i;
    }

    // Empties a slot and moves later ids of the same run back, so every id stays reachable from its home slot.
    private void RemoveSlot(int hole)
    {
        int mask = _slots.Length - 1;
        for (int j = (hole + 1) & mask; _slots[j] != 0; j = (j + 1) & mask)
        {
            int home = Home(_objects[_slots[j]]!);
            // The id at j may fill the hole when its home is not in the stretch (hole, j], cyclically.
            bool stays = hole <= j ? hole < home && home <= j : hole < home || home <= j;
            if (!stays)
            {
                _slots[hole] = _slots[j];
                hole = j;
            }
        }
        _slots[hole] = 0;
    }

    private void Rehash(int size)
    {
        int[] old = _slots;
        _slots = new int[size];
        _shift--;
        int mask = size - 1;
        foreach (int id in old)
        {
            if (id == 0)
                continue;
            int i = Home(_objects[id]!);
            while (_slots[i] != 0)
                i = (i + 1) & mask;
            _slots[i] = id;
        }
    }

    // The object's home slot: its identity hash spread over the table (Fibonacci hashing, the product's top bits).
    private int Home(object obj) => (int)(((uint)RuntimeHelpers.GetHashCode(obj) * 2654435769u) >> _shift);
}

namespace Moonshell.Lua.Binding;

/// <summary>Numbers the host objects that Lua holds and keeps them alive while Lua does.</summary>
/// <remarks>
/// An object gets one id; each Lua userdata made for it counts once and its __gc uncounts it.
/// More than one userdata per object exists only briefly: after Lua dropped the old one from the
/// weak cache and before its finaliser ran. The id is freed when the count reaches zero.
/// </remarks>
internal sealed class ObjectTable
{
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> _free = new();
    private object?[] _objects = new object?[64];
    private int[] _userdata = new int[64];
    private int _next = 1;

    /// <summary>Gets the number of objects held.</summary>
    public int Count => _ids.Count;

    public int GetOrAdd(object obj)
    {
        if (_ids.TryGetValue(obj, out int id))
            return id;
        if (!_free.TryPop(out id))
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
        _ids[obj] = id;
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
        _ids.Remove(obj);
        _objects[id] = null;
        _userdata[id] = 0;
        _free.Push((int)id);
    }

    public void Clear()
    {
        _ids.Clear();
        _free.Clear();
        Array.Clear(_objects);
        Array.Clear(_userdata);
        _next = 1;
    }
}

namespace Moonshell.Shell.LuaBridge;

/// <summary>A record of named values (text key to any value) that carries an event's values to Lua.</summary>
/// <remarks>
/// <para>Keys compare exactly (case-sensitive) and keep the order in which they were set. A key is set once:
/// setting it again fails and keeps the first value, so a listener can trust what it reads.</para>
/// <para>Records live as long as Lua holds them, which is until Lua's collector has run their finalisers,
/// often long after the event: so a record is kept small. The first two entries sit in the record itself
/// (most events carry one or two values), more go to lists, and a record of many keys adds an index.</para>
/// </remarks>
public sealed class DynamicDictionary
{
    private const int Inline = 2;
    private const int IndexFrom = 16;

    private string? _key0, _key1;
    private object? _value0, _value1;
    private List<string>? _moreKeys;
    private List<object?>? _moreValues;
    private Dictionary<string, int>? _index;
    private int _count;

    /// <summary>Adds the entry <paramref name="k"/> to <paramref name="v"/>; fails when the key is already present.</summary>
    /// <exception cref="ArgumentException">The key is missing or already present.</exception>
    public void set(string k, object? v)
    {
        if (k is null)
            throw new ArgumentException("DynamicDictionary.set: the key is nil; a text key is needed", nameof(k));
        if (Find(k) >= 0)
            throw new ArgumentException($"DynamicDictionary.set: the key '{k}' is already set", nameof(k));
        switch (_count)
        {
            case 0:
                (_key0, _value0) = (k, v);
                break;
            case 1:
                (_key1, _value1) = (k, v);
                break;
            default:
                (_moreKeys ??= []).Add(k);
                (_moreValues ??= []).Add(v);
                if (_index is not null)
                    _index[k] = _count;
                else if (_count + 1 == IndexFrom)
                {
                    _index = new Dictionary<string, int>(StringComparer.Ordinal);
                    for (int i = 0; i <= _count; i++)
                        _index[KeyAt(i)] = i;
                }
                break;
        }
        _count++;
    }

    /// <summary>Returns the value stored under <paramref name="k"/>, or nothing when there is none.</summary>
    public object? get(string k)
    {
        if (k is null)
            return null;
        int at = Find(k);
        return at switch
        {
            < 0 => null,
            0 => _value0,
            1 => _value1,
            _ => _moreValues![at - Inline],
        };
    }

    /// <summary>Gets the keys in the order they were set (for host code).</summary>
    internal IEnumerable<string> Keys
    {
        get
        {
            for (int i = 0; i < _count; i++)
                yield return KeyAt(i);
        }
    }

    private string KeyAt(int i) => i switch
    {
        0 => _key0!,
        1 => _key1!,
        _ => _moreKeys![i - Inline],
    };

    private int Find(string k)
    {
        if (_index is not null)
            return _index.TryGetValue(k, out int at) ? at : -1;
        if (_count > 0 && string.Equals(_key0, k, StringComparison.Ordinal))
            return 0;
        if (_count > 1 && string.Equals(_key1, k, StringComparison.Ordinal))
            return 1;
        for (int i = Inline; i < _count; i++)
            if (string.Equals(_moreKeys![i - Inline], k, StringComparison.Ordinal))
                return i;
        return -1;
    }

    /// <inheritdoc />
    public override string ToString() => "DynamicDictionary {" + string.Join(", ", Keys) + "}";
}

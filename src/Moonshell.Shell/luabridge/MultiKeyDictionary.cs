namespace Moonshell.Shell.LuaBridge;

/// <summary>A two-level map for host code: an outer key to a map of inner keys to values.</summary>
public sealed class MultiKeyDictionary<K1, K2, V> : Dictionary<K1, Dictionary<K2, V>>
    where K1 : notnull
    where K2 : notnull
{
    /// <summary>Gets the inner map of an outer key, making and storing an empty one when there is none.</summary>
    public new Dictionary<K2, V> this[K1 key]
    {
        get
        {
            if (!TryGetValue(key, out var inner))
                base[key] = inner = new Dictionary<K2, V>();
            return inner;
        }
        set => base[key] = value;
    }

    /// <summary>Returns whether an inner map exists for <paramref name="key1"/> and holds <paramref name="key2"/>; makes nothing.</summary>
    public bool ContainsKey(K1 key1, K2 key2) => TryGetValue(key1, out var inner) && inner.ContainsKey(key2);
}

namespace Moonshell.Shell.LuaBridge;

/// <summary>A record of named values (text key to any value) that carries an event's values to Lua.</summary>
/// <remarks>
/// Keys compare exactly (case-sensitive) and keep the order in which they were set. A key is set once:
/// setting it again fails and keeps the first value, so a listener can trust what it reads.
/// </remarks>
public sealed class DynamicDictionary
{
    private readonly OrderedDictionary<string, object?> mAttributes = new(StringComparer.Ordinal);

    /// <summary>Adds the entry <paramref name="k"/> to <paramref name="v"/>; fails when the key is already present.</summary>
    /// <exception cref="ArgumentException">The key is missing or already present.</exception>
    public void set(string k, object? v)
    {
        if (k is null)
            throw new ArgumentException("DynamicDictionary.set: the key is nil; a text key is needed", nameof(k));
        if (!mAttributes.TryAdd(k, v))
            throw new ArgumentException($"DynamicDictionary.set: the key '{k}' is already set", nameof(k));
    }

    /// <summary>Returns the value stored under <paramref name="k"/>, or nothing when there is none.</summary>
    public object? get(string k) => k is not null && mAttributes.TryGetValue(k, out var v) ? v : null;

    /// <summary>Gets the keys in the order they were set (for host code).</summary>
    internal IEnumerable<string> Keys => mAttributes.Keys;

    /// <inheritdoc />
    public override string ToString() => "DynamicDictionary {" + string.Join(", ", mAttributes.Keys) + "}";
}

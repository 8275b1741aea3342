using Moonshell.Lua.Binding;
using static Moonshell.Lua.Native.LuaNative;
using static Moonshell.Lua.Native.MoonshellNative;

namespace Moonshell.Lua;

// unsafe: keys go to the native helpers as pointers to their pinned UTF-8 bytes.
/// <summary>Holds a Lua table: typed reads, writes, length and keys, all through its metatable.</summary>
/// <remarks>
/// Typed reads are strict: a nil read as <c>bool</c>, an integer or a float fails (it is not turned
/// into false or 0); nil read as text, a table, a function or <c>object</c> gives null; a value of
/// another kind fails; a failing metamethod fails with an error naming the key. Failures are
/// <see cref="LuaException"/>s.
/// </remarks>
public sealed unsafe class LuaTable : LuaHandle
{
    internal LuaTable(LuaEnvironment env, int reference, IntPtr identity, bool pinned = false)
        : base(env, reference, identity, pinned)
    {
    }

    /// <summary>Gets or sets a value by text key as <c>object</c> (setting null removes the entry).</summary>
    public object? this[string key]
    {
        get => Get<object?>(key);
        set => Set(key, value);
    }

    /// <summary>Reads the value under a text key as T.</summary>
    public T Get<T>(string key)
    {
        LuaEnvironment env = Environment;
        IntPtr L = EnterAndPush(1, out int top);
        if (KeyOperation(L, key, write: false) != LUA_OK)
            throw env.PopError(L, top, $"reading key '{key}' failed: ");
        return ReadResult<T>(env, L, top, key);
    }

    /// <summary>Reads the value under an integer key (an element of a 1-based sequence) as T.</summary>
    public T Get<T>(long index)
    {
        LuaEnvironment env = Environment;
        IntPtr L = EnterAndPush(1, out int top);
        if (moonshell_geti(L, index) != LUA_OK)
            throw env.PopError(L, top, $"reading index {index} failed: ");
        return ReadResult<T>(env, L, top, index.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // The protected read (t -> t[key]) or write (t v -> t[key] = v) of a text key, the key passed as UTF-8.
    private static int KeyOperation(IntPtr L, string key, bool write)
    {
        Span<byte> scratch = stackalloc byte[256];
        using var k = new Utf8Text(key, scratch);
        fixed (byte* p = k.Bytes)
            return write ? moonshell_setfield(L, p, (nuint)k.Length) : moonshell_getfield(L, p, (nuint)k.Length);
    }

    private static T ReadResult<T>(LuaEnvironment env, IntPtr L, int top, string key)
    {
        try
        {
            return env.Translator.Read<T>(L, -1, strict: true);
        }
        catch (LuaConversionException e)
        {
            throw new LuaException($"key '{key}': {e.Expected} expected, got {e.Actual}");
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Writes a value under a text key; null removes the entry.</summary>
    public void Set<T>(string key, T value)
    {
        LuaEnvironment env = Environment;
        IntPtr L = EnterAndPush(2, out int top);
        PushOrRestore(L, value, top);
        if (KeyOperation(L, key, write: true) != LUA_OK)
            throw env.PopError(L, top, $"writing key '{key}' failed: ");
    }

    /// <summary>Writes a value under an integer key; null removes the entry.</summary>
    public void Set<T>(long index, T value)
    {
        LuaEnvironment env = Environment;
        IntPtr L = EnterAndPush(2, out int top);
        PushOrRestore(L, value, top);
        if (moonshell_seti(L, index) != LUA_OK)
            throw env.PopError(L, top, $"writing index {index} failed: ");
    }

    /// <summary>Returns the table's length as Lua's length operator gives it (through __len).</summary>
    public long Length()
    {
        LuaEnvironment env = Environment;
        IntPtr L = EnterAndPush(0, out int top);
        long n;
        if (moonshell_len(L, &n) != LUA_OK)
            throw env.PopError(L, top, "taking the length failed: ");
        return n;
    }

    /// <summary>Returns every key of the table in the table's own traversal order.</summary>
    public List<object> Keys()
    {
        var keys = new List<object>();
        ForEachPair(keys, static (keys, env, L) => keys.Add(env.Translator.ToObject(L, -2)!));
        return keys;
    }

    /// <summary>Returns every entry of the table (raw, in traversal order) as host values.</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var pairs = new List<KeyValuePair<object, object?>>();
        ForEachPair(pairs, static (pairs, env, L) =>
            pairs.Add(new(env.Translator.ToObject(L, -2)!, env.Translator.ToObject(L, -1))));
        return pairs;
    }

    private void ForEachPair<TState>(TState state, Action<TState, LuaEnvironment, IntPtr> visit)
    {
        LuaEnvironment env = Environment;
        IntPtr L = EnterAndPush(3, out int top);
        int table = top + 1;
        lua_pushnil(L);
        try
        {
            while (true)
            {
                int r = moonshell_next(L, table);
                if (r < 0)
                    throw env.PopError(L, top, "traversing the table failed: ");
                if (r == 0)
                    break;
                visit(state, env, L);
                lua_settop(L, -2);
            }
        }
        finally
        {
            if (!env.IsClosed)
                lua_settop(L, top);
        }
    }
}

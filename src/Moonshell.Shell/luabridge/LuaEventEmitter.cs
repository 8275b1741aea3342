using Moonshell.Lua;
using Moonshell.Shell.Util;

namespace Moonshell.Shell.LuaBridge;

/// <summary>A registry that maps event names to Lua listeners, in registration order, and calls them when an event is notified.</summary>
/// <remarks>
/// <para>Keys compare exactly; a key is present only while it has listeners. A listener is the pair
/// (function, table): the same pair is registered once per key; the same function with another table,
/// or without one, is a registration of its own.</para>
/// <para>A notification visits the listeners as they were when it began: one added meanwhile is first
/// called by the next notification, one removed meanwhile is still called by this one (its handles are
/// released when it has finished). Removal by key and <see cref="Clear"/> empty the records at once,
/// and a notification that reaches an emptied record ends there. A listener's error ends the
/// notification and reaches the caller. Main thread only.</para>
/// </remarks>
public class LuaEventEmitter<T> : ILuaEventEmitter
    where T : LuaEventListener, new()
{
    /// <summary>The error line of a registration without a function; the owner table's "__name__" follows.</summary>
    public const string NullListenerError = "[LuaEventEmitter] AddListener: add null listener in lua table ";

    private readonly Dictionary<string, ListenerList<T>> m_Listeners = new(StringComparer.Ordinal);

    /// <inheritdoc />
    public bool AddListener(string? key, LuaFunction? luaFunc, LuaTable? luaTable = null)
    {
        if (string.IsNullOrEmpty(key))
            return false;
        if (luaFunc is null)
        {
            Logger.LogError(NullListenerError + OwnerName(luaTable));
            return false;
        }
        if (!m_Listeners.TryGetValue(key, out var list))
            m_Listeners[key] = list = new ListenerList<T>();
        return list.Add(luaFunc, luaTable);
    }

    /// <inheritdoc />
    public void RemoveListener(string? key, LuaFunction? luaFunc, LuaTable? luaTable = null)
    {
        if (string.IsNullOrEmpty(key) || !m_Listeners.TryGetValue(key, out var list))
            return;
        if (luaFunc is not null && list.Remove(luaFunc, luaTable) is { } record)
            Retire(record);
        if (list.Count == 0)
            m_Listeners.Remove(key);
    }

    /// <inheritdoc />
    public void RemoveAllListeners(LuaTable? luaTable = null)
    {
        List<string>? emptied = null;
        foreach (var (key, list) in m_Listeners)
        {
            foreach (var record in list.RemoveWhere(r => Equals(r.luaTable, luaTable)))
                Retire(record);
            if (list.Count == 0)
                (emptied ??= []).Add(key);
        }
        if (emptied is not null)
            foreach (var key in emptied)
                m_Listeners.Remove(key);
    }

    /// <inheritdoc />
    public void RemoveAllListeners(string? key)
    {
        if (string.IsNullOrEmpty(key) || !m_Listeners.Remove(key, out var list))
            return;
        foreach (var record in list.Snapshot())
            record.Release();
    }

    /// <inheritdoc />
    public void Clear()
    {
        foreach (var list in m_Listeners.Values)
            foreach (var record in list.Snapshot())
                record.Release();
        m_Listeners.Clear();
    }

    /// <inheritdoc />
    public void Notify(string? key, object?[]? args) => Visit(key, new ListCall(args));

    /// <summary>Calls the listeners of <paramref name="key"/> with the one value <paramref name="arg"/>, as <see cref="Notify"/> with a one-value list does, but without making lists.</summary>
    internal void NotifyOne<TArg>(string? key, TArg arg) => Visit(key, new OneCall<TArg>(arg));

    private void Visit<TCall>(string? key, TCall call)
        where TCall : struct, IListenerCall
    {
        if (string.IsNullOrEmpty(key) || !m_Listeners.TryGetValue(key, out var list))
            return;
        // The snapshot is the list as it is now; a change later makes a new one, so this stays as it began.
        T[] visit = list.Snapshot();
        foreach (var record in visit)
            record.notifying++;
        try
        {
            foreach (var record in visit)
            {
                var func = record.luaFunc;
                if (func is null)
                    return;
                call.Call(func, record.luaTable);
            }
        }
        finally
        {
            foreach (var record in visit)
                if (--record.notifying == 0 && record.removed)
                    record.Release();
        }
    }

    // A listener's call: its table first when it has one, then the values.
    private interface IListenerCall
    {
        void Call(LuaFunction func, LuaTable? table);
    }

    private readonly struct ListCall(object?[]? args) : IListenerCall
    {
        public void Call(LuaFunction func, LuaTable? table)
        {
            int n = args?.Length ?? 0;
            object?[] callArgs = new object?[n + (table is null ? 0 : 1)];
            int at = 0;
            if (table is not null)
                callArgs[at++] = table;
            for (int i = 0; i < n; i++)
                callArgs[at++] = args![i];
            func.Call(callArgs);
        }
    }

    private readonly struct OneCall<TArg>(TArg arg) : IListenerCall
    {
        public void Call(LuaFunction func, LuaTable? table)
        {
            if (table is null)
                func.Call(arg);
            else
                func.Call(table, arg);
        }
    }

    /// <summary>Gets the number of listeners under <paramref name="key"/> (for host code).</summary>
    internal int Count(string key) => m_Listeners.TryGetValue(key, out var list) ? list.Count : 0;

    /// <summary>Gets the keys that have listeners (for host code).</summary>
    internal IEnumerable<string> Keys => m_Listeners.Keys;

    // A removed record is released now, or by the last notification still visiting it.
    private static void Retire(T record)
    {
        record.removed = true;
        if (record.notifying == 0)
            record.Release();
    }

    // The table's "__name__" when it is text, "null" without a table or name, nothing for a name of another kind.
    private static string OwnerName(LuaTable? table)
    {
        if (table is null || table.IsReleased)
            return "null";
        try
        {
            return table.Get<object?>("__name__") switch
            {
                null => "null",
                string s => s,
                _ => "",
            };
        }
        catch (LuaException)
        {
            return "";
        }
    }
}

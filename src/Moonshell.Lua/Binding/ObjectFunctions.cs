using System.Collections;
using static Moonshell.Lua.Native.LuaNative;
using static Moonshell.Lua.Native.MoonshellNative;

namespace Moonshell.Lua.Binding;

/// <summary>The metamethods every host object shares: __gc, __tostring, __eq, __len, __pairs, __ipairs.</summary>
internal sealed class ObjectFunctions
{
    private readonly LuaEnvironment _env;
    private int _pairsNext = LUA_NOREF;
    private int _listNext = LUA_NOREF;

    public ObjectFunctions(LuaEnvironment env, IntPtr L)
    {
        _env = env;
        Gc = Make(L, "__gc", CollectObject);
        ToText = Make(L, "__tostring", ObjectToString);
        Equal = Make(L, "__eq", ObjectsEqual);
        Length = Make(L, "__len", CollectionLength);
        Pairs = Make(L, "__pairs", StartPairs);
        _pairsNext = Make(L, "pairs iterator", NextPair);
        ListPairs = Make(L, "__ipairs", StartListPairs);
        _listNext = Make(L, "ipairs iterator", NextListItem);
    }

    public int Gc { get; }
    public int ToText { get; }
    public int Equal { get; }
    public int Length { get; }
    public int Pairs { get; }

    /// <summary>Gets the __ipairs of host lists: from index 0 to the last, as pairs and indexing count.</summary>
    public int ListPairs { get; }

    public void Push(IntPtr L, int reference) => lua_rawgeti(L, LUA_REGISTRYINDEX, reference);

    private int Make(IntPtr L, string name, Func<IntPtr, int> body)
    {
        // RefTop takes its reference from the top of the stack, so it must directly follow the
        // push.
        _env.PushFunction(L, new LambdaFunction(_env, name, body));
        return _env.RefTop(L);
    }

    // Lets go of the object once, when Lua really collects its userdata; a script calling __gc
    // by hand does nothing, so an id is never freed (and reused) while its userdata lives.
    private int CollectObject(IntPtr L)
    {
        long id = moonshell_collectobject(L, _env.ObjectCacheRef, 1);
        // Any id of zero or below means there is nothing to release for this call.
        if (id > 0)
            _env.Translator.Objects.ReleaseUserdata(id);
        return 0;
    }

    private int ObjectToString(IntPtr L)
    {
        object? obj = _env.Translator.HostObjectAt(L, 1);
        string text = obj?.ToString() ?? "nil";
        // An object without a text of its own shows the name scripts know its class by, not the C# one.
        if (obj is not null && text == obj.GetType().ToString())
            text = _env.Classes.For(obj.GetType()).LuaName;
        _env.Translator.PushString(L, text);
        return 1;
    }

    private int ObjectsEqual(IntPtr L)
    {
        object? a = _env.Translator.HostObjectAt(L, 1);
        object? b = _env.Translator.HostObjectAt(L, 2);
        // The left object's Equals decides, so types that override it compare by value. A missing
        // left object equals nothing.
        lua_pushboolean(L, a != null && a.Equals(b) ? 1 : 0);
        return 1;
    }

    private int CollectionLength(IntPtr L)
    {
        object? obj = _env.Translator.HostObjectAt(L, 1);
        // Needs the non-generic ICollection: arrays and List<T> have it, while HashSet<T> does not
        // and is refused.
        if (obj is not ICollection collection)
            throw new LuaBindingException($"attempt to get the length of a {_env.Translator.TypeNameAt(L, 1)}");
        lua_pushinteger(L, collection.Count);
        return 1;
    }

    // pairs(obj) -> iterator, state, nil
    private int StartPairs(IntPtr L)
    {
        object? obj = _env.Translator.HostObjectAt(L, 1);
        if (obj is not IEnumerable enumerable)
            throw new LuaBindingException($"attempt to iterate a {_env.Translator.TypeNameAt(L, 1)}");
        Translator.CheckStack(L, 3);
        Push(L, _pairsNext);
        // Pushed as a host object, the enumeration stays alive for as long as Lua holds the loop's
        // state.
        _env.Translator.PushHostObject(L, new Enumeration(enumerable));
        // The first control value is unused, as NextPair looks only at the state.
        lua_pushnil(L);
        return 3;
    }

    // iterator(state, control) -> key, value | nil
    private int NextPair(IntPtr L)
    {
        if (_env.Translator.HostObjectAt(L, 1) is not Enumeration state)
            throw new LuaBindingException("bad iteration state");
        if (!state.MoveNext(out object? key, out object? value))
        {
            lua_pushnil(L);
            return 1;
        }
        // Lua ends the loop on a nil first result, so the key goes first. Positions start at 0,
        // which is not nil, and a null item in second place does not stop the loop.
        _env.Translator.PushObject(L, key);
        _env.Translator.PushObject(L, value);
        return 2;
    }

    // ipairs(list) -> iterator, list, -1. Lua's own ipairs starts at 1 and ends at the first nil,
    // which would skip a host list's element 0 and stop at a null element; this walks by count.
    private int StartListPairs(IntPtr L)
    {
        if (_env.Translator.HostObjectAt(L, 1) is not IList)
            throw new LuaBindingException($"attempt to iterate a {_env.Translator.TypeNameAt(L, 1)} with ipairs");
        Translator.CheckStack(L, 3);
        Push(L, _listNext);
        lua_pushvalue(L, 1);
        lua_pushinteger(L, -1);
        return 3;
    }

    // iterator(list, index) -> index + 1, element | nil; the count is read at each step, so a list
    // that shrinks or grows inside the loop ends where it ends then.
    private int NextListItem(IntPtr L)
    {
        if (_env.Translator.HostObjectAt(L, 1) is not IList list || lua_type(L, 2) != LUA_TNUMBER)
            throw new LuaBindingException("bad iteration state");
        long i = _env.Translator.ReadInt64(L, 2, strict: true) + 1;
        if (i < 0 || i >= list.Count)
        {
            lua_pushnil(L);
            return 1;
        }
        lua_pushinteger(L, i);
        _env.Translator.PushObject(L, list[(int)i]);
        return 2;
    }

    /// <summary>The state of one pairs() loop over a host collection.</summary>
    private sealed class Enumeration(IEnumerable source)
    {
        /// <summary>
        /// Taken when pairs() is called, so nested loops over one collection do not disturb each
        /// other. Adding to a List&lt;T&gt; during the loop makes the next MoveNext throw.
        /// </summary>
        private readonly IEnumerator _items = source.GetEnumerator();
        private long _index;

        // Maps give their keys; other sequences their 0-based positions.
        public bool MoveNext(out object? key, out object? value)
        {
            if (!_items.MoveNext())
            {
                key = value = null;
                return false;
            }
            // The enumerator is tested, not the source: Dictionary<K, V> returns an
            // IDictionaryEnumerator through IEnumerable.
            if (_items is IDictionaryEnumerator entry)
            {
                key = entry.Key;
                value = entry.Value;
            }
            else
            {
                key = _index++;
                value = _items.Current;
            }
            return true;
        }
    }
}

using System.Collections;
using System.Reflection;
using static Moonshell.Lua.Native.LuaNative;
using static Moonshell.Lua.Native.MoonshellNative;

namespace Moonshell.Lua.Binding;

/// <summary>How one host type looks in Lua: its class table, its objects' metatable and members.</summary>
/// <remarks>
/// Members are resolved by name on first use and cached in Lua tables (methods, getters,
/// setters) read by the native indexing closure, so later uses stay in C until the member's own
/// compiled invoker runs.
/// </remarks>
internal sealed class ClassBinding
{
    private readonly LuaEnvironment _env;
    private readonly bool _membersVisible;
    private readonly Func<MemberInfo, bool>? _filter;
    private Dictionary<string, MemberEntry>? _instance;
    private Dictionary<string, MemberEntry>? _static;
    /// <summary>
    /// LUA_NOREF marks a table not made yet. The instance references are filled by Metatable, the
    /// static ones by PushClassTable.
    /// </summary>
    private int _metatable = LUA_NOREF;
    private int _methods = LUA_NOREF;
    private int _getters = LUA_NOREF;
    private int _setters = LUA_NOREF;
    private int _staticCache = LUA_NOREF;
    private int _staticGetters = LUA_NOREF;
    private int _staticSetters = LUA_NOREF;
    /// <summary>
    /// Kept here and not in a Lua cache table: the key of an item access is data, not the member's
    /// name, so the indexer has no name to find these under.
    /// </summary>
    private HostFunction? _getItem;
    private HostFunction? _setItem;

    public ClassBinding(LuaEnvironment env, Type type, string luaName, bool membersVisible, Func<MemberInfo, bool>? filter = null)
    {
        _env = env;
        Type = type;
        LuaName = luaName;
        _membersVisible = membersVisible;
        _filter = filter;
        ElementType = typeof(object);
        foreach (Type i in type.GetInterfaces().Prepend(type))
        {
            if (!i.IsGenericType)
                continue;
            Type def = i.GetGenericTypeDefinition();
            if (def == typeof(IList<>))
                ElementType = i.GetGenericArguments()[0];
            else if (def == typeof(IDictionary<,>))
            {
                KeyType = i.GetGenericArguments()[0];
                ElementType = i.GetGenericArguments()[1];
            }
        }
        if (type.IsArray)
            ElementType = type.GetElementType()!;
    }

    public Type Type { get; }
    public string LuaName { get; }
    public Type ElementType { get; }
    /// <summary>
    /// Not null marks the type as a dictionary: string keys that name no member are then entries of
    /// the map, not errors.
    /// </summary>
    public Type? KeyType { get; }

    private Dictionary<string, MemberEntry> InstanceMembers =>
        _instance ??= _membersVisible ? ClassMembers.Index(Type, isStatic: false, _filter) : new();

    private Dictionary<string, MemberEntry> StaticMembers =>
        _static ??= _membersVisible ? ClassMembers.Index(Type, isStatic: true, _filter) : new();

    private string Qualified(string member) => $"{LuaName}.{member}";

    /// <summary>Gets the instance members Lua can reach, by Lua name.</summary>
    public IReadOnlyDictionary<string, MemberEntry> VisibleInstanceMembers => InstanceMembers;

    /// <summary>Gets the static members Lua can reach on the class table, by Lua name.</summary>
    public IReadOnlyDictionary<string, MemberEntry> VisibleStaticMembers => StaticMembers;

    /// <summary>Gets the constructors a call of the class table chooses from (a null method: the value type's default).</summary>
    public IEnumerable<System.Reflection.MethodBase?> VisibleConstructors => Constructors().Select(o => o.Method);

    // ---- the objects' metatable ------------------------------------------------------------------

    /// <summary>Returns the registry reference of the metatable of this class's objects (made once).</summary>
    public int Metatable(IntPtr L)
    {
        if (_metatable != LUA_NOREF)
            return _metatable;
        Translator.CheckStack(L, 10);
        int top = lua_gettop(L);
        try
        {
            _methods = _env.NewTableRef(L);
            _getters = _env.NewTableRef(L);
            _setters = _env.NewTableRef(L);
            if (moonshell_newmetatable(L) != LUA_OK)
                throw _env.PopError(L, top, "making a metatable failed: ");
            int mt = lua_gettop(L);

            SetIndexers(L, mt, top, _methods, _getters, IndexFallback, _setters, NewIndexFallback);

            ObjectFunctions shared = _env.Classes.Shared;
            shared.Push(L, shared.Gc);
            _env.RawSetField(L, mt, "__gc");
            shared.Push(L, shared.ToText);
            _env.RawSetField(L, mt, "__tostring");
            shared.Push(L, shared.Equal);
            _env.RawSetField(L, mt, "__eq");
            if (typeof(ICollection).IsAssignableFrom(Type))
            {
                shared.Push(L, shared.Length);
                _env.RawSetField(L, mt, "__len");
            }
            if (typeof(IEnumerable).IsAssignableFrom(Type) && Type != typeof(string))
            {
                shared.Push(L, shared.Pairs);
                _env.RawSetField(L, mt, "__pairs");
                // ipairs walks a list from index 0, and other collections but maps as pairs does;
                // a map keeps Lua's ipairs, which reads its keys 1, 2, ... up to the first missing.
                if (KeyType == null)
                {
                    shared.Push(L, typeof(IList).IsAssignableFrom(Type) ? shared.ListPairs : shared.Pairs);
                    _env.RawSetField(L, mt, "__ipairs");
                }
            }
            if (typeof(Delegate).IsAssignableFrom(Type) && Type.GetMethod("Invoke") is { } invoke)
            {
                _env.PushFunction(L, new MethodGroupFunction(_env, LuaName, 2, [new Overload(_env, invoke, null)]));
                _env.RawSetField(L, mt, "__call");
            }
            _env.Translator.PushString(L, LuaName);
            _env.RawSetField(L, mt, "__name");
            _metatable = _env.RefTop(L);
            return _metatable;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    // [object, key] -> value
    // Sets the metatable's __index and __newindex to the native indexers over the member tables (at their
    // registry references), with the fallbacks for what the tables do not hold.
    private void SetIndexers(IntPtr L, int mt, int top, int members, int getters, Func<IntPtr, int> indexFallback,
        int setters, Func<IntPtr, int> newIndexFallback)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, members);
        lua_rawgeti(L, LUA_REGISTRYINDEX, getters);
        _env.PushFunction(L, new LambdaFunction(_env, LuaName, indexFallback));
        if (moonshell_pushindexer(L) != LUA_OK)
            throw _env.PopError(L, top, "making an indexer failed: ");
        _env.RawSetField(L, mt, "__index");

        lua_rawgeti(L, LUA_REGISTRYINDEX, setters);
        _env.PushFunction(L, new LambdaFunction(_env, LuaName, newIndexFallback));
        if (moonshell_pushnewindexer(L) != LUA_OK)
            throw _env.PopError(L, top, "making an indexer failed: ");
        _env.RawSetField(L, mt, "__newindex");
    }

    private int IndexFallback(IntPtr L)
    {
        if (lua_type(L, 2) == LUA_TSTRING)
        {
            string name = Translator.RawString(L, 2);
            if (InstanceMembers.TryGetValue(name, out MemberEntry? entry))
            {
                if (entry.Methods.Any(m => !m.IsStatic))
                    return PushMethod(L, entry, name, isStatic: false, cacheRef: _methods);
                if (entry.Variable != null)
                    return ReadVariable(L, entry, name, _getters);
            }
            if (StaticMembers.TryGetValue(name, out MemberEntry? statics) && statics.Variable != null)
                return ReadVariable(L, statics, name, _getters);
            if (KeyType != null)
                return DictionaryGet(L);
            throw NoMember(name, isStatic: false);
        }
        return ItemGet(L);
    }

    // [object, key, value]
    private int NewIndexFallback(IntPtr L)
    {
        if (lua_type(L, 2) == LUA_TSTRING)
        {
            string name = Translator.RawString(L, 2);
            MemberEntry? entry = InstanceMembers.GetValueOrDefault(name);
            if (entry?.Variable == null && StaticMembers.TryGetValue(name, out MemberEntry? statics) && statics.Variable != null)
                entry = statics;
            if (entry?.Variable != null)
                return WriteVariable(L, entry, name, _setters);
            if (entry?.Methods.Count > 0)
                throw new LuaBindingException($"cannot assign to method '{Qualified(name)}'");
            if (KeyType != null)
                return DictionarySet(L);
            throw NoMember(name, isStatic: false);
        }
        return ItemSet(L);
    }

    // "'A.B' has no member 'Foo' (did you mean foo?)": instance names are looked for among the
    // members an object has (its own and the static variables it reads), static ones on the class.
    private LuaBindingException NoMember(string name, bool isStatic)
    {
        IEnumerable<string> names = isStatic
            ? StaticMembers.Keys
            : InstanceMembers.Keys.Concat(StaticMembers.Where(e => e.Value.Variable != null).Select(e => e.Key));
        string hint = NearNames.Hint(NearNames.Closest(name, names));
        return new LuaBindingException($"'{LuaName}' has no {(isStatic ? "static " : "")}member '{name}'{hint}");
    }

    // ---- the class table -------------------------------------------------------------------------

    /// <summary>Pushes a new class table and its metatable (the caller joins and places them).</summary>
    public void PushClassTable(IntPtr L)
    {
        Translator.CheckStack(L, 10);
        int top = lua_gettop(L);
        try
        {
            // Static methods and constants are cached in a table of the indexer, not in the class
            // table itself, so that assigning to them still reaches __newindex and fails.
            _staticCache = _env.NewTableRef(L);
            _staticGetters = _env.NewTableRef(L);
            _staticSetters = _env.NewTableRef(L);
            _env.NewTable(L);
            _env.NewTable(L);
            int mt = lua_gettop(L);

            SetIndexers(L, mt, top, _staticCache, _staticGetters, StaticIndexFallback, _staticSetters, StaticNewIndexFallback);

            Overload[] constructors = Constructors();
            if (constructors.Length > 0)
            {
                _env.PushFunction(L, new MethodGroupFunction(_env, LuaName, 2, constructors));
                _env.RawSetField(L, mt, "__call");
            }

            if (Type.IsEnum)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, _staticCache);
                foreach (string name in Enum.GetNames(Type))
                {
                    _env.Translator.PushObject(L, Enum.Parse(Type, name));
                    _env.RawSetField(L, -2, name);
                }
                lua_settop(L, -2);
            }
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
    }

    private Overload[] Constructors()
    {
        if (Type.IsAbstract || Type.IsEnum || typeof(Delegate).IsAssignableFrom(Type))
            return [];
        var list = Type.GetConstructors()
            .Where(c => !c.IsDefined(typeof(LuaHiddenAttribute)) && _filter?.Invoke(c) != false && c.GetParameters().All(p => !p.ParameterType.IsPointer && !p.ParameterType.IsByRefLike))
            .Select(c => new Overload(_env, c, null))
            .ToList();
        if (Type.IsValueType && !list.Any(o => o.Method!.GetParameters().Length == 0))
            list.Add(new Overload(_env, null, Type));
        return list.ToArray();
    }

    // [class table, key] -> value
    private int StaticIndexFallback(IntPtr L)
    {
        if (lua_type(L, 2) != LUA_TSTRING)
            throw new LuaBindingException($"'{LuaName}' cannot be indexed with a {Translator.LuaTypeName(lua_type(L, 2))}");
        string name = Translator.RawString(L, 2);
        if (StaticMembers.TryGetValue(name, out MemberEntry? entry))
        {
            if (entry.Methods.Count > 0)
                return PushMethod(L, entry, name, isStatic: true, cacheRef: _staticCache);
            if (entry.IsConstant)
            {
                // Constants never change: the indexer finds them in its cache from now on.
                Translator.CheckStack(L, 3);
                lua_rawgeti(L, LUA_REGISTRYINDEX, _staticCache);
                _env.Translator.PushObject(L, entry.Field!.GetRawConstantValue());
                lua_pushvalue(L, -1);
                _env.RawSetField(L, -3, name);
                return 1;
            }
            if (entry.Variable != null)
                return ReadVariable(L, entry, name, _staticGetters);
        }
        throw NoMember(name, isStatic: true);
    }

    // [class table, key, value]
    private int StaticNewIndexFallback(IntPtr L)
    {
        string name = lua_type(L, 2) == LUA_TSTRING ? Translator.RawString(L, 2) : "?";
        if (StaticMembers.TryGetValue(name, out MemberEntry? entry))
        {
            if (entry.Variable != null)
                return WriteVariable(L, entry, name, _staticSetters);
            throw new LuaBindingException($"cannot assign to method '{Qualified(name)}'");
        }
        throw NoMember(name, isStatic: true);
    }

    // ---- members ---------------------------------------------------------------------------------

    // Pushes the method group's function and caches it for the indexer.
    private int PushMethod(IntPtr L, MemberEntry entry, string name, bool isStatic, int cacheRef)
    {
        Overload[] overloads = entry.Methods.Where(m => m.IsStatic == isStatic).Select(m => new Overload(_env, m, null)).ToArray();
        // An instance method taking numbers only has self and its numbers read by the trampoline.
        MethodGroupFunction? numbers = !isStatic && overloads.Length == 1 ? NumbersMethodFunction.TryCreate(_env, Qualified(name), overloads[0]) : null;
        // The number is where the method's own arguments start: 1 for a static method, 2 after
        // self. TryCreate may return null, and the general function is used then.
        _env.PushFunction(L, numbers ?? new MethodGroupFunction(_env, Qualified(name), isStatic ? 1 : 2, overloads));
        Translator.CheckStack(L, 3);
        lua_rawgeti(L, LUA_REGISTRYINDEX, cacheRef);
        // A copy goes into the cache; the function itself stays beneath and is the result once the
        // cache table is popped.
        lua_pushvalue(L, -2);
        _env.RawSetField(L, -2, name);
        lua_settop(L, -2);
        return 1;
    }

    // [self, key] -> value: caches the getter, then runs it.
    private int ReadVariable(IntPtr L, MemberEntry entry, string name, int cacheRef)
    {
        if (entry.IsConstant)
        {
            _env.Translator.PushObject(L, entry.Field!.GetRawConstantValue());
            return 1;
        }
        if (!entry.CanRead)
            throw new LuaBindingException($"'{Qualified(name)}' cannot be read");
        var getter = new AccessorFunction(_env, Qualified(name), entry.Variable!, setter: false);
        CacheFunction(L, getter, name, cacheRef);
        try
        {
            return getter.Invoke(L);
        }
        catch (DestroyedObjectException d)
        {
            // Word the first read's error as the cached getter words every later one.
            throw new LuaBindingException(d.MessageFor(getter.Name));
        }
    }

    // [self, key, value]: caches the setter, then runs it with [self, value].
    private int WriteVariable(IntPtr L, MemberEntry entry, string name, int cacheRef)
    {
        if (!entry.CanWrite)
            throw new LuaBindingException($"'{Qualified(name)}' is read-only");
        var setter = new AccessorFunction(_env, Qualified(name), entry.Variable!, setter: true);
        CacheFunction(L, setter, name, cacheRef);
        lua_rotate(L, 2, -1);
        lua_settop(L, 2);
        try
        {
            return setter.Invoke(L);
        }
        catch (LuaConversionException c) when (c.Index == 2)
        {
            // Word the first assignment's error as the cached setter words every later one.
            throw new LuaBindingException($"bad argument #1 to '{setter.Name}' ({c.Expected} expected, got {c.Actual})");
        }
        catch (DestroyedObjectException d)
        {
            throw new LuaBindingException(d.MessageFor(setter.Name));
        }
    }

    private void CacheFunction(IntPtr L, HostFunction fn, string name, int cacheRef)
    {
        int top = lua_gettop(L);
        Translator.CheckStack(L, 3);
        lua_rawgeti(L, LUA_REGISTRYINDEX, cacheRef);
        _env.PushFunction(L, fn);
        _env.RawSetField(L, -2, name);
        lua_settop(L, top);
    }

    // ---- collections and indexers ----------------------------------------------------------------

    private object Self(IntPtr L)
    {
        object self = Args.Self(_env, L, Type);
        _env.Liveness?.ThrowIfDead(self);
        return self;
    }

    // [object, key] -> value
    private int ItemGet(IntPtr L)
    {
        // Checks self first, so a call with a wrong object fails with a conversion error before
        // the key is looked at.
        object self = Self(L);
        if (self is IList list && lua_type(L, 2) == LUA_TNUMBER)
        {
            int i = ListIndex(L, list);
            _env.Translator.PushObject(L, list[i]);
            return 1;
        }
        // Reached with keys that are not strings too: on a Dictionary<int, string>, map[5] looks
        // up the key 5 and not a position.
        if (KeyType != null)
            return DictionaryGet(L);
        if (InstanceMembers.TryGetValue("get_Item", out MemberEntry? entry) && entry.Methods.Count > 0)
        {
            _getItem ??= new MethodGroupFunction(_env, Qualified("get_Item"), 2,
                entry.Methods.Where(m => !m.IsStatic).Select(m => new Overload(_env, m, null)).ToArray());
            return _getItem.Invoke(L);
        }
        throw new LuaBindingException($"'{LuaName}' cannot be indexed with a {_env.Translator.TypeNameAt(L, 2)}");
    }

    // [object, key, value]
    private int ItemSet(IntPtr L)
    {
        object self = Self(L);
        if (self is IList list && lua_type(L, 2) == LUA_TNUMBER)
        {
            int i = ListIndex(L, list);
            // The value is converted to the element type before it is stored; if that fails, the
            // list is unchanged.
            list[i] = ValueAt(L, 3, ElementType);
            return 0;
        }
        if (KeyType != null)
            return DictionarySet(L);
        if (InstanceMembers.TryGetValue("set_Item", out MemberEntry? entry) && entry.Methods.Count > 0)
        {
            _setItem ??= new MethodGroupFunction(_env, Qualified("set_Item"), 2,
                entry.Methods.Where(m => !m.IsStatic).Select(m => new Overload(_env, m, null)).ToArray());
            return _setItem.Invoke(L);
        }
        throw new LuaBindingException($"'{LuaName}' cannot be indexed with a {_env.Translator.TypeNameAt(L, 2)}");
    }

    private int ListIndex(IntPtr L, IList list)
    {
        long i = _env.Translator.ReadInt64(L, 2, strict: true);
        if (i < 0 || i >= list.Count)
            throw new LuaBindingException($"index {i} is out of range for '{LuaName}' (count {list.Count}); a host list's indices run from 0 to #list - 1");
        return (int)i;
    }

    private int DictionaryGet(IntPtr L)
    {
        var map = (IDictionary)Self(L);
        object? key;
        try
        {
            // A key that cannot be converted to the key type cannot be in the map, so reading it
            // gives nil, as a Lua table does for a missing key.
            key = ValueAt(L, 2, KeyType!);
        }
        catch (LuaConversionException)
        {
            lua_pushnil(L);
            return 1;
        }
        // The null test comes first because Contains throws on a null key in the standard
        // dictionaries. A missing key and a stored null both read as nil.
        _env.Translator.PushObject(L, key != null && map.Contains(key) ? map[key] : null);
        return 1;
    }

    private int DictionarySet(IntPtr L)
    {
        var map = (IDictionary)Self(L);
        // Stricter than reading: a key of the wrong type raises its conversion error here, since
        // ignoring it would lose the assignment silently.
        object key = ValueAt(L, 2, KeyType!) ?? throw new LuaBindingException($"'{LuaName}' keys cannot be nil");
        // Assigning nil removes the entry, as in a Lua table, so a null value cannot be stored
        // from Lua this way.
        if (lua_type(L, 3) == LUA_TNIL)
            map.Remove(key);
        else
            map[key] = ValueAt(L, 3, ElementType);
        return 0;
    }

    private object? ValueAt(IntPtr L, int idx, Type type) => _env.Translator.ToType(L, idx, _env.Translator.Shape(type));
}

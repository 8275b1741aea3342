using System.Collections.Frozen;
using System.Reflection;
using static Moonshell.Lua.Native.LuaNative;

namespace Moonshell.Lua.Binding;

/// <summary>The host classes of one environment: the registered ones under <c>CS</c>, and the bindings of objects.</summary>
/// <remarks>
/// Only registered classes show their members. An object of an unregistered class uses the
/// binding of its nearest registered base class; the library's arrays, lists, maps and sets
/// get implicit bindings; anything else is opaque (it has only __tostring and __eq).
/// </remarks>
internal sealed class ClassRegistry
{
    private static readonly FrozenSet<Type> ImplicitGenerics = FrozenSet.Create(
        typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>),
        typeof(SortedDictionary<,>), typeof(SortedList<,>), typeof(LinkedList<>), typeof(KeyValuePair<,>));

    private readonly LuaEnvironment _env;
    private readonly Dictionary<Type, ClassBinding> _registered = new();
    private readonly Dictionary<Type, ClassBinding> _forObjects = new();
    private readonly Dictionary<IntPtr, ClassBinding> _byTable = new();

    public ClassRegistry(LuaEnvironment env, IntPtr L)
    {
        _env = env;
        Shared = new ObjectFunctions(env, L);
    }

    public ObjectFunctions Shared { get; }

    /// <summary>Returns the Lua name of a type (registered name, else a readable .NET name).</summary>
    public string NameOf(Type type) =>
        _registered.TryGetValue(type, out ClassBinding? b) ? b.LuaName : TypeShape.FriendlyName(type);

    /// <summary>Gets the registered classes, in the order of registration.</summary>
    public IEnumerable<ClassBinding> Registered => _registered.Values;

    public bool IsRegistered(Type type) => _registered.ContainsKey(type);

    /// <summary>Returns the type of the class table with the given address, if it is one.</summary>
    public Type? TypeOfTable(IntPtr table) => _byTable.TryGetValue(table, out ClassBinding? b) ? b.Type : null;

    /// <summary>Returns the binding used for objects of a run-time type.</summary>
    public ClassBinding For(Type type)
    {
        if (_forObjects.TryGetValue(type, out ClassBinding? binding))
            return binding;
        if (IsImplicit(type))
        {
            binding = new ClassBinding(_env, type, TypeShape.FriendlyName(type), membersVisible: true);
        }
        else
        {
            for (Type? t = type.BaseType; t != null && binding == null; t = t.BaseType)
                binding = _registered.GetValueOrDefault(t);
            binding ??= new ClassBinding(_env, type, TypeShape.FriendlyName(type), membersVisible: false);
        }
        _forObjects[type] = binding;
        return binding;
    }

    private static bool IsImplicit(Type type) =>
        (type.IsArray && type.GetArrayRank() == 1)
        || (type.IsGenericType && ImplicitGenerics.Contains(type.GetGenericTypeDefinition()));

    /// <summary>Registers a class under CS by its full Lua name ("AssetBundles.AssetBundleManager"), with the members the filter passes (all without one).</summary>
    public void Register(Type type, string luaName, Func<MemberInfo, bool>? filter)
    {
        if (type.ContainsGenericParameters)
            throw new ArgumentException($"Cannot register the open generic type {type}.", nameof(type));
        if (_registered.ContainsKey(type))
            throw new InvalidOperationException($"{type} is already registered.");
        string[] segments = luaName.Split('.');
        if (segments.Any(s => s.Length == 0))
            throw new ArgumentException($"'{luaName}' is not a valid Lua class name.", nameof(luaName));

        var binding = new ClassBinding(_env, type, luaName, membersVisible: true, filter);
        _registered[type] = binding;
        // Objects seen before this registration may have been bound to a base class: look again.
        foreach (Type t in _forObjects.Where(e => e.Value.Type != e.Key).Select(e => e.Key).ToList())
            _forObjects.Remove(t);
        _forObjects[type] = binding;

        IntPtr L = _env.Enter(12);
        int top = lua_gettop(L);
        try
        {
            binding.PushClassTable(L);
            _byTable[lua_topointer(L, top + 1)] = binding;
            _env.PlaceClass(L, luaName, top);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    // (full name) -> "no class 'A.B' under CS (did you mean A.C?)", for a namespace's missing name.
    internal int DescribeMissing(IntPtr L)
    {
        string name = Translator.RawString(L, 1);
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (ClassBinding b in _registered.Values)
        {
            // The classes and the namespaces above them.
            for (int dot = b.LuaName.Length; dot > 0; dot = b.LuaName.LastIndexOf('.', dot - 1))
                names.Add(b.LuaName[..dot]);
        }
        string last = name[(name.LastIndexOf('.') + 1)..];
        // A near name by the edits its last part allows; else a class of that name in another
        // namespace (CS.Moonshell.Button for CS.Moonshell.UI.Button).
        string? near = NearNames.Closest(name, names, last.Length)
            ?? names.Where(n => n.EndsWith("." + last, StringComparison.OrdinalIgnoreCase) || string.Equals(n, last, StringComparison.OrdinalIgnoreCase))
                .MinBy(n => NearNames.Cost(name, n));
        _env.Translator.PushString(L, $"no class '{name}' under CS{NearNames.Hint(near)}");
        return 1;
    }

    /// <summary>Returns the Lua name for a type from its attribute or its full .NET name.</summary>
    public static string DefaultName(Type type)
    {
        if (type.GetCustomAttribute<LuaNameAttribute>() is { } attribute)
            return attribute.Name;
        string name = type.FullName ?? type.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0)
            name = name[..tick];
        return name.Replace('+', '.');
    }
}

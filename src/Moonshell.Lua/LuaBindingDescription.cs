using System.Reflection;
using Moonshell.Lua.Binding;

namespace Moonshell.Lua;

/// <summary>What a member of a host class is to Lua.</summary>
public enum LuaMemberKind
{
    /// <summary>A call of the class table (<c>CS.X(args)</c>) makes an object.</summary>
    Constructor,
    /// <summary>A function, called <c>obj:Name(args)</c> or <c>CS.X.Name(args)</c>.</summary>
    Method,
    /// <summary>A value read (and perhaps written) like a field, computed by the host.</summary>
    Property,
    /// <summary>A stored value read (and perhaps written) by name.</summary>
    Field,
    /// <summary>A value that never changes.</summary>
    Constant,
    /// <summary>A list of handlers, changed with <c>obj:add_Name(f)</c> and <c>obj:remove_Name(f)</c>.</summary>
    Event,
}

/// <summary>One member of a host class as Lua sees it.</summary>
/// <param name="Name">The Lua name.</param>
/// <param name="Kind">What the member is.</param>
/// <param name="IsStatic">Whether it is used on the class table rather than on objects.</param>
/// <param name="Overloads">The methods or constructors a call chooses from (empty for values and events); a null entry is a value type's default constructor.</param>
/// <param name="Member">The property, field or event (null for methods and constructors).</param>
/// <param name="ValueType">The type of a value or an event's handler (null for methods and constructors).</param>
/// <param name="CanWrite">Whether Lua may assign the value.</param>
/// <param name="DeclaringType">The class that declares the member.</param>
public sealed record LuaMemberDescription(
    string Name,
    LuaMemberKind Kind,
    bool IsStatic,
    IReadOnlyList<MethodBase?> Overloads,
    MemberInfo? Member,
    Type? ValueType,
    bool CanWrite,
    Type DeclaringType);

/// <summary>One registered host class as Lua sees it.</summary>
/// <param name="LuaName">The full name under <c>CS</c> ("AssetBundles.AssetBundleManager").</param>
/// <param name="Type">The host type.</param>
/// <param name="BaseLuaName">The Lua name of the nearest registered base class, if any.</param>
/// <param name="Members">Every member Lua can reach, inherited ones included, by kind and name.</param>
public sealed record LuaClassDescription(string LuaName, Type Type, string? BaseLuaName, IReadOnlyList<LuaMemberDescription> Members)
{
    /// <summary>Gets the members declared here: not reached through the registered base class, nor those every object has.</summary>
    public IEnumerable<LuaMemberDescription> OwnMembers =>
        Members.Where(m => (BaseType == null || !m.DeclaringType.IsAssignableFrom(BaseType)) && m.DeclaringType != typeof(object) && m.DeclaringType != typeof(Enum));

    internal Type? BaseType { get; init; }
}

/// <summary>A host value type that crosses as a plain Lua table.</summary>
/// <param name="Type">The host type.</param>
/// <param name="Fields">Its number fields, or null for a table of another layout.</param>
/// <param name="Defaults">The value a missing field takes, or null.</param>
/// <param name="Optional">The fields a script may leave out as a rule (a 3-vector's z, a colour's alpha).</param>
/// <param name="ListMinimum">The fewest items of the list form (the fields in order), or 0 without one.</param>
/// <param name="DroppedFields">Further number fields a table may have, which the conversion drops.</param>
public sealed record LuaConverterDescription(Type Type, IReadOnlyList<string>? Fields, IReadOnlyList<double>? Defaults, IReadOnlyList<string> Optional,
    int ListMinimum = 0, IReadOnlyList<string>? DroppedFields = null);

/// <summary>Describes everything registered with an environment: its classes and its table conversions.</summary>
/// <remarks>Made from the same member index the binding uses, so it lists exactly what Lua can reach.</remarks>
public sealed class LuaBindingDescription
{
    private readonly ClassRegistry _classes;
    private readonly Translator _translator;

    internal LuaBindingDescription(ClassRegistry classes, Translator translator)
    {
        _classes = classes;
        _translator = translator;
        Converters = translator.Converters
            .Select(c => new LuaConverterDescription(c.Type, c.Fields, c.Defaults, c.Optional, c.ListMinimum, c.DroppedFields))
            .OrderBy(c => c.Type.Name, StringComparer.Ordinal)
            .ToList();
        Classes = classes.Registered.Select(Describe).OrderBy(c => c.LuaName, StringComparer.Ordinal).ToList();
    }

    /// <summary>Gets the registered classes, by Lua name.</summary>
    public IReadOnlyList<LuaClassDescription> Classes { get; }

    /// <summary>Gets the table conversions, by type name.</summary>
    public IReadOnlyList<LuaConverterDescription> Converters { get; }

    /// <summary>Returns the Lua type of a host type, in the annotation syntax of Lua language servers.</summary>
    /// <remarks>
    /// Registered classes are <c>CS.Full.Name</c>; converted tables their type name; arrays and
    /// lists from the host <c>HostList&lt;T&gt;</c> (0-based), maps <c>HostMap&lt;K, V&gt;</c>; as
    /// a parameter a Lua sequence or table is accepted as well, and a Lua coroutine where the binding
    /// turns one into a routine (<c>thread</c>). A <see cref="Type"/> is <c>HostType</c> (what
    /// <c>typeof(CS.X)</c> gives). Objects of classes Lua cannot see are opaque: <c>opaque.Name</c>.
    /// </remarks>
    public string LuaTypeOf(Type type, bool asParameter = false)
    {
        if (type.IsByRef)
            type = type.GetElementType()!;
        if (type == typeof(void))
            return "nil";
        if (type == typeof(Type))
            return "HostType";
        TypeShape shape = _translator.Shape(type);
        switch (shape.Kind)
        {
            case ShapeKind.Boolean: return "boolean";
            case ShapeKind.Integer: return "integer";
            case ShapeKind.Enum: return "integer";
            case ShapeKind.Float: return "number";
            case ShapeKind.String: return "string";
            case ShapeKind.Bytes: return "string";
            case ShapeKind.Object: return "any";
            case ShapeKind.LuaTable: return "table";
            case ShapeKind.LuaFunction: return "function";
            case ShapeKind.LuaHandle: return "any";
            case ShapeKind.Converted: return type.Name;
            case ShapeKind.Nullable: return LuaTypeOf(Nullable.GetUnderlyingType(type)!, asParameter) + "?";
            case ShapeKind.Delegate:
                return DelegateType(type);
            case ShapeKind.Array:
            case ShapeKind.List:
            {
                Type element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
                string e = LuaTypeOf(element, asParameter);
                return asParameter ? $"{Group(e)}[]|HostList<{e}>" : $"HostList<{e}>";
            }
            case ShapeKind.Dictionary:
            {
                Type[] args = type.GetGenericArguments();
                string k = LuaTypeOf(args[0], asParameter), v = LuaTypeOf(args[1], asParameter);
                return asParameter ? $"table<{k}, {v}>|HostMap<{k}, {v}>" : $"HostMap<{k}, {v}>";
            }
            default:
            {
                // A parameter a Lua coroutine converts to (a routine) takes one; the argument rule is in Args.
                string thread = asParameter && type.IsAssignableFrom(typeof(LuaCoroutine)) ? "thread|" : "";
                ClassBinding binding = _classes.For(type);
                if (_classes.IsRegistered(binding.Type))
                    return thread + "CS." + binding.LuaName;
                _opaque.Add(type);
                return thread + OpaqueName(type);
            }
        }
    }

    /// <summary>Gets the types, named so far by <see cref="LuaTypeOf"/>, whose objects are opaque to Lua.</summary>
    public IEnumerable<Type> OpaqueTypes => _opaque.OrderBy(OpaqueName, StringComparer.Ordinal);

    /// <summary>Returns the Lua type name of an opaque object: "opaque.IEnumerator".</summary>
    public static string OpaqueName(Type type) => "opaque." + new string(TypeShape.FriendlyName(type).Where(char.IsLetterOrDigit).ToArray());

    private readonly HashSet<Type> _opaque = new();

    private static string Group(string t) => t.Contains('|') || t.StartsWith("fun(", StringComparison.Ordinal) ? $"({t})" : t;

    private string DelegateType(Type type)
    {
        MethodInfo invoke = type.GetMethod("Invoke")!;
        string args = string.Join(", ", invoke.GetParameters().Select(p => $"{p.Name}: {LuaTypeOf(p.ParameterType)}"));
        string result = invoke.ReturnType == typeof(void) ? "" : ": " + LuaTypeOf(invoke.ReturnType);
        return $"fun({args}){result}";
    }

    private LuaClassDescription Describe(ClassBinding binding)
    {
        Type type = binding.Type;
        Type? baseType = null;
        for (Type? t = type.BaseType; t != null && baseType == null; t = t.BaseType)
            if (_classes.IsRegistered(t))
                baseType = t;

        var members = new List<LuaMemberDescription>();
        List<MethodBase?> constructors = binding.VisibleConstructors.ToList();
        if (constructors.Count > 0)
            members.Add(new LuaMemberDescription("new", LuaMemberKind.Constructor, true, constructors, null, null, false, type));
        AddMembers(members, type, binding.VisibleStaticMembers, isStatic: true);
        // Enumeration values cross as integers, so Lua never holds an object of one.
        if (!type.IsEnum)
            AddMembers(members, type, binding.VisibleInstanceMembers, isStatic: false);
        return new LuaClassDescription(binding.LuaName, type, baseType == null ? null : _classes.NameOf(baseType), members)
        {
            BaseType = baseType,
        };
    }

    private static void AddMembers(List<LuaMemberDescription> into, Type type, IReadOnlyDictionary<string, MemberEntry> members, bool isStatic)
    {
        BindingFlags flags = BindingFlags.Public | (isStatic ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance);
        var accessors = new HashSet<string>(StringComparer.Ordinal);
        var found = new List<LuaMemberDescription>();
        foreach (EventInfo e in type.GetEvents(flags))
        {
            if (!members.ContainsKey("add_" + e.Name) || !members.ContainsKey("remove_" + e.Name))
                continue;
            accessors.Add("add_" + e.Name);
            accessors.Add("remove_" + e.Name);
            found.Add(new LuaMemberDescription(e.Name, LuaMemberKind.Event, isStatic, [], e, e.EventHandlerType, false, e.DeclaringType!));
        }
        foreach (var (name, entry) in members)
        {
            if (accessors.Contains(name))
                continue;
            if (entry.Methods.Count > 0)
            {
                List<MethodBase?> overloads = entry.Methods
                    .OrderBy(m => m.GetParameters().Length)
                    .ThenBy(m => string.Join(",", m.GetParameters().Select(p => p.ParameterType.Name)), StringComparer.Ordinal)
                    .Cast<MethodBase?>().ToList();
                found.Add(new LuaMemberDescription(name, LuaMemberKind.Method, isStatic, overloads, null, null, false, overloads[0]!.DeclaringType!));
            }
            else if (entry.Variable is { } variable)
            {
                LuaMemberKind kind = entry.IsConstant ? LuaMemberKind.Constant
                    : entry.Property != null ? LuaMemberKind.Property : LuaMemberKind.Field;
                Type valueType = entry.Property?.PropertyType ?? entry.Field!.FieldType;
                found.Add(new LuaMemberDescription(name, kind, isStatic, [], variable, valueType, entry.CanWrite, variable.DeclaringType!));
            }
        }
        into.AddRange(found.OrderBy(m => m.Name, StringComparer.Ordinal));
    }
}

/*
 * Classifies a host type once, so that conversions can switch on a kind instead of inspecting the
 * type again. TypeShape.Create tries its tests in order and the first match wins, with HostObject
 * left for all other types. Shapes of compound types refer to the shapes of their parts, obtained
 * through the shapeOf callback; Translator.Shape passes itself there, so the parts are cached too.
 * A shape does not change after it is built.
 */
namespace Moonshell.Lua.Binding;

/// <summary>Names how values of a host type cross to and from Lua.</summary>
internal enum ShapeKind
{
    Boolean,
    Integer,
    Float,
    String,
    Bytes,
    Enum,
    Object,
    LuaTable,
    LuaFunction,
    /// <summary>
    /// For handle types other than exactly LuaTable and LuaFunction; the class is checked once the
    /// handle exists.
    /// </summary>
    LuaHandle,
    Delegate,
    Converted,
    Array,
    List,
    Dictionary,
    Nullable,
    HostObject,
}

/// <summary>Describes one host type for conversion: its kind and the types it is made of.</summary>
internal sealed class TypeShape
{
    private TypeShape(Type type, ShapeKind kind)
    {
        Type = type;
        Kind = kind;
        Name = FriendlyName(type);
    }

    public Type Type { get; }
    public ShapeKind Kind { get; }
    public string Name { get; }
    /// <summary>
    /// Holds the underlying type for Nullable, the item for Array and List, and the value for
    /// Dictionary; null for the other kinds, so check the kind before using it.
    /// </summary>
    public TypeShape? Element { get; private init; }
    public TypeShape? Key { get; private init; }
    public TableConverter? Converter { get; private init; }

    /// <summary>Gets the concrete type built from a Lua table for list and map kinds.</summary>
    public Type? ConcreteType { get; private init; }

    /// <summary>
    /// True for Boolean as well, but Translator.ToType and Score deal with booleans before they
    /// ask. A struct without a converter, such as DateTime, is refused because it cannot be null,
    /// while int? is Nullable and accepts nil.
    /// </summary>
    public bool AcceptsNil => Kind is not (ShapeKind.Integer or ShapeKind.Float or ShapeKind.Enum or ShapeKind.Converted)
        && !(Kind == ShapeKind.HostObject && Type.IsValueType);

    public static TypeShape Create(Type type, Func<Type, TypeShape> shapeOf, TableConverter? converter)
    {
        // Comes first so that a registered converter overrides every built-in rule for its type.
        if (converter != null)
            return new TypeShape(type, ShapeKind.Converted) { Converter = converter };
        if (type == typeof(bool))
            return new TypeShape(type, ShapeKind.Boolean);
        // Must come before the type code switch, since an enumeration reports the code of its
        // underlying type and would be taken for a plain integer.
        if (type.IsEnum)
            return new TypeShape(type, ShapeKind.Enum);
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.SByte:
            case TypeCode.Byte:
            case TypeCode.Int16:
            case TypeCode.UInt16:
            case TypeCode.Int32:
            case TypeCode.UInt32:
            case TypeCode.Int64:
            case TypeCode.UInt64:
            case TypeCode.Char:
                return new TypeShape(type, ShapeKind.Integer);
            case TypeCode.Single:
            case TypeCode.Double:
            case TypeCode.Decimal:
                return new TypeShape(type, ShapeKind.Float);
            case TypeCode.String:
                return new TypeShape(type, ShapeKind.String);
        }
        if (type == typeof(object))
            return new TypeShape(type, ShapeKind.Object);
        // Must come before the array test, or byte[] would be read from a table of numbers instead
        // of from a Lua string.
        if (type == typeof(byte[]))
            return new TypeShape(type, ShapeKind.Bytes);
        if (type == typeof(LuaTable))
            return new TypeShape(type, ShapeKind.LuaTable);
        if (type == typeof(LuaFunction))
            return new TypeShape(type, ShapeKind.LuaFunction);
        // Also true for LuaTable and LuaFunction, which is why both are tested above.
        if (typeof(LuaHandle).IsAssignableFrom(type))
            return new TypeShape(type, ShapeKind.LuaHandle);
        // The two base classes have no signature to bind a Lua function to, so they end as
        // HostObject.
        if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
            return new TypeShape(type, ShapeKind.Delegate);
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return new TypeShape(type, ShapeKind.Nullable) { Element = shapeOf(inner) };
        // Arrays of more than one dimension fall through to HostObject.
        if (type.IsArray && type.GetArrayRank() == 1)
            return new TypeShape(type, ShapeKind.Array) { Element = shapeOf(type.GetElementType()!), ConcreteType = type };
        if (type.IsGenericType)
        {
            Type def = type.GetGenericTypeDefinition();
            Type[] args = type.GetGenericArguments();
            // List<T> implements each of these interfaces, so one concrete type serves them all.
            // The match is on the exact definition: HashSet<T> or a class derived from List<T>
            // becomes a HostObject.
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>)
                || def == typeof(ICollection<>) || def == typeof(IReadOnlyCollection<>) || def == typeof(IEnumerable<>))
            {
                return new TypeShape(type, ShapeKind.List)
                {
                    Element = shapeOf(args[0]),
                    ConcreteType = typeof(List<>).MakeGenericType(args[0]),
                };
            }
            if (def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>))
            {
                return new TypeShape(type, ShapeKind.Dictionary)
                {
                    Key = shapeOf(args[0]),
                    Element = shapeOf(args[1]),
                    ConcreteType = typeof(Dictionary<,>).MakeGenericType(args),
                };
            }
        }
        return new TypeShape(type, ShapeKind.HostObject);
    }

    /// <summary>Returns a readable name of a type: List&lt;Int32&gt; rather than List`1[...].</summary>
    public static string FriendlyName(Type type)
    {
        if (type.IsArray)
            return FriendlyName(type.GetElementType()!) + "[]";
        if (!type.IsGenericType)
            return type.Name;
        string name = type.Name;
        // A type nested in a generic one can be generic without a tick in its name, such as
        // List<T>.Enumerator, so the cut is conditional. Dictionary`2 becomes Dictionary, and the
        // arguments are then named the same way: Dictionary<String, List<Int32>>.
        int tick = name.IndexOf('`');
        if (tick >= 0)
            name = name[..tick];
        return name + "<" + string.Join(", ", type.GetGenericArguments().Select(FriendlyName)) + ">";
    }
}

using System.Linq.Expressions;
using System.Reflection;
using Moonshell.Lua.Binding;

namespace Moonshell.Lua;

/// <summary>The binding's registrations: host classes, table conversions and the rule for destroyed objects.</summary>
public sealed partial class LuaEnvironment
{
    /// <summary>Makes a host class visible to Lua as CS.&lt;luaName&gt; (default: its LuaName attribute or full .NET name).</summary>
    /// <param name="type">The class.</param>
    /// <param name="luaName">The full Lua name under <c>CS</c>.</param>
    /// <param name="memberFilter">Says which public members (constructors, methods, properties, fields, events;
    /// inherited ones too) Lua sees: the host's own rule of what scripts may reach. Null: every public member not
    /// marked <see cref="LuaHiddenAttribute"/>.</param>
    /// <remarks>Register table converters before the classes that use the converted types.</remarks>
    public void RegisterClass(Type type, string? luaName = null, Func<MemberInfo, bool>? memberFilter = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfClosed();
        Classes.Register(type, luaName ?? ClassRegistry.DefaultName(type), memberFilter);
    }

    /// <summary>Makes T visible to Lua as CS.&lt;luaName&gt;, with the members the filter passes (see <see cref="RegisterClass(Type, string?, Func{MemberInfo, bool}?)"/>).</summary>
    public void RegisterClass<T>(string? luaName = null, Func<MemberInfo, bool>? memberFilter = null) => RegisterClass(typeof(T), luaName, memberFilter);

    /// <summary>Converts T to and from a Lua table of named number fields (a vector: x, y, z; a colour: r, g, b, a).</summary>
    /// <param name="fieldNames">The field names, in the order of the spans given to the delegates.</param>
    /// <param name="read">Makes the value from the fields read (missing fields take their default).</param>
    /// <param name="write">Writes the value's fields.</param>
    /// <param name="defaults">The value of each missing field (default: 0).</param>
    /// <param name="optional">The fields a script may leave out as a rule (a 3-vector's z); the annotations mark them optional.</param>
    /// <param name="listForm">Whether a list of the fields in order is read too (<c>{1, 2}</c> for x, y): it gives every
    /// field up to the optional ones at the end, then any of those.</param>
    /// <param name="droppedFields">Further number fields a table may have and the conversion drops (a 2-vector
    /// takes a 3-vector's table); they follow the fields in the list form.</param>
    /// <remarks>Any other key, both forms in one table, or a field that is not a number, is an error naming it.</remarks>
    public void RegisterConverter<T>(string[] fieldNames, LuaFieldsReader<T> read, LuaFieldsWriter<T> write, double[]? defaults = null,
        string[]? optional = null, bool listForm = false, string[]? droppedFields = null)
    {
        ThrowIfClosed();
        if (optional?.FirstOrDefault(f => !fieldNames.Contains(f)) is { } unknown)
            throw new ArgumentException($"'{unknown}' is not one of the fields", nameof(optional));
        int listMinimum = listForm ? fieldNames.Length - fieldNames.Reverse().TakeWhile(f => optional?.Contains(f) == true).Count() : 0;
        Translator.AddConverter(new NumberFieldsConverter<T>(this, fieldNames, read, write, defaults, listMinimum, droppedFields) { Optional = optional ?? [] });
    }

    /// <summary>Converts T to and from a Lua table of any layout, through table handles.</summary>
    public void RegisterConverter<T>(Func<LuaTable, T> read, Action<T, LuaTable> write)
    {
        ThrowIfClosed();
        Translator.AddConverter(new HandleTableConverter<T>(this, read, write));
    }

    /// <summary>Makes using a member of a destroyed object of class T (or a subclass) a Lua error naming the object.</summary>
    /// <param name="isDestroyed">The host's rule, one read of a property or field (<c>o =&gt; o.IsDestroyed</c>); that
    /// member stays readable on a destroyed object, so Lua can ask without raising.</param>
    /// <param name="name">The object's name for the error ("the object 'Star(Clone)' was destroyed").</param>
    /// <param name="guarded">Says which instance members refuse a destroyed object (null: all); the others keep
    /// their own behaviour after destruction.</param>
    /// <remarks>Members still take destroyed objects as arguments: whether one counts as missing there is each
    /// member's own rule. One rule per environment; register it before Lua uses the classes.</remarks>
    public void RegisterLiveness<T>(Expression<Func<T, bool>> isDestroyed, Func<T, string> name, Func<MemberInfo, bool>? guarded = null)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(isDestroyed);
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfClosed();
        if (Liveness != null)
            throw new InvalidOperationException("A liveness rule is already registered.");
        Liveness = new ObjectLiveness(typeof(T), isDestroyed, o => name((T)o), guarded);
    }

    /// <summary>Gets the rule for destroyed objects, if the host gave one.</summary>
    internal ObjectLiveness? Liveness { get; private set; }

    /// <summary>Describes the registered classes and table conversions, as Lua sees them.</summary>
    public LuaBindingDescription DescribeBindings()
    {
        ThrowIfClosed();
        return new LuaBindingDescription(Classes, Translator);
    }
}

/*
 * Builds a table from Lua names to the public methods, property and field that a host type shows
 * under each name. Index walks methods, then properties, then fields by reflection, drops what is
 * hidden, filtered out or of a type that cannot be bound, and files the rest into one MemberEntry
 * per name. As NameOf may take the name from an attribute, members of different .NET names or
 * kinds can meet in one entry. A call covers either the static or the instance members, and
 * nothing is kept between calls.
 */
using System.Collections.Frozen;
using System.Reflection;

namespace Moonshell.Lua.Binding;

/// <summary>The members of one name in a class: a method group, or a field or property.</summary>
internal sealed class MemberEntry
{
    public List<MethodInfo> Methods { get; } = new();
    public PropertyInfo? Property { get; set; }
    public FieldInfo? Field { get; set; }

    public MemberInfo? Variable => (MemberInfo?)Property ?? Field;

    public bool IsConstant => Field is { IsLiteral: true };

    /// <summary>
    /// A property is listed when either accessor is public, so the accessor itself is tested: one
    /// with a private setter is readable but not writable.
    /// </summary>
    public bool CanRead => Field != null || Property?.GetMethod is { IsPublic: true };

    public bool CanWrite => Field is { IsLiteral: false, IsInitOnly: false } || Property?.SetMethod is { IsPublic: true };
}

/// <summary>Indexes the Lua-visible members of a host type by Lua name (public, not hidden, passing the registration's filter).</summary>
internal static class ClassMembers
{
    private static readonly FrozenSet<string> Excluded = FrozenSet.Create("GetType", "MemberwiseClone", "Finalize", "Deconstruct");

    public static Dictionary<string, MemberEntry> Index(Type type, bool isStatic, Func<MemberInfo, bool>? filter)
    {
        // Without a filter the call yields null, and null == false is false, so only the attribute
        // can hide a member then.
        bool Hidden(MemberInfo m) => m.IsDefined(typeof(LuaHiddenAttribute), inherit: true) || filter?.Invoke(m) == false;

        var members = new Dictionary<string, MemberEntry>(StringComparer.Ordinal);
        // Reflection returns inherited public static members only with FlattenHierarchy; inherited
        // instance members come without it.
        BindingFlags flags = BindingFlags.Public | (isStatic ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance);

        foreach (MethodInfo m in type.GetMethods(flags))
        {
            if (Hidden(m) || m.IsGenericMethodDefinition || m.ContainsGenericParameters || Excluded.Contains(m.Name))
                continue;
            // Drops accessors such as get_Health, since the property loop below handles Health as
            // a variable.
            if (m.IsSpecialName && !IsVisibleSpecial(m.Name))
                continue;
            // An event's accessors are seen when the event is.
            if (m.IsSpecialName && EventOf(type, m, flags) is { } e && Hidden(e))
                continue;
            if (!Bindable(m.ReturnType) || m.GetParameters().Any(p => !Bindable(p.ParameterType)))
                continue;
            MemberEntry entry = Entry(members, NameOf(m));
            // A method hidden with 'new' appears once per class of the hierarchy: keep the most derived.
            int same = entry.Methods.FindIndex(o => SameSignature(o, m));
            if (same < 0)
                entry.Methods.Add(m);
            else if (m.DeclaringType!.IsSubclassOf(entry.Methods[same].DeclaringType!))
                entry.Methods[same] = m;
        }
        foreach (PropertyInfo p in type.GetProperties(flags))
        {
            // Indexers take arguments and so cannot act as variables; they are reached through
            // get_Item and set_Item.
            if (Hidden(p) || p.GetIndexParameters().Length > 0 || !Bindable(p.PropertyType))
                continue;
            MemberEntry entry = Entry(members, NameOf(p));
            if (entry.Property == null || p.DeclaringType!.IsSubclassOf(entry.Property.DeclaringType!))
                entry.Property = p;
        }
        foreach (FieldInfo f in type.GetFields(flags))
        {
            if (Hidden(f) || !Bindable(f.FieldType))
                continue;
            MemberEntry entry = Entry(members, NameOf(f));
            if (entry.Field == null || f.DeclaringType!.IsSubclassOf(entry.Field.DeclaringType!))
                entry.Field = f;
        }
        return members;
    }

    // Indexer and event accessors stay callable as methods; other accessors and operators do not.
    private static bool IsVisibleSpecial(string name) =>
        name is "get_Item" or "set_Item" || name.StartsWith("add_", StringComparison.Ordinal)
        || name.StartsWith("remove_", StringComparison.Ordinal);

    private static bool Bindable(Type t)
    {
        // A ref or out type is judged by what it refers to: ref int passes as int, ref Span<int>
        // fails as Span<int>.
        if (t.IsByRef)
            t = t.GetElementType()!;
        return !t.IsPointer && !t.IsByRefLike && !t.IsFunctionPointer && !t.ContainsGenericParameters;
    }

    private static EventInfo? EventOf(Type type, MethodInfo accessor, BindingFlags flags)
    {
        string name = accessor.Name;
        // Strips the prefix, so add_Clicked and remove_Clicked both give Clicked; get_Item gives
        // an empty name and thus no event.
        string eventName = name.StartsWith("add_", StringComparison.Ordinal) ? name[4..]
            : name.StartsWith("remove_", StringComparison.Ordinal) ? name[7..] : "";
        return eventName.Length == 0 ? null : type.GetEvent(eventName, flags);
    }

    private static string NameOf(MemberInfo m) => m.GetCustomAttribute<LuaNameAttribute>()?.Name ?? m.Name;

    /// <summary>
    /// Call this only for a member that passed its checks, or the index would show a name with
    /// nothing behind it.
    /// </summary>
    private static MemberEntry Entry(Dictionary<string, MemberEntry> members, string name)
    {
        if (!members.TryGetValue(name, out MemberEntry? entry))
        {
            entry = new MemberEntry();
            members[name] = entry;
        }
        return entry;
    }

    private static bool SameSignature(MethodInfo a, MethodInfo b)
    {
        ParameterInfo[] pa = a.GetParameters(), pb = b.GetParameters();
        // The return type is left out, so a 'new' method that changes only that still replaces the
        // base one; int and ref int differ, so such overloads both stay.
        return pa.Length == pb.Length && pa.Zip(pb).All(x => x.First.ParameterType == x.Second.ParameterType);
    }
}

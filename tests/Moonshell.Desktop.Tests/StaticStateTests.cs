using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;
using Moonshell.Engine;

namespace Moonshell.Desktop.Tests;

/// <summary>Finds static state that a new engine would carry over by accident.</summary>
/// <remarks>
/// Every static field of the program's assemblies (the desktop program and the Moonshell assemblies it
/// references) must be one of:
/// <list type="bullet">
/// <item>a constant, or a read-only field of an immutable type (below);</item>
/// <item>marked <see cref="ProcessStateAttribute"/>: emptied by a reset its type registers;</item>
/// <item>marked <see cref="KeptAcrossResetsAttribute"/> with a reason.</item>
/// </list>
/// An auto-property's backing field is judged by the property's marks. Three kinds need no mark:
/// <list type="bullet">
/// <item>fields of compiler-generated types (the caches of lambdas and method-group delegates in
/// <c>&lt;&gt;c</c> and <c>&lt;&gt;O</c>): they hold delegates to static code, the same in every run;</item>
/// <item><see cref="ThreadStaticAttribute"/> fields: one thread's scratch, empty again when its user returns;</item>
/// <item><see cref="ConditionalWeakTable{TKey, TValue}"/> fields: each entry belongs to its key (a Lua
/// environment, a Lua table, an object) and goes with it, so state a Lua environment owns ends with it.</item>
/// </list>
/// </remarks>
public class StaticStateTests
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    [Fact]
    public void Every_static_field_is_read_only_reset_with_the_process_state_or_kept_for_a_reason()
    {
        var assemblies = ProgramAssemblies();
        Assert.Superset(new HashSet<string> { "Moonshell.Engine", "Moonshell.Lua", "Moonshell.Shell" }, assemblies.Select(a => a.GetName().Name!).ToHashSet());

        var unaccounted = assemblies
            .SelectMany(a => a.GetTypes())
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)))
            .SelectMany(t => t.GetFields(Statics))
            .Where(f => !IsAccounted(f))
            .Select(f => $"{f.DeclaringType!.FullName}.{MemberOf(f).Name}")
            .Order(StringComparer.Ordinal)
            .ToList();

        Assert.True(unaccounted.Count == 0,
            "static state that is neither read-only, [ProcessState] nor [KeptAcrossResets(reason)]:\n" + string.Join("\n", unaccounted));
    }

    // The desktop program and every Moonshell assembly it reaches through its references.
    private static List<Assembly> ProgramAssemblies()
    {
        var found = new List<Assembly>();
        var queue = new Queue<Assembly>([typeof(Program).Assembly]);
        while (queue.TryDequeue(out var assembly))
        {
            if (found.Contains(assembly))
                continue;
            found.Add(assembly);
            foreach (var name in assembly.GetReferencedAssemblies())
                if (name.Name!.StartsWith("Moonshell.", StringComparison.Ordinal))
                    queue.Enqueue(Assembly.Load(name));
        }
        return found;
    }

    private static bool IsAccounted(FieldInfo field)
    {
        var member = MemberOf(field);
        if (member.IsDefined(typeof(ProcessStateAttribute)))
            return true;
        if (member.GetCustomAttribute<KeptAcrossResetsAttribute>() is { } kept)
            return !string.IsNullOrWhiteSpace(kept.Reason);
        if (field.IsLiteral || field.IsDefined(typeof(ThreadStaticAttribute)))
            return true;
        if (field.FieldType.IsGenericType && field.FieldType.GetGenericTypeDefinition() == typeof(ConditionalWeakTable<,>))
            return true;
        return field.IsInitOnly && IsImmutable(field.FieldType, []);
    }

    // An auto-property's backing field "<Name>k__BackingField" stands for its property.
    private static MemberInfo MemberOf(FieldInfo field)
    {
        if (field.Name.StartsWith('<') && field.Name.EndsWith(">k__BackingField", StringComparison.Ordinal))
        {
            var name = field.Name[1..field.Name.IndexOf('>')];
            if (field.DeclaringType!.GetProperty(name, Statics) is { } property)
                return property;
        }
        return field;
    }

    // Whether a value of the type can never change once made: plain values, text, delegates, lock
    // objects, encodings, expression trees, frozen and read-only collections of such, and structs and
    // sealed classes made only of such (a class's fields read-only too).
    private static bool IsImmutable(Type type, HashSet<Type> seen)
    {
        if (!seen.Add(type))
            return true; // a cycle: decided by the rest of the walk
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal) || type == typeof(object)
            || type == typeof(DateTime) || type == typeof(DateTimeOffset) || type == typeof(TimeSpan) || type == typeof(Guid)
            || typeof(Delegate).IsAssignableFrom(type) || typeof(Type).IsAssignableFrom(type) || typeof(Encoding).IsAssignableFrom(type)
            || typeof(TextEncoder).IsAssignableFrom(type) || typeof(Expression).IsAssignableFrom(type))
            return true;
        if (type.IsArray || type.IsPointer)
            return false;
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            Type[] readOnly =
            [
                typeof(IReadOnlyList<>), typeof(IReadOnlyCollection<>), typeof(IReadOnlySet<>), typeof(IReadOnlyDictionary<,>),
                typeof(FrozenSet<>), typeof(FrozenDictionary<,>), typeof(ImmutableArray<>), typeof(Nullable<>),
            ];
            if (readOnly.Contains(definition))
                return type.GetGenericArguments().All(a => IsImmutable(a, seen));
        }
        if (type.IsInterface || type.IsAbstract || !(type.IsValueType || type.IsSealed))
            return false;
        return type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .All(f => (type.IsValueType || f.IsInitOnly) && IsImmutable(f.FieldType, seen));
    }
}

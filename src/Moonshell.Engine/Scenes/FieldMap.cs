using System.Collections.Concurrent;
using System.Reflection;

namespace Moonshell.Engine;

/// <summary>The fields of a class that scene files set and copies carry, found once per class.</summary>
/// <remarks>
/// Public instance fields that are not read-only and not marked <see cref="NotInSceneAttribute"/>, and
/// non-public ones marked <see cref="SceneFieldAttribute"/> (under the key it names); the engine's own base
/// classes add none.
/// </remarks>
internal sealed class FieldMap
{
    [KeptAcrossResets("per-type reflection results, the same for every engine")]
    private static readonly ConcurrentDictionary<Type, FieldMap> Cache = new();

    private FieldMap(Type type)
    {
        var fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<'))
                    continue;
                var scene = f.GetCustomAttribute<SceneFieldAttribute>();
                bool include = f.IsPublic
                    ? f.GetCustomAttribute<NotInSceneAttribute>() is null
                    : scene is not null;
                if (include)
                    fields.TryAdd(scene?.Name ?? f.Name, f);
            }
        }
        Fields = fields;
        Ordered = fields.Values.ToArray();
    }

    public IReadOnlyDictionary<string, FieldInfo> Fields { get; }

    public FieldInfo[] Ordered { get; }

    public static FieldMap For(Type type) => Cache.GetOrAdd(type, static t => new FieldMap(t));
}

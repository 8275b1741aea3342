namespace Moonshell.Engine;

/// <summary>The component classes scene and template files may name, registered explicitly per engine.</summary>
/// <remarks>A class is found by its short name ("Mover") or its full name ("Game.Mover").</remarks>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);

    /// <summary>Registers a component class under its short and full name.</summary>
    public ComponentRegistry Register<T>()
        where T : Component => Register(typeof(T));

    /// <summary>Registers a component class under its short and full name.</summary>
    public ComponentRegistry Register(Type type)
    {
        Check(type);
        Add(type.Name, type);
        if (type.FullName is { } full && full != type.Name)
            Add(full, type);
        return this;
    }

    /// <summary>Registers a component class under a name of choice.</summary>
    public ComponentRegistry Register(string name, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Check(type);
        Add(name, type);
        return this;
    }

    /// <summary>Finds a registered class by name.</summary>
    public bool TryResolve(string name, out Type type) => _byName.TryGetValue(name, out type!);

    /// <summary>Gets every registered name.</summary>
    public IReadOnlyCollection<string> Names => _byName.Keys;

    private static void Check(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.FullName} is not a concrete component class that files may add", nameof(type));
        if (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.FullName} needs a constructor without arguments", nameof(type));
    }

    private void Add(string name, Type type)
    {
        if (_byName.TryGetValue(name, out var existing) && existing != type)
            throw new ArgumentException($"the component name '{name}' is already registered for {existing.FullName}");
        _byName[name] = type;
    }
}

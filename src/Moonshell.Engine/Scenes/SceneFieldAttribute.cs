namespace Moonshell.Engine;

/// <summary>Marks a non-public field of a component (or record) as one that scene files set and copies carry.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute
{
    /// <summary>Gets the key scene files give the field; null for the field's own name (a field behind a property takes the property's).</summary>
    public string? Name { get; init; }
}

/// <summary>Marks a public field of a component (or record) as one that scene files do not set and copies do not carry.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotInSceneAttribute : Attribute
{
}

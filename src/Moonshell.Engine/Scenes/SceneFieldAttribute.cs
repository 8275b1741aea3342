namespace Moonshell.Engine;

/// <summary>Marks a non-public field of a component (or record) as one that scene files set and copies carry.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute
{
}

/// <summary>Marks a public field of a component (or record) as one that scene files do not set and copies do not carry.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotInSceneAttribute : Attribute
{
}

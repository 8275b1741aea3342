using System.Text.Json;

namespace Moonshell.Engine;

/// <summary>One object of a scene or template file, checked for shape and names, values still as JSON.</summary>
internal sealed class ObjectModel
{
    public required string Path { get; init; }
    public string? Id { get; init; }
    public required string Name { get; init; }
    public bool Active { get; init; } = true;
    public int Layer { get; init; }
    public Vector3 Position { get; init; }
    public Vector3 Rotation { get; init; }
    public Vector3 Scale { get; init; } = Vector3.one;
    public List<ComponentModel> Components { get; } = new();
    public List<ObjectModel> Children { get; } = new();
}

/// <summary>One component of a file object: its class, enabled flag and field values as JSON.</summary>
internal sealed class ComponentModel
{
    public required string Path { get; init; }
    public required Type Type { get; init; }
    public bool Enabled { get; init; } = true;
    public List<FieldValue> Fields { get; } = new();
}

internal readonly record struct FieldValue(string Name, JsonElement Value, string Path);

/// <summary>A whole file: its objects and the id index used to resolve references.</summary>
internal sealed class FileModel
{
    public required string File { get; init; }
    public List<ObjectModel> Roots { get; } = new();
    public Dictionary<string, ObjectModel> Ids { get; } = new(StringComparer.Ordinal);
}

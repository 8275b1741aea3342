using Moonshell.Engine.Content;

namespace Moonshell.Engine;

/// <summary>An object template read from a template file: one root object with children and components, instantiated on demand.</summary>
/// <remarks>The file is fully checked when read; assets are resolved at each instantiation.</remarks>
public sealed class ObjectTemplate : Asset
{
    private ObjectTemplate(FileModel model, string fileName)
    {
        Root = model;
        this.fileName = fileName;
        name = model.Roots[0].Name;
    }

    /// <summary>Gets the file name used in error messages (usually the asset path).</summary>
    public string fileName { get; }

    internal FileModel Root { get; }

    /// <summary>Reads a template file with the current engine's component registry.</summary>
    /// <exception cref="SceneFileException">The file is malformed or names an unknown class, field, kind or object.</exception>
    public static ObjectTemplate Parse(string json, string fileName) =>
        Parse(json, fileName, GameEngine.RequireCurrent().Components);

    /// <summary>Reads a template file with a given component registry.</summary>
    public static ObjectTemplate Parse(string json, string fileName, ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(registry);
        return new ObjectTemplate(SceneFileReader.ReadTemplate(json, fileName, registry), fileName);
    }
}

namespace Moonshell.Engine;

/// <summary>Checks scene and template files as their load will, without an engine and without any asset loaded (the content packer's check).</summary>
/// <remarks>
/// The file goes through the same reader as a load: its members, component classes, fields, values,
/// object references and enumeration names; asset references are checked against what the content holds.
/// </remarks>
public static class SceneFileCheck
{
    /// <summary>Checks a scene file; throws <see cref="SceneFileException"/> naming the first fault.</summary>
    /// <param name="json">The file's text.</param>
    /// <param name="file">The name messages give the file.</param>
    /// <param name="registry">The component classes the file may name.</param>
    /// <param name="assetType">Returns the class the asset at an asset path loads as when a field of the given type asks for it
    /// (<see cref="Content.AssetBundle.LoadType"/>), or null when the content has no such asset.</param>
    public static void Scene(string json, string file, ComponentRegistry registry, Func<string, Type, Type?> assetType)
    {
        ArgumentNullException.ThrowIfNull(assetType);
        SceneFileReader.ReadScene(json, file, registry, assetType);
    }

    /// <summary>Checks a template file; see <see cref="Scene"/>.</summary>
    public static void Template(string json, string file, ComponentRegistry registry, Func<string, Type, Type?> assetType)
    {
        ArgumentNullException.ThrowIfNull(assetType);
        SceneFileReader.ReadTemplate(json, file, registry, assetType);
    }
}

namespace Moonshell.Engine.Content;

/// <summary>An object template (.template): the JSON text of a scene-object tree, parsed into an object template on first instantiation.</summary>
public sealed class TemplateAsset : Asset
{
    /// <summary>Creates a template from its JSON text and its in-bundle name.</summary>
    public TemplateAsset(string json, string entryName)
    {
        this.json = json;
        this.entryName = entryName;
        name = AssetNames.DisplayName(entryName);
    }

    /// <summary>Gets the JSON text.</summary>
    public string json { get; private set; }

    /// <summary>Gets the in-bundle name ("Assets/AssetsPackage/...").</summary>
    public string entryName { get; }

    /// <summary>Gets the asset path (the in-bundle name without its package prefix), or the in-bundle name when it has none.</summary>
    public string assetPath => BundleLayout.ToAssetPath(entryName) ?? entryName;

    private ObjectTemplate? _parsed;

    /// <summary>Parses the text into an object template with the current engine's component registry, once.</summary>
    /// <exception cref="SceneFileException">The text is malformed or names an unknown class, field or object.</exception>
    public ObjectTemplate GetTemplate() => _parsed ??= ObjectTemplate.Parse(json, assetPath);

    protected internal override void OnDestroyAsset()
    {
        json = string.Empty;
        _parsed = null;
    }
}

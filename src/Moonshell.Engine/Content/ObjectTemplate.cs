namespace Moonshell.Engine.Content;

/// <summary>An object template (.template): the JSON text of a scene-object tree, built into objects by the scene loader.</summary>
public sealed class ObjectTemplate : Asset
{
    /// <summary>Creates a template from its JSON text and its in-bundle name.</summary>
    public ObjectTemplate(string json, string entryName)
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

    protected internal override void OnDestroyAsset() => json = string.Empty;
}

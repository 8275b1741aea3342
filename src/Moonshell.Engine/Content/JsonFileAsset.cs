namespace Moonshell.Engine.Content;

/// <summary>Base of the assets that carry a JSON file of ours as text: scenes and object templates.</summary>
public abstract class JsonFileAsset : Asset
{
    /// <summary>Creates the asset from its JSON text and its in-bundle name.</summary>
    protected JsonFileAsset(string json, string entryName)
    {
        this.json = json;
        this.entryName = entryName;
        name = AssetNames.DisplayName(entryName);
    }

    /// <summary>Gets the JSON text.</summary>
    public string json { get; private protected set; }

    /// <summary>Gets the in-bundle name ("Assets/AssetsPackage/...").</summary>
    public string entryName { get; }

    /// <summary>Gets the asset path (the in-bundle name without its package prefix), or the in-bundle name when it has none.</summary>
    public string assetPath => BundleLayout.ToAssetPath(entryName) ?? entryName;

    protected internal override void OnDestroyAsset() => json = string.Empty;
}

namespace Moonshell.Shell.Assets;

/// <summary>One path-map entry: the bundle that holds an asset and the asset's path.</summary>
public sealed class ResourcesMapItem
{
    /// <summary>The bundle that holds the asset.</summary>
    public string assetbundleName = string.Empty;

    /// <summary>The asset path.</summary>
    public string assetName = string.Empty;
}

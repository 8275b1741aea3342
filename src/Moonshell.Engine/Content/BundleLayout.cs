namespace Moonshell.Engine.Content;

/// <summary>Names fixed by the bundle layout that both the packer and the engine rely on.</summary>
public static class BundleLayout
{
    /// <summary>The prefix that turns an asset path into an in-bundle name.</summary>
    public const string PackagePrefix = "Assets/AssetsPackage/";

    /// <summary>The bundle folder's name, which is also the manifest bundle's name.</summary>
    public const string ManifestBundleName = "AssetBundles";

    /// <summary>The entry of the manifest bundle that holds the manifest.</summary>
    public const string ManifestAssetName = "AssetBundleManifest";

    /// <summary>The asset path of the path-map text.</summary>
    public const string PathMapAssetPath = "AssetsMap.bytes";

    /// <summary>The in-bundle name of the path-map text.</summary>
    public const string PathMapEntryName = PackagePrefix + PathMapAssetPath;

    /// <summary>The bundle that holds the path-map text.</summary>
    public const string PathMapBundleName = "assetsmap_bytes";

    /// <summary>Turns an asset path ("Lua/GameMain.lua.bytes") into its in-bundle name.</summary>
    public static string ToEntryName(string assetPath) => PackagePrefix + assetPath;

    /// <summary>Turns an in-bundle name back into its asset path, or returns null when it has no package prefix.</summary>
    public static string? ToAssetPath(string entryName) =>
        entryName.StartsWith(PackagePrefix, StringComparison.Ordinal) ? entryName[PackagePrefix.Length..] : null;
}

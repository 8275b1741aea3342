namespace Moonshell.Engine.Content;

/// <summary>The one home of the bundle layout: folder names, bundle names and the naming rule that the packer, the engine and the shell share.</summary>
public static class BundleLayout
{
    /// <summary>The packaged-content folder's name inside a game folder.</summary>
    public const string ContentFolderName = "content";

    /// <summary>The project data folder's name; every in-bundle name starts with it.</summary>
    public const string AssetsFolderName = "Assets";

    /// <summary>The package folder's name under the project data folder.</summary>
    public const string PackageFolderName = "AssetsPackage";

    /// <summary>The package folder as a path, "Assets/AssetsPackage".</summary>
    public const string PackageFolder = AssetsFolderName + "/" + PackageFolderName;

    /// <summary>The prefix that turns an asset path into an in-bundle name.</summary>
    public const string PackagePrefix = PackageFolder + "/";

    /// <summary>The bundle folder's name, in the packaged-content and persistent data folders.</summary>
    public const string BundleFolderName = "AssetBundles";

    /// <summary>The manifest bundle's name, which is the bundle folder's name.</summary>
    public const string ManifestBundleName = BundleFolderName;

    /// <summary>The suffix of content bundle names (the Lua bundle is "lua" + this); the index bundles have none.</summary>
    public const string BundleSuffix = ".assetbundle";

    /// <summary>The entry of the manifest bundle that holds the manifest.</summary>
    public const string ManifestAssetName = "AssetBundleManifest";

    /// <summary>The asset path of the path-map text.</summary>
    public const string PathMapAssetPath = "AssetsMap.bytes";

    /// <summary>The in-bundle name of the path-map text.</summary>
    public const string PathMapEntryName = PackagePrefix + PathMapAssetPath;

    /// <summary>The bundle that holds the path-map text.</summary>
    public const string PathMapBundleName = "assetsmap_bytes";

    /// <summary>The field separator of the path-map text.</summary>
    public const string PathMapSeparator = ",";

    /// <summary>Turns an asset path ("Lua/GameMain.lua.bytes") into its in-bundle name.</summary>
    public static string ToEntryName(string assetPath) => PackagePrefix + assetPath;

    /// <summary>Turns an in-bundle name back into its asset path, or returns null when it has no package prefix.</summary>
    public static string? ToAssetPath(string entryName) =>
        entryName.StartsWith(PackagePrefix, StringComparison.Ordinal) ? entryName[PackagePrefix.Length..] : null;

    /// <summary>Returns the bundle name a path gives: package prefix dropped, spaces removed, "." turned into "_", lower case; null for an empty path.</summary>
    /// <remarks>No suffix is added: the packer appends its rule's suffix and the launch appends <see cref="BundleSuffix"/>.</remarks>
    public static string? ToBundleName(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        return (ToAssetPath(path) ?? path).Replace(" ", string.Empty).Replace('.', '_').ToLowerInvariant();
    }
}

namespace AssetBundles;

/// <summary>Holds the fixed names of the bundle layout.</summary>
public static class AssetBundleConfig
{
    /// <summary>The bundle folder's name, which is also the manifest bundle's name.</summary>
    public const string AssetBundlesFolderName = "AssetBundles";

    /// <summary>The suffix the launch appends to the Lua bundle's name.</summary>
    public const string AssetBundleSuffix = ".assetbundle";

    /// <summary>The package folder's name under "Assets/".</summary>
    public const string AssetsFolderName = "AssetsPackage";

    /// <summary>The path-map file's asset path.</summary>
    public const string AssetsPathMapFileName = "AssetsMap.bytes";

    /// <summary>The field separator of the path map.</summary>
    public const string CommonMapPattren = ",";

    /// <summary>Gets or sets the root path the launch computes for the game's content; nothing reads it to find bundles.</summary>
    public static string AssetBundleRootPath { get; set; } = string.Empty;
}

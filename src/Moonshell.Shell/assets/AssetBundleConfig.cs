using Moonshell.Engine.Content;
using Moonshell.Engine;

namespace Moonshell.Shell.Assets;

/// <summary>Shows scripts the fixed names of the bundle layout (<see cref="BundleLayout"/> owns them).</summary>
public static class AssetBundleConfig
{
    /// <summary>The bundle folder's name, which is also the manifest bundle's name.</summary>
    public const string AssetBundlesFolderName = BundleLayout.BundleFolderName;

    /// <summary>The suffix the launch appends to the Lua bundle's name.</summary>
    public const string AssetBundleSuffix = BundleLayout.BundleSuffix;

    /// <summary>The package folder's name under "Assets/".</summary>
    public const string AssetsFolderName = BundleLayout.PackageFolderName;

    /// <summary>The path-map file's asset path.</summary>
    public const string AssetsPathMapFileName = BundleLayout.PathMapAssetPath;

    /// <summary>The field separator of the path map.</summary>
    public const string CommonMapPattren = BundleLayout.PathMapSeparator;

    /// <summary>Gets or sets the root path the launch computes for the game's content; nothing reads it to find bundles.</summary>
    [ProcessState]
    public static string AssetBundleRootPath { get; set; } = string.Empty;

    static AssetBundleConfig() => GameEngine.RegisterReset(() => AssetBundleRootPath = string.Empty);
}

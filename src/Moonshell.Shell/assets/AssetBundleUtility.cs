using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Shell.Launch;

namespace Moonshell.Shell.Assets;

/// <summary>Applies the naming and location rules of assets and bundles: asset paths, in-bundle names, bundle names and bundle files.</summary>
public static class AssetBundleUtility
{
    /// <summary>Returns the in-bundle name of an asset path: "Assets/AssetsPackage/" + the path.</summary>
    public static string PackagePathToAssetsPath(string assetPath) => BundleLayout.ToEntryName(assetPath);

    /// <summary>Returns an in-bundle name without its "Assets/AssetsPackage/" start; any other text is returned unchanged with a warning.</summary>
    public static string AssetsPathToPackagePath(string assetPath)
    {
        if (IsPackagePath(assetPath))
            return assetPath.Substring(BundleLayout.PackagePrefix.Length);
        WarnNotPackagePath(assetPath);
        return assetPath;
    }

    /// <summary>Returns whether the text starts with "Assets/AssetsPackage/".</summary>
    public static bool IsPackagePath(string assetPath) =>
        assetPath is not null && assetPath.StartsWith(BundleLayout.PackagePrefix, StringComparison.Ordinal);

    /// <summary>Returns the bundle name a path gives: package start dropped, spaces removed, "." turned into "_", lower case; null for an empty path.</summary>
    public static string? AssetBundlePathToAssetBundleName(string? assetPath)
    {
        // A path under the project data folder but outside the package folder is converted whole, with a warning.
        if (assetPath is not null && assetPath.StartsWith(BundleLayout.AssetsFolderName + "/", StringComparison.Ordinal) && !IsPackagePath(assetPath))
            WarnNotPackagePath(assetPath);
        return BundleLayout.ToBundleName(assetPath);
    }

    /// <summary>Returns the location of a file in the packaged-content folder's "AssetBundles" folder (the folder itself for an empty path).</summary>
    public static string GetStreamingAssetsFilePath(string? assetPath) =>
        JoinOptional(Join(ShellPaths.StreamingAssetsPath, BundleLayout.BundleFolderName), assetPath);

    /// <summary>Returns the same location as <see cref="GetStreamingAssetsFilePath"/>.</summary>
    public static string GetStreamingAssetsDataPath(string? assetPath) => GetStreamingAssetsFilePath(assetPath);

    /// <summary>Returns the same location as <see cref="GetStreamingAssetsFilePath"/>.</summary>
    public static string GetAssetBundleFileUrl(string? filePath) => GetStreamingAssetsFilePath(filePath);

    /// <summary>Returns the location of a file in the persistent data folder's "AssetBundles" folder (the folder itself for an empty path).</summary>
    public static string GetPersistentDataPath(string? assetPath) =>
        JoinOptional(Join(ShellPaths.PersistentDataPath, BundleLayout.BundleFolderName), assetPath);

    /// <summary>Returns "file://" + <see cref="GetPersistentDataPath"/>.</summary>
    public static string GetPersistentFilePath(string? assetPath) => "file://" + GetPersistentDataPath(assetPath);

    /// <summary>Returns whether a file exists at <see cref="GetPersistentDataPath"/> of the path.</summary>
    public static bool CheckPersistentFileExsits(string? filePath) => File.Exists(GetPersistentDataPath(filePath));

    /// <summary>Joins two path parts with "/": a separator only when the first is non-empty and does not end with one; a second part starting with "/" replaces the first.</summary>
    public static string Join(string? first, string? second)
    {
        first ??= string.Empty;
        second ??= string.Empty;
        if (second.StartsWith('/') || first.Length == 0)
            return second;
        if (first.EndsWith('/'))
            return first + second;
        return first + "/" + second;
    }

    private static void WarnNotPackagePath(string path) => Log.Warning(path + " is not a package path!");

    private static string JoinOptional(string folder, string? part) => string.IsNullOrEmpty(part) ? folder : Join(folder, part);
}

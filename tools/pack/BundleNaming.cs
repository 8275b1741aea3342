namespace Moonshell.Pack;

/// <summary>The rule that turns a package path into a bundle name.</summary>
public static class BundleNaming
{
    private const string AssetsPrefix = "Assets/";
    private const string PackagePrefix = "Assets/AssetsPackage/";

    /// <summary>Returns the bundle name of a path: without "Assets/AssetsPackage/", spaces removed, "." turned into "_", lower case; null for an empty path.</summary>
    public static string? AssetBundlePathToAssetBundleName(string? assetPath)
    {
        if (string.IsNullOrEmpty(assetPath))
            return null;
        if (assetPath.StartsWith(AssetsPrefix, StringComparison.Ordinal) && assetPath.StartsWith(PackagePrefix, StringComparison.Ordinal))
            assetPath = assetPath[PackagePrefix.Length..];
        return assetPath.Replace(" ", string.Empty).Replace('.', '_').ToLowerInvariant();
    }
}

using Moonshell.Engine.Content;
using Moonshell.Shell.Util;

namespace Moonshell.Shell.Assets;

/// <summary>Wraps the bundle manifest: bundle names, dependency lists, content hashes and variants.</summary>
public sealed class Manifest
{
    /// <summary>The name of the manifest asset inside the manifest bundle.</summary>
    public const string assetName = BundleLayout.ManifestAssetName;

    private readonly string[] emptyStringArray = [];
    private AssetBundleManifest? manifest;
    private byte[]? manifestBytes;

    /// <summary>Creates a wrapper with nothing loaded.</summary>
    public Manifest()
    {
        AssetbundleName = AssetBundleManager.ManifestBundleName;
    }

    /// <summary>Gets the manifest bundle's name.</summary>
    public string AssetbundleName { get; }

    /// <summary>Gets the loaded manifest, or null.</summary>
    public AssetBundleManifest? assetbundleManifest => manifest;

    /// <summary>Gets the number of bundles listed; 0 while none is loaded.</summary>
    public int Length => manifest?.Count ?? 0;

    /// <summary>Loads the manifest asset from an open bundle; the bundle stays open.</summary>
    public void LoadFromAssetbundle(AssetBundle? assetbundle)
    {
        if (assetbundle is null)
        {
            Logger.LogError("Manifest LoadFromAssetbundle assetbundle null!");
            return;
        }
        try
        {
            manifest = assetbundle.LoadAsset<AssetBundleManifest>(assetName);
        }
        catch (AssetBundleException e)
        {
            // A damaged manifest is reported and treated like a missing one: every query answers empty.
            Logger.LogError(e.Message);
        }
    }

    /// <summary>Returns all bundle names in manifest order.</summary>
    public string[] GetAllAssetBundleNames() => manifest?.GetAllAssetBundles() ?? emptyStringArray;

    /// <summary>Returns the names of the bundles that have a variant.</summary>
    public string[] GetAllAssetBundlesWithVariant() => manifest?.GetAllAssetBundlesWithVariant() ?? emptyStringArray;

    /// <summary>Returns every bundle the named one depends on, directly or not, without itself.</summary>
    public string[] GetAllDependencies(string assetbundleName) =>
        manifest is null || assetbundleName is null ? emptyStringArray : manifest.GetAllDependencies(assetbundleName);

    /// <summary>Returns the bundles the named one depends on directly.</summary>
    public string[] GetDirectDependencies(string assetbundleName) =>
        manifest is null || assetbundleName is null ? emptyStringArray : manifest.GetDirectDependencies(assetbundleName);

    /// <summary>Returns the bundle's 128-bit content hash; all zero while none is loaded.</summary>
    public ContentHash GetAssetBundleHash(string name) =>
        manifest is null || name is null ? default : manifest.GetAssetBundleHash(name);

    /// <summary>Returns, in this manifest's order, the bundles the other manifest does not list or lists with another hash.</summary>
    public List<string> CompareTo(Manifest? otherManifest)
    {
        var result = new List<string>();
        if (manifest is null)
            return result;
        var other = otherManifest?.manifest;
        var listed = new HashSet<string>(other?.GetAllAssetBundles() ?? [], StringComparer.Ordinal);
        foreach (var name in manifest.GetAllAssetBundles())
        {
            if (other is null || !listed.Contains(name) || other.GetAssetBundleHash(name) != manifest.GetAssetBundleHash(name))
                result.Add(name);
        }
        return result;
    }

    /// <summary>Keeps the raw bytes of a manifest bundle for <see cref="SaveToDiskCahce"/>.</summary>
    public void SaveBytes(byte[]? bytes) => manifestBytes = bytes;

    /// <summary>Writes the kept manifest bytes to the persistent "AssetBundles/AssetBundles" file; nothing when none are kept.</summary>
    public void SaveToDiskCahce()
    {
        if (manifestBytes is { Length: > 0 })
            GameUtility.SafeWriteAllBytes(AssetBundleUtility.GetPersistentDataPath(AssetbundleName), manifestBytes);
    }
}

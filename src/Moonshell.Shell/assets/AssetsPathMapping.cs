using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Shell.Util;

namespace Moonshell.Shell.Assets;

/// <summary>The path map in memory: which bundle holds each asset path, and which asset paths each bundle holds.</summary>
public sealed class AssetsPathMapping
{
    /// <summary>The field separator of the path-map text.</summary>
    public const string PATTREN = BundleLayout.PathMapSeparator;

    private readonly Dictionary<string, ResourcesMapItem> pathLookup = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> assetsLookup = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> assetbundleLookup = new(StringComparer.Ordinal);
    private readonly List<string> emptyList = new();

    /// <summary>Creates an empty map and writes its path-map asset and bundle names to the engine log.</summary>
    public AssetsPathMapping()
    {
        AssetName = AssetBundleUtility.PackagePathToAssetsPath(AssetBundleConfig.AssetsPathMapFileName);
        AssetbundleName = AssetBundleUtility.AssetBundlePathToAssetBundleName(AssetName)!;
        Log.Info(AssetName + " ------ " + AssetbundleName);
    }

    /// <summary>Gets the in-bundle name of the path-map text (Assets/AssetsPackage/AssetsMap.bytes).</summary>
    public string AssetName { get; }

    /// <summary>Gets the name of the bundle that holds the path-map text (assetsmap_bytes).</summary>
    public string AssetbundleName { get; }

    /// <summary>Parses the path-map text into the lookup tables.</summary>
    /// <exception cref="ArgumentException">An asset path occurs on two lines, or a name is absolute or climbs out of its folder; the lines after it are not read.</exception>
    public void Initialize(string? content)
    {
        if (string.IsNullOrEmpty(content))
        {
            Logger.LogError("ResourceNameMap empty!!");
            return;
        }
        Log.Info("The Assets Path Mapping Begin!!");
        var lines = content.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0)
                continue;
            var fields = line.Split(PATTREN);
            if (fields.Length < 2)
            {
                Logger.LogError("splitArr length < 2 : " + line);
                continue;
            }
            var item = new ResourcesMapItem { assetbundleName = fields[0], assetName = fields[1] };
            if ((ContentNames.Problem(item.assetbundleName, "its folder") ?? ContentNames.Problem(item.assetName, "its folder")) is { } problem)
                throw new ArgumentException($"The path map {AssetName} line {i + 1} names a bundle or asset path that {problem}: {line}");
            if (pathLookup.ContainsKey(item.assetName))
                throw new ArgumentException($"The path map maps the asset path '{item.assetName}' twice (line {i + 1}: {line})");
            pathLookup.Add(item.assetName, item);
            // The asset path is new (a repeat was refused above), so the bundle's list cannot hold it yet:
            // no search of the list, which made a map of one big bundle quadratic in its lines.
            if (!assetsLookup.TryGetValue(item.assetbundleName, out var list))
                assetsLookup.Add(item.assetbundleName, list = new List<string>());
            list.Add(item.assetName);
            assetbundleLookup[item.assetName] = item.assetbundleName;
        }
        Log.Info("The Assets Path Mapping Ended!!");
    }

    /// <summary>Looks an asset path up; true with its bundle and asset name when it is mapped, false with both empty otherwise.</summary>
    public bool MapAssetPath(string? assetPath, out string? assetbundleName, out string? assetName)
    {
        assetbundleName = null;
        assetName = null;
        if (assetPath is null || !pathLookup.TryGetValue(assetPath, out var item))
            return false;
        assetbundleName = item.assetbundleName;
        assetName = item.assetName;
        return true;
    }

    /// <summary>Returns the asset paths of a bundle in path-map order; a shared empty list (not to be changed) for a bundle without entries.</summary>
    public List<string> GetAllAssetNames(string? assetbundleName) =>
        assetbundleName is not null && assetsLookup.TryGetValue(assetbundleName, out var list) ? list : emptyList;

    /// <summary>Returns the bundle name of an asset path, or null when it is not mapped.</summary>
    public string? GetAssetBundleName(string? assetName) =>
        assetName is not null && assetbundleLookup.TryGetValue(assetName, out var name) ? name : null;
}

using System.Collections;
using System.Diagnostics;
using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Shell.Launch;
using Moonshell.Shell.Util;

namespace Moonshell.Shell.Assets;

/// <summary>Owns every open bundle and cached asset: the bundle and asset caches, reference counts, residency, start-up and clean-up.</summary>
/// <remarks>
/// A bundle's count is the number of reasons to hold it open: its running request, each running load
/// of it, and each open bundle that depends on it. When a completion takes a count to 0 the bundle is
/// unloaded at once, unless it is resident. Loading and the per-frame pump are in the other parts of
/// this class; everything runs on the main thread.
/// </remarks>
public sealed partial class AssetBundleManager : MonoSingleton<AssetBundleManager>
{
    /// <summary>The manifest bundle's name.</summary>
    public const string ManifestBundleName = BundleLayout.ManifestBundleName;

    /// <summary>The most requests in progress at once.</summary>
    public const int MAX_ASSETBUNDLE_CREATE_NUM = 5;

    private const string AssertResidentMessage = "Only resident abs can exist with ref count 0 !!!";

    private readonly HashSet<string> assetbundleResident = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> assetbundleRefCount = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetBundle?> assetbundlesCaching = new(StringComparer.Ordinal);
    private Dictionary<string, Asset?> _assetsCaching = new(StringComparer.Ordinal);
    private Manifest? manifest;
    private AssetsPathMapping? assetsPathMapping;
    private readonly List<string> tmpStringList = new(8);

    /// <summary>A slot for a Lua callback; the manager itself never calls it.</summary>
    public Action<string>? lua;

    /// <summary>Gets or sets the asset cache by asset path (a value may be null: asset not found).</summary>
    public Dictionary<string, Asset?> assetsCaching
    {
        get => _assetsCaching;
        set => _assetsCaching = value ?? throw new ArgumentNullException(nameof(value), "the asset cache cannot be replaced by nothing");
    }

    /// <summary>Gets the manifest wrapper (null before <see cref="Initialize"/>).</summary>
    public Manifest? curManifest => manifest;

    // Startup and cleanup

    /// <summary>Reads the manifest and the path map from their bundles and marks every bundle another depends on resident (a frame routine).</summary>
    public IEnumerator Initialize()
    {
        manifest = new Manifest();
        assetsPathMapping = new AssetsPathMapping();
        var manifestRequest = RequestAssetBundleAsync(manifest.AssetbundleName);
        var mapRequest = RequestAssetBundleAsync(assetsPathMapping.AssetbundleName);
        yield return manifestRequest;

        var manifestBundle = manifestRequest.assetbundle;
        manifest.LoadFromAssetbundle(manifestBundle);
        // The game's sorting layers come with its content, in the order its rules file lists them.
        if (manifest.assetbundleManifest is { SortingLayers.Count: > 0 } index)
            SortingLayer.SetOrder(index.SortingLayers);
        manifestBundle?.Unload(false);
        manifestRequest.Dispose();
        yield return mapRequest;

        var mapBundle = mapRequest.assetbundle;
        try
        {
            var text = mapBundle?.LoadAsset<TextAsset>(assetsPathMapping.AssetName);
            if (text is not null)
                assetsPathMapping.Initialize(text.text);
        }
        finally
        {
            // A faulty path map ends the routine, but the bundle and the request are still released.
            mapBundle?.Unload(true);
            mapRequest.Dispose();
        }

        var watch = Stopwatch.StartNew();
        MarkSharedBundlesResident(manifest);
        Logger.Log("AssetBundleResident Initialize use {0}ms", (long)watch.Elapsed.TotalMilliseconds);
    }

    // Every bundle that at least one other bundle depends on (directly or not) becomes resident, in manifest order.
    // A bundle reached indirectly is a direct dependency of the bundle before it on the way, so the direct
    // lists give the same set in time linear in the manifest (the full lists of a long chain are quadratic).
    private void MarkSharedBundlesResident(Manifest source)
    {
        var names = source.GetAllAssetBundleNames();
        var needed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var other in names)
        {
            if (string.IsNullOrEmpty(other))
                continue;
            foreach (var dependency in source.GetDirectDependencies(other))
            {
                if (dependency != other)
                    needed.Add(dependency);
            }
        }
        foreach (var name in names)
        {
            if (!string.IsNullOrEmpty(name) && needed.Contains(name))
                SetAssetBundleResident(name, true);
        }
    }

    /// <summary>Waits until no load is in progress, then empties the caches, counts and resident set and calls <paramref name="lc"/> (a frame routine).</summary>
    public IEnumerator Cleanup(Action? lc)
    {
        while (IsProsessRunning)
            yield return null;
        ClearAssetsCache();
        foreach (var bundle in assetbundlesCaching.Values)
            bundle?.Unload(false);
        assetbundlesCaching.Clear();
        assetbundleRefCount.Clear();
        assetbundleResident.Clear();
        lc?.Invoke();
    }

    /// <summary>Starts <see cref="Cleanup"/> as a frame routine on the manager and returns at once.</summary>
    public void CorCleanup(Action? lc) => StartCoroutine(Cleanup(lc));

    /// <summary>Does nothing.</summary>
    public void TestHotfix()
    {
    }

    // Queries

    /// <summary>Maps an asset path to its bundle and asset name through the path map; false with both empty when it is not mapped.</summary>
    public bool MapAssetPath(string assetPath, out string? assetbundleName, out string? assetName)
    {
        if (assetsPathMapping is null)
        {
            assetbundleName = null;
            assetName = null;
            return false;
        }
        return assetsPathMapping.MapAssetPath(assetPath, out assetbundleName, out assetName);
    }

    /// <summary>Gets whether any request, bundle load or asset load is in progress (queued requests do not count).</summary>
    public bool IsProsessRunning =>
        prosessingWebRequester.Count > 0 || prosessingAssetBundleAsyncLoader.Count > 0 || prosessingAssetAsyncLoader.Count > 0;

    /// <summary>Returns whether the bundle is in the bundle cache (also when it could not be read).</summary>
    public bool IsAssetBundleLoaded(string assetbundleName) => assetbundlesCaching.ContainsKey(assetbundleName);

    /// <summary>Returns the open bundle, or null.</summary>
    public AssetBundle? GetAssetBundleCache(string assetbundleName) => assetbundlesCaching.GetValueOrDefault(assetbundleName);

    /// <summary>Returns whether the bundle is resident.</summary>
    public bool IsAssetBundleResident(string assebundleName) => assetbundleResident.Contains(assebundleName);

    /// <summary>Returns whether the asset path is in the asset cache (also when its value is null).</summary>
    public bool IsAssetLoaded(string assetName) => _assetsCaching.ContainsKey(assetName);

    /// <summary>Returns the cached asset, or null.</summary>
    public Asset? GetAssetCache(string assetName) => _assetsCaching.GetValueOrDefault(assetName);

    internal int GetReferenceCount(string assetbundleName) => assetbundleRefCount.GetValueOrDefault(assetbundleName);

    // Changes

    /// <summary>Marks a bundle resident (kept open while nobody references it) or not; neither loads nor unloads it.</summary>
    public void SetAssetBundleResident(string assetbundleName, bool resident)
    {
        Logger.Log("SetAssetBundleResident : " + assetbundleName + ", " + (resident ? "True" : "False"));
        if (resident)
            assetbundleResident.Add(assetbundleName);
        else
            assetbundleResident.Remove(assetbundleName);
    }

    /// <summary>Stores or replaces an asset cache entry.</summary>
    public void AddAssetCache(string assetName, Asset? asset) => _assetsCaching[assetName] = asset;

    /// <summary>Copies a loaded bundle's mapped assets (those ending in <paramref name="postfix"/>, when given) that are not cached yet into the asset cache.</summary>
    public void AddAssetbundleAssetsCache(string assetbundleName, string? postfix)
    {
        if (!assetbundlesCaching.TryGetValue(assetbundleName, out var bundle))
        {
            Logger.LogError("Try to add assets cache from unloaded assetbundle : " + assetbundleName);
            return;
        }
        if (assetsPathMapping is null)
            return;
        var assetPaths = assetsPathMapping.GetAllAssetNames(assetbundleName);
        for (int i = 0; i < assetPaths.Count; i++)
        {
            var assetPath = assetPaths[i];
            if (_assetsCaching.ContainsKey(assetPath))
                continue;
            if (!string.IsNullOrEmpty(postfix) && !assetPath.EndsWith(postfix, StringComparison.Ordinal))
                continue;
            Asset? asset = null;
            if (bundle is not null && !bundle.isUnloaded)
            {
                try
                {
                    asset = bundle.LoadAsset(AssetBundleUtility.PackagePathToAssetsPath(assetPath));
                }
                catch (AssetBundleException e)
                {
                    // One undecodable asset must not stop the others; it is cached empty like a missing one.
                    Logger.LogError(e.Message);
                }
            }
            AddAssetCache(assetPath, asset);
        }
    }

    /// <summary>Removes every asset cache entry whose asset path does not contain "lua" (so the scripts stay).</summary>
    public void ClearAssetsCache()
    {
        tmpStringList.Clear();
        foreach (var key in _assetsCaching.Keys)
        {
            if (!key.Contains("lua", StringComparison.Ordinal))
                tmpStringList.Add(key);
        }
        foreach (var key in tmpStringList)
            _assetsCaching.Remove(key);
        tmpStringList.Clear();
    }

    internal int IncreaseReferenceCount(string assetbundleName)
    {
        int count = assetbundleRefCount.GetValueOrDefault(assetbundleName) + 1;
        assetbundleRefCount[assetbundleName] = count;
        return count;
    }

    internal int DecreaseReferenceCount(string assetbundleName)
    {
        int count = assetbundleRefCount.GetValueOrDefault(assetbundleName) - 1;
        if (count > 0)
            assetbundleRefCount[assetbundleName] = count;
        else
            assetbundleRefCount.Remove(assetbundleName);
        return count;
    }

    internal void AddAssetBundleCache(string assetbundleName, AssetBundle? assetbundle)
    {
        assetbundlesCaching[assetbundleName] = assetbundle;
        WakeWaiters(assetbundleName);
    }

    internal void RemoveAssetBundleCache(string assetbundleName) => assetbundlesCaching.Remove(assetbundleName);

    // Unloading

    internal bool UnloadAssetBundle(string assetbundleName, bool unloadResident, bool unloadAllLoadedObjects, bool unloadDependencies)
    {
        if (GetReferenceCount(assetbundleName) > 0)
            return false;
        if (!unloadResident && assetbundleResident.Contains(assetbundleName))
            return false;
        if (assetbundlesCaching.TryGetValue(assetbundleName, out var bundle))
            bundle?.Unload(unloadAllLoadedObjects);
        RemoveAssetBundleCache(assetbundleName);
        if (unloadDependencies && manifest is not null)
        {
            // The full list holds every indirect dependency already, so the nested unloads do not recurse.
            foreach (var dependency in manifest.GetAllDependencies(assetbundleName))
            {
                if (string.IsNullOrEmpty(dependency) || dependency == assetbundleName)
                    continue;
                if (DecreaseReferenceCount(dependency) <= 0)
                    UnloadAssetBundle(dependency, unloadResident, unloadAllLoadedObjects, false);
            }
        }
        return true;
    }

    /// <summary>Unloads a bundle nobody references (expected to be resident); false while it is referenced.</summary>
    public bool UnloadUnusedAssetBundle(string assetbundleName, bool unloadAllLoadedObjects, bool unloadDependencies)
    {
        if (GetReferenceCount(assetbundleName) > 0)
            return false;
        Logger.Assert(assetbundleResident.Contains(assetbundleName), AssertResidentMessage);
        return UnloadAssetBundle(assetbundleName, true, unloadAllLoadedObjects, unloadDependencies);
    }

    /// <summary>Unloads every loaded bundle that nobody references, pass after pass until a pass unloads nothing; returns how many it unloaded.</summary>
    /// <remarks>A loaded bundle without a count can only be a resident one: any other closes when its last count goes.</remarks>
    public int UnloadAllUnusedResidentAssetBundles(bool unloadAllLoadedObjects, bool unloadDependencies)
    {
        int unloaded = 0;
        while (true)
        {
            tmpStringList.Clear();
            foreach (var name in assetbundlesCaching.Keys)
            {
                if (GetReferenceCount(name) <= 0)
                {
                    Logger.Assert(assetbundleResident.Contains(name), AssertResidentMessage);
                    tmpStringList.Add(name);
                }
            }
            int pass = 0;
            foreach (var name in tmpStringList)
            {
                // An earlier candidate's dependency release may have unloaded this one already.
                if (assetbundlesCaching.ContainsKey(name) && UnloadAssetBundle(name, true, unloadAllLoadedObjects, unloadDependencies))
                    pass++;
            }
            tmpStringList.Clear();
            unloaded += pass;
            if (pass == 0)
                return unloaded;
        }
    }
}

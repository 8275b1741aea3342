using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Shell.Util;

namespace Moonshell.Shell.Assets;

// The loading pipeline: requests per bundle file, bundle loads, asset loads, and the per-frame pump.
public sealed partial class AssetBundleManager
{
    private readonly Dictionary<string, ResourceWebRequester> webRequesting = new(StringComparer.Ordinal);
    private readonly Queue<ResourceWebRequester> webRequesterQueue = new();
    private readonly List<BaseAssetBundleAsyncLoader> prosessingAssetBundleAsyncLoader = new();
    private readonly List<BaseAssetAsyncLoader> prosessingAssetAsyncLoader = new();
    private Action? _pump;
    private GameEngine? _pumpEngine;
    private Func<string, Type, Asset?>? _otherResolver;

    // The bundle loads waiting for each bundle name. Bundles enter the bundle cache only through
    // AddAssetBundleCache, which wakes just the loads waiting for that one, so an arrival costs the
    // pump a look at those loads instead of at every load in progress. Lists are reused.
    private readonly Dictionary<string, List<AssetBundleAsyncLoader>> _waiters = new(StringComparer.Ordinal);
    private readonly Stack<List<AssetBundleAsyncLoader>> _spareWaiterLists = new();

    // A bundle load changes only when it starts or one of its bundles arrives; until then the pump's
    // look at the loads in progress would find them all unchanged, so it skips the look. With hundreds
    // of loads waiting on a few requests, that look was most of every frame's pump.
    private bool _bundleLoadsChanged;

    /// <summary>The requests in progress (at most <see cref="MAX_ASSETBUNDLE_CREATE_NUM"/>).</summary>
    public readonly List<ResourceWebRequester> prosessingWebRequester = new();

    /// <summary>Registers the per-frame pump with the engine, after all frame updates.</summary>
    protected override void Init()
    {
        _pumpEngine = GameEngine.Current;
        _pump ??= Pump;
        _pumpEngine?.AddAfterUpdateHook(_pump);
        if (_pumpEngine is not null)
        {
            // Assets the shell carries itself (the debug entrance's templates) stay reachable behind the bundles.
            _otherResolver = _pumpEngine.AssetResolver;
            _pumpEngine.AssetResolver = ResolveAsset;
        }
    }

    /// <summary>Finds an asset that a scene or template file names by asset path: the asset cache first, then any open bundle.</summary>
    /// <remarks>A sprite stands in for its texture and a texture for a sprite over all of it, since images cache as sprites.</remarks>
    private Asset? ResolveAsset(string assetPath, Type type)
    {
        Asset? asset = GetAssetCache(assetPath) ?? AssetBundle.FindLoadedAsset(assetPath, type);
        if (asset is null)
            return _otherResolver?.Invoke(assetPath, type);
        return asset switch
        {
            Sprite sprite when type == typeof(Texture2D) => sprite.texture,
            Texture2D texture when type == typeof(Sprite) => Sprite.Create(texture),
            _ => asset,
        };
    }

    /// <summary>Takes the pump off the engine when the manager goes.</summary>
    protected override void OnDestroy()
    {
        if (_pump is not null)
            _pumpEngine?.RemoveAfterUpdateHook(_pump);
        if (_pumpEngine is not null && _pumpEngine.AssetResolver == ResolveAsset)
            _pumpEngine.AssetResolver = _otherResolver;
        _pumpEngine = null;
    }

    internal bool CreateAssetBundleAsync(string assetbundleName)
    {
        if (assetbundlesCaching.ContainsKey(assetbundleName) || webRequesting.ContainsKey(assetbundleName))
            return false;
        EnrolRequest(assetbundleName, AssetBundleUtility.GetStreamingAssetsFilePath(assetbundleName), noCache: false, decodeBundle: true);
        IncreaseReferenceCount(assetbundleName);
        return true;
    }

    // Every request, for a bundle load or uncached, joins the pump here: named, queued, and held by the pump until it ends.
    private ResourceWebRequester EnrolRequest(string name, string url, bool noCache, bool decodeBundle)
    {
        var creater = ResourceWebRequester.Get();
        creater.Init(name, url, noCache, decodeBundle);
        webRequesting.Add(name, creater);
        webRequesterQueue.Enqueue(creater);
        creater.InPump = true;
        return creater;
    }

    // Every bundle or asset load joins the pump here, which holds it until it is done.
    private static T EnrolLoad<T>(List<T> inProgress, T loader)
        where T : ResourceAsyncOperation
    {
        inProgress.Add(loader);
        loader.InPump = true;
        return loader;
    }

    // Called when a bundle load is (re)started (its Init), so the next pump looks at the loads again.
    internal void BundleLoadChanged() => _bundleLoadsChanged = true;

    /// <summary>Starts loading a bundle with every bundle it depends on; the load is done when all are open (never null).</summary>
    public BaseAssetBundleAsyncLoader LoadAssetBundleAsync(string assetbundleName)
    {
        ArgumentNullException.ThrowIfNull(assetbundleName);
        var loader = AssetBundleAsyncLoader.Get();
        loader.manager = this;
        EnrolLoad<BaseAssetBundleAsyncLoader>(prosessingAssetBundleAsyncLoader, loader);
        string[]? dependancies = null;
        if (manifest is not null)
        {
            dependancies = manifest.GetAllDependencies(assetbundleName);
            foreach (var dependency in dependancies)
            {
                if (string.IsNullOrEmpty(dependency) || dependency == assetbundleName)
                    continue;
                CreateAssetBundleAsync(dependency);
                IncreaseReferenceCount(dependency);
            }
        }
        loader.Init(assetbundleName, dependancies);
        CreateAssetBundleAsync(assetbundleName);
        IncreaseReferenceCount(assetbundleName);
        return loader;
    }

    /// <summary>Starts loading an asset by asset path; null (with an error line) when the path map does not hold it.</summary>
    /// <remarks>The type is not used: the result is whatever the asset cache holds for the path.</remarks>
    public BaseAssetAsyncLoader? LoadAssetAsync(string assetPath, Type? assetType = null)
    {
        if (!MapAssetPath(assetPath, out var assetbundleName, out _))
        {
            Logger.LogError("No assetbundle at asset path :" + assetPath);
            return null;
        }
        var loader = AssetAsyncLoader.Get();
        loader.manager = this;
        EnrolLoad<BaseAssetAsyncLoader>(prosessingAssetAsyncLoader, loader);
        if (_assetsCaching.TryGetValue(assetPath, out var cached))
            loader.Init(assetPath, cached);
        else
            loader.Init(assetPath, LoadAssetBundleAsync(assetbundleName!));
        return loader;
    }

    /// <summary>Returns the request queued or in progress under a name, or null.</summary>
    public ResourceWebRequester? GetAssetBundleAsyncCreater(string assetbundleName) => webRequesting.GetValueOrDefault(assetbundleName);

    // The pump: requests, then bundle loads, then asset loads, once per frame after all frame updates.
    // It allocates nothing of its own: lists are walked by index and every call it makes is on pooled objects.
    internal void Pump()
    {
        OnProsessingWebRequester();
        OnProsessingAssetBundleAsyncLoader();
        OnProsessingAssetAsyncLoader();
    }

    private void OnProsessingWebRequester()
    {
        for (int i = prosessingWebRequester.Count - 1; i >= 0; i--)
        {
            var creater = prosessingWebRequester[i];
            creater.Update();
            if (!creater.IsDone())
                continue;
            prosessingWebRequester.RemoveAt(i);
            var name = creater.assetbundleName!;
            webRequesting.Remove(name);
            if (creater.noCache)
            {
                creater.LeavePump();
                // A bundle load started while this uncached request held the bundle's name made no request
                // of its own (the name was taken) and would wait for ever: it gets one now.
                if (_waiters.ContainsKey(name))
                    CreateAssetBundleAsync(name);
                continue;
            }
            AddAssetBundleCache(name, creater.assetbundle);
            int count = DecreaseReferenceCount(name);
            Logger.Assert(count > 0, "AssetBundle creater done but no one need it!!!");
            if (count <= 0)
                UnloadAssetBundle(name, false, false, true);
            creater.LeavePump();
            creater.Dispose();
        }
        while (prosessingWebRequester.Count < MAX_ASSETBUNDLE_CREATE_NUM && webRequesterQueue.Count > 0)
        {
            var creater = webRequesterQueue.Dequeue();
            creater.Start();
            prosessingWebRequester.Add(creater);
        }
    }

    private void OnProsessingAssetBundleAsyncLoader()
    {
        if (!_bundleLoadsChanged)
            return;
        // Cleared first: anything that changes a load during the look below is seen by the next pump.
        _bundleLoadsChanged = false;
        for (int i = prosessingAssetBundleAsyncLoader.Count - 1; i >= 0; i--)
        {
            var loader = prosessingAssetBundleAsyncLoader[i];
            loader.Update();
            if (!loader.IsDone())
                continue;
            var name = loader.assetbundleName;
            if (name is not null && DecreaseReferenceCount(name) <= 0)
                UnloadAssetBundle(name, false, false, true);
            prosessingAssetBundleAsyncLoader.RemoveAt(i);
            loader.LeavePump();
        }
    }

    private void OnProsessingAssetAsyncLoader()
    {
        for (int i = prosessingAssetAsyncLoader.Count - 1; i >= 0; i--)
        {
            var loader = prosessingAssetAsyncLoader[i];
            loader.Update();
            if (!loader.IsDone())
                continue;
            prosessingAssetAsyncLoader.RemoveAt(i);
            loader.LeavePump();
        }
    }

    internal void WaitForBundle(string assetbundleName, AssetBundleAsyncLoader loader)
    {
        if (!_waiters.TryGetValue(assetbundleName, out var list))
        {
            list = _spareWaiterLists.Count > 0 ? _spareWaiterLists.Pop() : new List<AssetBundleAsyncLoader>();
            _waiters.Add(assetbundleName, list);
        }
        list.Add(loader);
    }

    private void WakeWaiters(string assetbundleName)
    {
        if (!_waiters.Remove(assetbundleName, out var list))
            return;
        for (int i = 0; i < list.Count; i++)
            list[i].BundleArrived();
        _bundleLoadsChanged |= list.Count > 0;
        list.Clear();
        _spareWaiterLists.Push(list);
    }

    internal int QueuedRequestCount => webRequesterQueue.Count;

    internal int BundleLoadsInProgress => prosessingAssetBundleAsyncLoader.Count;
}

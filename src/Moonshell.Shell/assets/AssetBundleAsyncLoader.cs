using Moonshell.Engine;

namespace Moonshell.Shell.Assets;

/// <summary>A pooled bundle load: done once the bundle and every dependency it waits for are in the bundle cache.</summary>
public sealed class AssetBundleAsyncLoader : BaseAssetBundleAsyncLoader, IPooled
{
    [ProcessState]
    private static readonly OperationPool<AssetBundleAsyncLoader> s_pool = new(n => new AssetBundleAsyncLoader(n));

    private readonly List<string> waitingList = new();
    private int waitingCount;
    private bool isOver;
    private float _progressSoFar;
    // Set when a bundle this load waits for has arrived since the last look (and for the first look).
    private bool _recheck;

    // The manager whose caches this load reads: set by the manager that starts it, else found at Init.
    internal AssetBundleManager? manager;

    private AssetBundleAsyncLoader(int sequence) => Sequence = sequence;

    bool IPooled.InPool { get; set; }

    /// <summary>Gets the number this loader was given at creation (the first is 1).</summary>
    public int Sequence { get; }

    /// <summary>Gets the number of loaders created so far.</summary>
    public static int sequence => s_pool.sequence;

    internal static int PoolCount => s_pool.Count;

    /// <summary>Returns a loader from the pool, or a new one.</summary>
    public static AssetBundleAsyncLoader Get() => s_pool.Get();

    /// <summary>Puts a loader back into the pool.</summary>
    public static void Recycle(AssetBundleAsyncLoader loader) => s_pool.Recycle(loader);

    /// <summary>Starts the load of a bundle and the dependencies it waits for: those not in the bundle cache yet.</summary>
    public void Init(string assetbundleName, string[]? dependances)
    {
        // A loader a script took from the pool itself reads the one manager's caches.
        manager ??= AssetBundleManager.Instance;
        this.assetbundleName = assetbundleName;
        isOver = false;
        _progressSoFar = 0f;
        _recheck = true;
        waitingList.Clear();
        assetbundle = manager?.GetAssetBundleCache(assetbundleName);
        if (manager is null || !manager.IsAssetBundleLoaded(assetbundleName))
            waitingList.Add(assetbundleName);
        if (dependances is not null)
        {
            foreach (var dependency in dependances)
            {
                // Empty names and the bundle itself are never requested, so waiting for them would never end.
                if (string.IsNullOrEmpty(dependency) || dependency == assetbundleName)
                    continue;
                if (manager is null || !manager.IsAssetBundleLoaded(dependency))
                    waitingList.Add(dependency);
            }
        }
        waitingCount = waitingList.Count;
        if (manager is not null)
        {
            foreach (var name in waitingList)
                manager.WaitForBundle(name, this);
            manager.BundleLoadChanged();
        }
    }

    // Called by the manager when a bundle this load waits for enters the bundle cache.
    internal void BundleArrived() => _recheck = true;

    /// <summary>Takes every awaited bundle that is in the bundle cache off the waiting list; when none is left, copies the bundle's assets into the asset cache.</summary>
    public override void Update()
    {
        if (isOver || manager is null)
            return;
        // None of the awaited bundles arrived since the last look: every awaited name is still missing.
        if (!_recheck)
            return;
        _recheck = false;
        for (int i = waitingList.Count - 1; i >= 0; i--)
        {
            var name = waitingList[i];
            if (!manager.IsAssetBundleLoaded(name))
                continue;
            if (name == assetbundleName)
                assetbundle = manager.GetAssetBundleCache(name);
            waitingList.RemoveAt(i);
        }
        isOver = waitingList.Count == 0;
        if (isOver)
            manager.AddAssetbundleAssetsCache(assetbundleName!, null);
    }

    /// <summary>Returns whether the bundle and its dependencies are loaded.</summary>
    public override bool IsDone() => isOver;

    /// <summary>Returns 1 when done, otherwise the share of awaited bundles that arrived, counting the progress of their requests; it never falls.</summary>
    public override float Progress()
    {
        if (isOver)
            return 1f;
        if (waitingCount == 0 || manager is null)
            return _progressSoFar;
        float arrived = waitingCount - waitingList.Count;
        for (int i = 0; i < waitingList.Count; i++)
        {
            var name = waitingList[i];
            if (manager.IsAssetBundleLoaded(name))
                arrived += 1f;
            else if (manager.GetAssetBundleAsyncCreater(name) is { } creater)
                arrived += creater.progress;
        }
        // Held below 1 until the load is done, and never below what it showed before.
        float value = Math.Min(0.99f, arrived / waitingCount);
        if (value > _progressSoFar)
            _progressSoFar = value;
        return _progressSoFar;
    }

    /// <summary>Empties the loader and puts it back into the pool.</summary>
    public override void Dispose()
    {
        if (DeferDispose())
            return;
        waitingList.Clear();
        waitingCount = 0;
        _progressSoFar = 0f;
        manager = null;
        base.Dispose();
        Recycle(this);
    }
}

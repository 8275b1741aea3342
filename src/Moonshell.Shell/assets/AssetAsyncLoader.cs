using Moonshell.Engine.Content;
using Moonshell.Engine;

namespace Moonshell.Shell.Assets;

/// <summary>A pooled asset load: done at once for a cached asset, otherwise when the bundle load it waits for is done.</summary>
public sealed class AssetAsyncLoader : BaseAssetAsyncLoader, IPooled
{
    [ProcessState]
    private static readonly OperationPool<AssetAsyncLoader> s_pool = new(n => new AssetAsyncLoader(n));

    private bool isOver;
    private BaseAssetBundleAsyncLoader? assetbundleLoader;

    // The manager whose asset cache this load reads: set by the manager that starts it, else found at Init.
    internal AssetBundleManager? manager;

    private AssetAsyncLoader(int sequence) => Sequence = sequence;

    bool IPooled.InPool { get; set; }

    /// <summary>Gets the number this loader was given at creation (the first is 1).</summary>
    public int Sequence { get; }

    /// <summary>Gets the number of loaders created so far.</summary>
    public static int sequence => s_pool.sequence;

    internal static int PoolCount => s_pool.Count;

    /// <summary>Gets the asset path being loaded.</summary>
    public string? AssetName { get; private set; }

    /// <summary>Returns a loader from the pool, or a new one.</summary>
    public static AssetAsyncLoader Get() => s_pool.Get();

    /// <summary>Puts a loader back into the pool.</summary>
    public static void Recycle(AssetAsyncLoader loader) => s_pool.Recycle(loader);

    /// <summary>Starts a load that is done at once with an asset already at hand.</summary>
    public void Init(string assetName, Asset? asset)
    {
        AssetName = assetName;
        this.asset = asset;
        assetbundleLoader = null;
        isOver = true;
    }

    /// <summary>Starts a load that waits for a bundle load.</summary>
    public void Init(string assetName, BaseAssetBundleAsyncLoader loader)
    {
        // A loader a script took from the pool itself reads the one manager's asset cache.
        manager ??= AssetBundleManager.Instance;
        AssetName = assetName;
        asset = null;
        assetbundleLoader = loader;
        isOver = false;
    }

    /// <summary>Once the bundle load is done, takes the asset from the asset cache and disposes of the bundle load.</summary>
    public override void Update()
    {
        if (isOver)
            return;
        isOver = assetbundleLoader?.isDone ?? true;
        if (!isOver)
            return;
        asset = manager?.GetAssetCache(AssetName!);
        assetbundleLoader?.Dispose();
        assetbundleLoader = null;
    }

    /// <summary>Returns whether the asset is known.</summary>
    public override bool IsDone() => isOver;

    /// <summary>Returns 1 when done, otherwise the progress of the bundle load.</summary>
    public override float Progress() => isOver ? 1f : assetbundleLoader?.progress ?? 0f;

    /// <summary>Empties the loader and puts it back into the pool.</summary>
    public override void Dispose()
    {
        if (DeferDispose())
            return;
        isOver = true;
        AssetName = null;
        assetbundleLoader = null;
        manager = null;
        base.Dispose();
        Recycle(this);
    }
}

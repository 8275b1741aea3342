using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Engine.Web;
using Moonshell.Shell.Util;

namespace Moonshell.Shell.Assets;

/// <summary>A pooled request for a bundle or file: one engine web request, started by the manager's pump and polled once per frame.</summary>
public sealed class ResourceWebRequester : ResourceAsyncOperation, IPooled
{
    [ProcessState]
    private static readonly OperationPool<ResourceWebRequester> s_pool = new(n => new ResourceWebRequester(n));

    private WebRequest? www;
    private bool isOver;
    private bool _decodeBundle;
    private bool _bundleRead;
    private AssetBundle? _lateBundle;

    private ResourceWebRequester(int sequence) => Sequence = sequence;

    bool IPooled.InPool { get; set; }

    /// <summary>Gets the number this request was given at creation (the first is 1).</summary>
    public int Sequence { get; }

    /// <summary>Gets the number of requests created so far.</summary>
    public static int sequence => s_pool.sequence;

    internal static int PoolCount => s_pool.Count;

    /// <summary>Gets whether the finished request goes to its caller rather than into the bundle cache.</summary>
    public bool noCache { get; private set; }

    /// <summary>Gets the request's name: a bundle name, a file path or a URL.</summary>
    public string? assetbundleName { get; private set; }

    /// <summary>Gets where the bytes come from.</summary>
    public string? url { get; private set; }

    /// <summary>Returns a request from the pool, or a new one.</summary>
    public static ResourceWebRequester Get() => s_pool.Get();

    /// <summary>Puts a request back into the pool.</summary>
    public static void Recycle(ResourceWebRequester creater) => s_pool.Recycle(creater);

    /// <summary>Prepares the request; nothing is fetched before <see cref="Start"/>.</summary>
    public void Init(string name, string url, bool noCache) => Init(name, url, noCache, decodeBundle: false);

    // Bundle requests decode the bytes in the background; file requests decode only if asked for a bundle.
    internal void Init(string name, string url, bool noCache, bool decodeBundle)
    {
        assetbundleName = name;
        this.url = url;
        www = null;
        this.noCache = noCache;
        isOver = false;
        _decodeBundle = decodeBundle;
        _bundleRead = false;
        _lateBundle = null;
    }

    /// <summary>Starts the engine web request; when none can be made, reports "New www failed!!!" and finishes without a result.</summary>
    public void Start()
    {
        if (www is not null || isOver)
            return;
        try
        {
            www = new WebRequest(url!) { decodeAssetBundle = _decodeBundle, assetBundleName = assetbundleName };
            www.Send();
        }
        catch (ArgumentException)
        {
            www = null;
            Logger.LogError("New www failed!!!");
            isOver = true;
        }
    }

    /// <summary>Notices the end of the engine request and reports its error text (with the URL) once.</summary>
    public override void Update()
    {
        if (isOver)
            return;
        if (www is null)
            return; // not started yet
        if (www.isDone)
        {
            isOver = true;
        }
        else
        {
            isOver = www.error.Length > 0;
            if (!isOver)
                return;
        }
        if (www.error.Length > 0)
            Logger.LogError(www.error + "\n" + www.url);
    }

    /// <summary>Returns whether the request has finished, with or without an error.</summary>
    public override bool IsDone() => isOver;

    /// <summary>Returns 1 when done, otherwise the engine request's progress (0 before it starts).</summary>
    public override float Progress() => isOver ? 1f : www?.progress ?? 0f;

    /// <summary>Gets the received bytes decoded as a bundle, or null; whoever takes it owns it.</summary>
    public AssetBundle? assetbundle
    {
        get
        {
            if (www is null || !www.isDone)
                return null;
            if (_decodeBundle)
                return www.assetBundle;
            if (!_bundleRead)
            {
                // A file request asked for a bundle after all: decode it here, once.
                _bundleRead = true;
                if (www.error.Length == 0 && www.bytes.Length > 0)
                {
                    try
                    {
                        _lateBundle = AssetBundle.LoadAndReadFromMemory(www.bytes, assetbundleName ?? string.Empty);
                    }
                    catch (AssetBundleException)
                    {
                        _lateBundle = null;
                    }
                }
            }
            return _lateBundle;
        }
    }

    /// <summary>Gets the received bytes, or null before the request has finished.</summary>
    public byte[]? bytes => www is { isDone: true } ? www.bytes : null;

    /// <summary>Gets the received bytes as text, or null before the request has finished.</summary>
    public string? text => www is { isDone: true } ? www.text : null;

    /// <summary>Gets the engine request's error text, or null when there is none.</summary>
    public string? error => www is { } w && w.error.Length > 0 ? w.error : null;

    /// <summary>Disposes of the engine request and puts this request back into the pool; a taken bundle stays open.</summary>
    public override void Dispose()
    {
        if (DeferDispose())
            return;
        www?.Dispose();
        www = null;
        _lateBundle = null;
        Recycle(this);
    }
}

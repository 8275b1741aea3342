/*
 * Calls AssetBundleManager directly from C# to pin down how it counts references, marks bundles
 * resident, unloads them and caches assets. Most tests build bundles in memory with the Bundle
 * helper and put them in the manager's cache by hand, so no loading takes place. Two tests need
 * Initialize; they write index bundles to a temporary folder, point ShellPaths at it and step
 * their own host until the coroutine is done. Several checks read the captured log, since the
 * manager reports many refusals there instead of throwing.
 */
using Moonshell.Engine;
using Moonshell.Engine.Content;

namespace Moonshell.Shell.Tests.assets;

/// <summary>The manager's counting, residency, unload and cache rules, without files.</summary>
[Collection("Shell")]
public sealed class ManagerRulesTests : ShellFixture
{
    private readonly AssetBundleManager _manager;

    /// <summary>
    /// The base constructor runs before this one, so Instance is read after the fixture has done
    /// its set-up.
    /// </summary>
    public ManagerRulesTests() => _manager = AssetBundleManager.Instance!;

    /// <summary>
    /// Each asset's text is its own package path, so a test can tell from the text which asset it
    /// got. Without paths the bundle is empty, which is enough where just its presence in the cache
    /// counts.
    /// </summary>
    private static AssetBundle Bundle(string name, params string[] assetPaths) =>
        AssetBundle.LoadFromMemory(BundleWriter.Write(assetPaths.Select(p =>
            new KeyValuePair<string, byte[]>("Assets/AssetsPackage/" + p, System.Text.Encoding.UTF8.GetBytes(p)))), name);

    /// <summary>
    /// Decreasing an unknown name returns -1 but stores nothing: the count still reads 0 and the
    /// next increase gives 1, not 0.
    /// </summary>
    [Fact]
    public void Reference_counts_never_hold_zero_or_less()
    {
        Assert.Equal(-1, _manager.DecreaseReferenceCount("x"));
        Assert.Equal(0, _manager.GetReferenceCount("x"));
        Assert.Equal(1, _manager.IncreaseReferenceCount("x"));
        Assert.Equal(2, _manager.IncreaseReferenceCount("x"));
        Assert.Equal(1, _manager.DecreaseReferenceCount("x"));
        Assert.Equal(0, _manager.DecreaseReferenceCount("x"));
        Assert.Equal(0, _manager.GetReferenceCount("x"));
    }

    [Fact]
    public void Residency_logs_every_call_and_keeps_one_entry()
    {
        _manager.SetAssetBundleResident("x", true);
        _manager.SetAssetBundleResident("x", true);
        _manager.SetAssetBundleResident("y", false);
        Assert.True(_manager.IsAssetBundleResident("x"));
        Assert.False(_manager.IsAssetBundleResident("y"));
        // Each log line has a prefix ending in " -- "; adding 4 to its index skips those four
        // characters and leaves the message.
        Assert.Equal(["SetAssetBundleResident : x, True", "SetAssetBundleResident : x, True", "SetAssetBundleResident : y, False"],
            _log.Infos.Select(l => l[(l.IndexOf(" -- ") + 4)..]));
        // One call with false undoes two calls with true, so residency is a flag and not a count.
        _manager.SetAssetBundleResident("x", false);
        Assert.False(_manager.IsAssetBundleResident("x"));
    }

    [Theory]
    [InlineData(1, false, false, false, true)]  // referenced: stays
    [InlineData(0, true, false, false, true)]   // resident and not asked to unload residents: stays
    [InlineData(0, true, true, true, false)]    // resident, asked to: closes
    [InlineData(0, false, false, true, false)]  // neither: closes
    public void UnloadAssetBundle_follows_counts_and_residency(int count, bool resident, bool unloadResident, bool expected, bool stillOpen)
    {
        // Kept in a variable because the bundle's own state is checked after the manager has let
        // go of it.
        var bundle = Bundle("b", "B/x.bytes");
        _manager.AddAssetBundleCache("b", bundle);
        for (int i = 0; i < count; i++)
            _manager.IncreaseReferenceCount("b");
        if (resident)
            _manager.SetAssetBundleResident("b", true);
        // The result says whether the bundle was unloaded. A reference count above 0 blocks that,
        // and so does residency unless unloadResident is true.
        Assert.Equal(expected, _manager.UnloadAssetBundle("b", unloadResident, false, false));
        Assert.Equal(stillOpen, _manager.IsAssetBundleLoaded("b"));
        // Leaving the cache and closing the bundle must go together: a bundle still in the cache
        // is open, and one removed from it is unloaded.
        Assert.Equal(!stillOpen, bundle.isUnloaded);
    }

    /// <summary>
    /// The bundle has no references and is not resident. That combination logs an assertion error,
    /// yet the call still returns true and the bundle is gone.
    /// </summary>
    [Fact]
    public void UnloadUnusedAssetBundle_asserts_residency_but_unloads_anyway()
    {
        _manager.AddAssetBundleCache("b", Bundle("b"));
        Assert.True(_manager.UnloadUnusedAssetBundle("b", false, false));
        Assert.Equal(["Assert failed! Message:\nOnly resident abs can exist with ref count 0 !!!"], _log.Errors);
        Assert.False(_manager.IsAssetBundleLoaded("b"));
    }

    [Fact]
    public void UnloadAllUnusedResidentAssetBundles_unloads_loaded_bundles_nobody_references()
    {
        foreach (var name in new[] { "r1", "r2", "held" })
        {
            _manager.AddAssetBundleCache(name, Bundle(name));
            _manager.SetAssetBundleResident(name, true);
        }
        // One reference keeps this bundle out of the sweep, so two of the three resident bundles
        // are unloaded.
        _manager.IncreaseReferenceCount("held");
        Assert.Equal(2, _manager.UnloadAllUnusedResidentAssetBundles(false, true));
        Assert.True(_manager.IsAssetBundleLoaded("held"));
        Assert.False(_manager.IsAssetBundleLoaded("r1"));
        // These bundles were resident at count 0, the state the manager accepts, so no assertion
        // is logged.
        Assert.Empty(_log.Errors);
        // A second sweep finds nothing to do: r1 and r2 are no longer loaded and held still has
        // its reference.
        Assert.Equal(0, _manager.UnloadAllUnusedResidentAssetBundles(false, true));
    }

    /// <summary>
    /// The loaders are driven by hand with Get, Init and Update, without the manager starting them,
    /// and must find their results in the manager's caches.
    /// </summary>
    [Fact]
    public void Loaders_a_script_takes_from_the_pools_itself_read_the_managers_caches()
    {
        var bundle = Bundle("b", "B/x.bytes");
        _manager.AddAssetBundleCache("b", bundle);
        _manager.AddAssetCache("B/x.bytes", bundle.LoadAsset("Assets/AssetsPackage/B/x.bytes"));
        var bundleLoad = AssetBundleAsyncLoader.Get();
        // The dependency list holds an empty name and the bundle itself; neither may keep the
        // loader from finishing in one Update.
        bundleLoad.Init("b", ["", "b"]);
        bundleLoad.Update();
        Assert.True(bundleLoad.isDone);
        Assert.Same(bundle, bundleLoad.assetbundle);
        var assetLoad = AssetAsyncLoader.Get();
        assetLoad.Init("B/x.bytes", bundleLoad);
        // Init does not finish the loader even though the asset is already cached; the result
        // arrives with Update.
        Assert.False(assetLoad.isDone);
        assetLoad.Update();
        Assert.Equal("B/x.bytes", Assert.IsType<TextAsset>(assetLoad.asset).text);
        assetLoad.Dispose();
        // Just assetLoad was disposed, yet two loaders are back in the pools, so the bundle loader
        // it was given went back with it. The exact number relies on both pools being empty at the
        // start.
        Assert.Equal(2, AssetBundleAsyncLoader.PoolCount + AssetAsyncLoader.PoolCount);
    }

    /// <summary>
    /// The match is case-sensitive and looks at the whole path. Lua/GameMain.lua.bytes stays
    /// because of its ".lua", while Lua/Readme.txt has just the capitalised folder name and is
    /// dropped.
    /// </summary>
    [Fact]
    public void ClearAssetsCache_keeps_only_paths_containing_lowercase_lua()
    {
        _manager.AddAssetCache("Lua/GameMain.lua.bytes", null);
        _manager.AddAssetCache("Lua/Readme.txt", null);
        _manager.AddAssetCache("UI/icon.png", null);
        _manager.ClearAssetsCache();
        Assert.True(_manager.IsAssetLoaded("Lua/GameMain.lua.bytes"));
        Assert.False(_manager.IsAssetLoaded("Lua/Readme.txt"));
        Assert.False(_manager.IsAssetLoaded("UI/icon.png"));
        // A path cached with null counts as loaded although its asset reads as null: the key
        // decides, not the value.
        Assert.Null(_manager.GetAssetCache("Lua/GameMain.lua.bytes"));
    }

    [Fact]
    public void AddAssetbundleAssetsCache_with_a_postfix_takes_only_matching_uncached_paths()
    {
        // Initialize needs frames, so the test makes a host it can step and then reads Instance
        // again, using that manager and a log capture of its own.
        var host = new HeadlessHost();
        Log.WriteToConsole = false;
        using var log = new LogCapture();
        var manager = AssetBundleManager.Instance!;
        var root = Directory.CreateTempSubdirectory("postfix").FullName;
        try
        {
            var folder = Path.Combine(root, "AssetBundles");
            Directory.CreateDirectory(folder);
            // Each map line is a bundle name, a comma and an asset path. B/missing.txt is listed
            // here but left out of the bundle built below, to show what a mapped but absent asset
            // does.
            File.WriteAllBytes(Path.Combine(folder, "assetsmap_bytes"), BundleWriter.Write([new("Assets/AssetsPackage/AssetsMap.bytes",
                "b,B/one.txt\nb,B/two.bytes\nb,B/three.txt\nb,B/missing.txt\n"u8.ToArray())]));
            ShellPaths.StreamingAssetsPath = root;
            var routine = manager.StartCoroutine(manager.Initialize());
            Frames.StepUntil(host, () => routine.isDone);

            manager.AddAssetbundleAssetsCache("b", ".txt");
            // The folder holds nothing but the path map, so the filter picks this message out from
            // anything start-up itself may have logged.
            Assert.Equal(["Try to add assets cache from unloaded assetbundle : b"], log.Errors.Where(e => e.StartsWith("Try")));
            manager.AddAssetBundleCache("b", Bundle("b", "B/one.txt", "B/two.bytes", "B/three.txt"));
            // Already cached, with null: the call that follows must leave this entry alone,
            // although the bundle does contain the asset.
            manager.AddAssetCache("B/one.txt", null);
            manager.AddAssetbundleAssetsCache("b", ".txt");
            Assert.Null(manager.GetAssetCache("B/one.txt"));
            Assert.Equal("B/three.txt", Assert.IsType<TextAsset>(manager.GetAssetCache("B/three.txt")).text);
            Assert.False(manager.IsAssetLoaded("B/two.bytes"));
            // An asset the map lists but the bundle lacks is cached as null, so the path counts as
            // loaded from then on.
            Assert.True(manager.IsAssetLoaded("B/missing.txt"));
            Assert.Null(manager.GetAssetCache("B/missing.txt"));
            var three = manager.GetAssetCache("B/three.txt");
            manager.AddAssetbundleAssetsCache("b", ".txt");
            // Repeating the call keeps the same asset object, because cached paths are skipped.
            Assert.Same(three, manager.GetAssetCache("B/three.txt"));
        }
        finally
        {
            // ShellPaths is static, so it is reset even when an assertion fails, before the folder
            // it points to is deleted.
            ShellPaths.ResetToDefaults();
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Initialize_puts_the_sorting_layers_in_the_order_the_manifest_lists()
    {
        var host = new HeadlessHost();
        var manager = AssetBundleManager.Instance!;
        var root = Directory.CreateTempSubdirectory("layers").FullName;
        try
        {
            var folder = Path.Combine(root, "AssetBundles");
            Directory.CreateDirectory(folder);
            // The layer values are positions counted from Default. With Default at index 1, Ground
            // gets 0 - 1 = -1 and tiled gets 2 - 1 = 1.
            var manifest = new AssetBundleManifest([], ["Ground", "Default", "tiled"]);
            File.WriteAllBytes(Path.Combine(folder, "AssetBundles"), BundleWriter.Write([new(BundleLayout.ManifestAssetName,
                System.Text.Encoding.UTF8.GetBytes(manifest.ToJson()))]));
            ShellPaths.StreamingAssetsPath = root;
            var routine = manager.StartCoroutine(manager.Initialize());
            Frames.StepUntil(host, () => routine.isDone);

            // The map builder's layer is in front here because the game says so; "Ground" lies behind.
            Assert.Equal([-1, 0, 1], new[] { "Ground", "Default", "tiled" }.Select(SortingLayer.GetLayerValueFromName));
        }
        finally
        {
            ShellPaths.ResetToDefaults();
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// The manager must use the assigned dictionary: its entry x counts as loaded even with a null
    /// value. Assigning null throws instead of leaving the manager without a cache.
    /// </summary>
    [Fact]
    public void The_asset_cache_can_be_replaced_but_not_by_nothing()
    {
        var replacement = new Dictionary<string, Asset?> { ["x"] = null };
        _manager.assetsCaching = replacement;
        Assert.True(_manager.IsAssetLoaded("x"));
        Assert.Throws<ArgumentNullException>(() => _manager.assetsCaching = null!);
    }

    /// <summary>
    /// Initialize has not run here, so no path is mapped. The refusal must come before anything is
    /// queued, or IsProsessRunning would stay true for a load nobody holds.
    /// </summary>
    [Fact]
    public void LoadAssetAsync_before_start_up_or_for_an_unmapped_path_returns_nothing_and_queues_nothing()
    {
        Assert.Null(_manager.LoadAssetAsync("UI/none.png"));
        Assert.Equal(["No assetbundle at asset path :UI/none.png"], _log.Errors);
        Assert.Equal(0, _manager.QueuedRequestCount);
        Assert.False(_manager.IsProsessRunning);
    }

    [Fact]
    public void decodeJson_turns_objects_into_tables_and_arrays_into_lists()
    {
        var table = _manager.decodeJson("""{"a": 1, "b": 2.5, "c": "t", "d": [1, {"e": true}], "f": {"g": null}}""");
        Assert.Equal(1L, table["a"]);
        Assert.Equal(2.5, table["b"]);
        Assert.Equal("t", table["c"]);
        var list = Assert.IsType<List<object?>>(table["d"]);
        Assert.Equal(true, Assert.IsType<Dictionary<string, object?>>(list[1])["e"]);
        // A JSON null keeps its key. Had the key been dropped, the dictionary's indexer would
        // throw here instead of returning null.
        Assert.Null(Assert.IsType<Dictionary<string, object?>>(table["f"])["g"]);
        // The root must be an object, so a valid array is refused with the same family of
        // exception as broken text. ThrowsAny is needed because the JSON reader throws a type
        // derived from JsonException.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => _manager.decodeJson("[1]"));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => _manager.decodeJson("{"));
    }

    [Fact]
    public void callLua_hands_the_text_to_the_host_message_delivery()
    {
        var delivered = new List<string>();
        AssetBundleManager.HostMessageDelivery = delivered.Add;
        _manager.callLua("{\"cmd\": 1}");
        Assert.Equal(["{\"cmd\": 1}"], delivered);
        // The delivery hook is static; making a new host must clear it, so that a handler from one
        // run does not receive the messages of the next.
        TestHost.Make();
        Assert.Null(AssetBundleManager.HostMessageDelivery);
    }
}

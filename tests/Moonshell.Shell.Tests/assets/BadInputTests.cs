/*
 * Feeds the asset bundle manager broken, missing or contradictory content and checks that loads
 * still end, with the fault in the log. A test packs its content, damages it through Content, and
 * only then boots the manager, because start-up is what reads the manifest and path map. It then
 * steps frames until the load is done, checks caches and log, disposes what it holds and ends with
 * a full cleanup. StepUntil's frame limit turns a load that would wait forever into a failure.
 */
using Moonshell.Engine;
using Moonshell.Engine.Content;
using static Moonshell.Shell.Tests.assets.PackedContent;

namespace Moonshell.Shell.Tests.assets;

[Collection("Shell")]
public sealed class BadInputTests : ShellFixture
{
    /// <summary>
    /// Null until a test calls Pack. Content throws in that state, and Dispose skips it, so a test
    /// that fails before packing still cleans up.
    /// </summary>
    private PackedContent? _content;

    public override void Dispose()
    {
        base.Dispose();
        _content?.Dispose();
    }

    private PackedContent Content => _content ?? throw new InvalidOperationException("the test packs its content first");

    // Packs only the given folders (and what they refer to): the fixture is as small as what the test shows.
    private PackedContent Pack(params string[] folders) => _content = new PackedContent(folders);

    // Cleanup must still run to its end whatever went wrong before.
    private void AssertCleanupCompletes(AssetBundleManager manager)
    {
        // The callback sets the flag while frames are stepped, so a cleanup that hangs fails after
        // 100 frames. No bundle may be open afterwards, which is why tests holding a load dispose
        // it before calling this.
        bool cleaned = false;
        manager.CorCleanup(() => cleaned = true);
        Frames.StepUntil(_host, () => cleaned);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    public static TheoryData<string, byte[]> BrokenBundleFiles() => new()
    {
        { "not a zip", "this is not an archive"u8.ToArray() },
        { "empty file", [] },
        { "truncated", [] }, // filled from the real bundle in the test
    };

    [Theory]
    [MemberData(nameof(BrokenBundleFiles))]
    public void An_unreadable_bundle_is_cached_empty_its_assets_load_empty_and_the_error_names_the_file(string kind, byte[] data)
    {
        Pack("A");
        if (kind == "truncated")
        {
            var whole = File.ReadAllBytes(Content.BundleFile(A));
            // Keeps the first half, for example 500 of 1001 bytes. The start still looks like an
            // archive, but a zip's directory sits at its end and is lost.
            data = whole[..(whole.Length / 2)];
        }
        Content.Overwrite(A, data);
        var manager = Frames.Boot(_host);
        // Residency keeps the empty entry cached after the load ends. A bundle that is not
        // resident is unloaded instead, as the missing-file test shows, and the checks below would
        // find nothing.
        manager.SetAssetBundleResident(A, true);

        var load = manager.LoadAssetAsync("A/a.template")!;
        Frames.StepUntil(_host, () => load.isDone);
        Assert.Null(load.asset);
        // Loaded here means that the cache has an entry, even an empty one. The bundle's other
        // asset gets one too, although only a.template was asked for.
        Assert.True(manager.IsAssetLoaded("A/a.template"));
        Assert.True(manager.IsAssetLoaded("A/a2.bytes"));
        Assert.True(manager.IsAssetBundleLoaded(A));
        Assert.Null(manager.GetAssetBundleCache(A));
        var error = Assert.Single(_log.Errors);
        // Slashes are made alike on both sides so that the check does not depend on the platform's
        // separator. The leading newline requires the path to be the whole last line of the
        // message.
        Assert.EndsWith("\n" + Content.BundleFile(A).Replace('\\', '/'), error.Replace('\\', '/'));
        Assert.Contains("bundle", error);

        // While the empty entry stays cached, a second load makes no new request.
        var again = manager.LoadAssetBundleAsync(A);
        Assert.Equal(0, manager.QueuedRequestCount);
        Frames.StepUntil(_host, () => again.isDone);
        again.Dispose();
        load.Dispose();
        AssertCleanupCompletes(manager);
    }

    [Fact]
    public void A_missing_bundle_file_ends_its_request_with_an_error_and_the_load_still_completes()
    {
        Pack("Gone");
        var manager = Frames.Boot(_host);
        var load = manager.LoadAssetAsync("Gone/g.bytes")!;
        Frames.StepUntil(_host, () => load.isDone);
        Assert.Null(load.asset);
        Assert.False(manager.IsAssetBundleLoaded(Gone)); // not resident: unloaded, so the next load tries again
        Assert.StartsWith("File not found: ", Assert.Single(_log.Errors));
        load.Dispose();

        var retry = manager.LoadAssetBundleAsync(Gone);
        // Read before any frame is stepped, while the new request is still queued. Zero would mean
        // that the earlier failure had been cached.
        Assert.Equal(1, manager.QueuedRequestCount);
        Frames.StepUntil(_host, () => retry.isDone);
        retry.Dispose();
        AssertCleanupCompletes(manager);
    }

    [Fact]
    public void A_manifest_naming_an_unknown_dependency_makes_a_failing_request_and_the_load_completes()
    {
        Pack("A");
        // The replacement manifest makes a.assetbundle depend on ghost.assetbundle, for which no
        // file exists, next to a dependency that does exist.
        Content.Rewrite(AssetBundleManager.ManifestBundleName, ("AssetBundleManifest", """
            {"format": 1, "bundles": [
              {"name": "a.assetbundle", "hash": "00000000000000000000000000000001", "dependencies": ["ghost.assetbundle", "common.assetbundle"]},
              {"name": "common.assetbundle", "hash": "00000000000000000000000000000002", "dependencies": []}
            ]}
            """));
        var manager = Frames.Boot(_host);
        // The manifest hands back dependency names as written and in order, without checking that
        // a file stands behind them; the failure appears only when the load requests it.
        Assert.Equal(["ghost.assetbundle", "common.assetbundle"], manager.curManifest!.GetAllDependencies(A));
        Assert.False(manager.IsAssetBundleResident("ghost.assetbundle"));
        Assert.True(manager.IsAssetBundleResident(C));

        var load = manager.LoadAssetAsync("A/a2.bytes")!;
        Frames.StepUntil(_host, () => load.isDone);
        Assert.Equal("a2", Assert.IsType<TextAsset>(load.asset).text);
        Assert.Contains(_log.Errors, e => e.StartsWith("File not found: ") && e.Contains("ghost.assetbundle"));
        // The unknown bundle was not made resident, so its failed entry does not outlast the load.
        Assert.False(manager.IsAssetBundleLoaded("ghost.assetbundle"));
        load.Dispose();
        AssertCleanupCompletes(manager);
    }

    [Fact]
    public void A_manifest_with_an_empty_dependency_name_does_not_leave_the_load_waiting()
    {
        Pack("A");
        // The dependencies are an empty name and the bundle itself. Neither can ever finish ahead
        // of the load, so waiting for either would run into the frame limit.
        Content.Rewrite(AssetBundleManager.ManifestBundleName, ("AssetBundleManifest", """
            {"format": 1, "bundles": [{"name": "a.assetbundle", "hash": "00000000000000000000000000000001", "dependencies": ["", "a.assetbundle"]}]}
            """));
        var manager = Frames.Boot(_host);
        var load = manager.LoadAssetBundleAsync(A);
        Frames.StepUntil(_host, () => load.isDone);
        Assert.NotNull(load.assetbundle);
        load.Dispose();
        AssertCleanupCompletes(manager);
    }

    [Fact]
    public void A_damaged_manifest_is_reported_and_treated_as_missing()
    {
        Pack("Z");
        Content.Rewrite(AssetBundleManager.ManifestBundleName, ("AssetBundleManifest", "{not json"));
        var manager = Frames.Boot(_host);
        // A damaged manifest leaves an empty object, not null, so code that asks it for
        // dependencies keeps working.
        Assert.Equal(0, manager.curManifest!.Length);
        Assert.Contains(_log.Errors, e => e.Contains("AssetBundleManifest"));
        // The path map still works, so loads go on without dependencies.
        var load = manager.LoadAssetAsync("Z/z.bytes")!;
        Frames.StepUntil(_host, () => load.isDone);
        Assert.Equal("z", Assert.IsType<TextAsset>(load.asset).text);
        load.Dispose();
        AssertCleanupCompletes(manager);
    }

    [Fact]
    public void A_path_map_with_bad_lines_reports_each_and_keeps_the_good_ones()
    {
        Pack("A", "Z");
        // Four lines, each a different case: a CRLF ending, no comma, an empty line, and a third
        // field. The exact list of errors below allows one report, for the line without a comma;
        // the empty line and the extra field pass silently.
        Content.Rewrite("assetsmap_bytes", ("Assets/AssetsPackage/AssetsMap.bytes",
            "a.assetbundle,A/a2.bytes\r\nno separator here\n\nz.assetbundle,Z/z.bytes,extra\n"));
        var manager = Frames.Boot(_host);
        Assert.Equal(["splitArr length < 2 : no separator here"], _log.Errors);
        Assert.True(manager.MapAssetPath("Z/z.bytes", out var bundle, out _));
        Assert.Equal(Z, bundle);
        // This message shows that start-up went on to the residency step after the bad line; a
        // path mapped twice stops it earlier.
        Assert.Contains(_log.Infos, l => l.Contains("AssetBundleResident Initialize use"));
        AssertCleanupCompletes(manager);
    }

    [Fact]
    public void A_path_map_mapping_one_path_twice_ends_start_up_before_residency_but_leaks_nothing()
    {
        Pack("A", "Z");
        Content.Rewrite("assetsmap_bytes", ("Assets/AssetsPackage/AssetsMap.bytes",
            "a.assetbundle,A/a2.bytes\nb.assetbundle,A/a2.bytes\nz.assetbundle,Z/z.bytes\n"));
        // Start-up is run by hand instead of through Frames.Boot, because the test needs the
        // routine itself to see that it failed.
        var manager = AssetBundleManager.Instance!;
        var routine = manager.StartCoroutine(manager.Initialize());
        Frames.StepUntil(_host, () => routine.isDone);
        Assert.True(routine.failed);
        Assert.Contains(_log.Texts(LogKind.Exception), e => e.Contains("'A/a2.bytes' twice (line 2"));
        Assert.DoesNotContain(_log.Infos, l => l.Contains("The Assets Path Mapping Ended!!") || l.Contains("SetAssetBundleResident"));
        Assert.True(manager.MapAssetPath("A/a2.bytes", out _, out _));
        Assert.False(manager.MapAssetPath("Z/z.bytes", out _, out _));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // Neither count can be negative, so a sum of zero means nothing is queued and nothing is
        // in progress.
        Assert.Equal(0, manager.QueuedRequestCount + manager.prosessingWebRequester.Count);
        AssertCleanupCompletes(manager);
    }

    [Fact]
    public void A_missing_content_folder_gives_an_empty_manifest_and_map_and_loads_still_end()
    {
        // No folder is packed, but the call is still needed because Content.Root throws without
        // it.
        Pack();
        ShellPaths.StreamingAssetsPath = Path.Combine(Content.Root, "no such folder");
        var manager = Frames.Boot(_host);
        Assert.Equal(0, manager.curManifest!.Length);
        Assert.Contains("Manifest LoadFromAssetbundle assetbundle null!", _log.Errors);
        // Counted before any load is asked for, so both missing files come from start-up itself.
        Assert.Equal(2, _log.Errors.Count(e => e.StartsWith("File not found: ")));

        // A path absent from the map gives null at once instead of an operation, so there is
        // nothing to step or dispose.
        Assert.Null(manager.LoadAssetAsync("Lua/GameMain.lua.bytes"));
        Assert.Contains("No assetbundle at asset path :Lua/GameMain.lua.bytes", _log.Errors);
        manager.SetAssetBundleResident(LuaBundle, true);
        // Loading by bundle name does not need the path map, so this does return an operation,
        // which ends with a null bundle.
        var lua = manager.LoadAssetBundleAsync(LuaBundle);
        Frames.StepUntil(_host, () => lua.isDone);
        Assert.Null(lua.assetbundle);
        lua.Dispose();
        AssertCleanupCompletes(manager);
    }

    [Fact]
    public void An_undecodable_asset_is_cached_empty_and_the_rest_of_its_bundle_still_loads()
    {
        Pack("A");
        Content.Rewrite(A,
            ("Assets/AssetsPackage/A/a.template", "{broken"),
            ("Assets/AssetsPackage/A/a2.bytes", "a2"));
        var manager = Frames.Boot(_host);
        var load = manager.LoadAssetAsync("A/a.template")!;
        Frames.StepUntil(_host, () => load.isDone);
        Assert.Null(load.asset);
        Assert.True(manager.IsAssetLoaded("A/a.template"));
        // Only a.template was requested, yet a2.bytes is in the cache: the bundle's assets are
        // cached together, and one that cannot be decoded does not stop the others.
        Assert.Equal("a2", Assert.IsType<TextAsset>(manager.GetAssetCache("A/a2.bytes")).text);
        Assert.Contains(_log.Errors, e => e.Contains("A/a.template"));
        load.Dispose();
        AssertCleanupCompletes(manager);
    }

    public static TheoryData<string> EarlyDisposals() => ["bundle load", "asset load", "file request"];

    [Theory]
    [MemberData(nameof(EarlyDisposals))]
    public void An_operation_disposed_before_it_is_done_finishes_in_the_pump_and_other_loads_go_on(string kind)
    {
        Pack("A", "Z");
        var manager = Frames.Boot(_host);
        // Names from EarlyDisposals choose the call; "file request" takes the default arm, and so
        // would any new name added there.
        ResourceAsyncOperation early = kind switch
        {
            "bundle load" => manager.LoadAssetBundleAsync(A),
            "asset load" => manager.LoadAssetAsync("A/a2.bytes")!,
            _ => manager.RequestAssetFileAsync(A, false),
        };
        // No frame has been stepped since the call, so the operation is still unfinished. The
        // second Dispose must change nothing.
        early.Dispose();
        early.Dispose();
        // The pool must not hand the disposed object out while the pump still holds it.
        var next = manager.LoadAssetAsync("Z/z.bytes")!;
        Assert.NotSame(early, next);
        Frames.StepUntil(_host, () => next.isDone);
        // The new load can be done while the disposed one is still in the pump, so the counts are
        // checked only once the manager is idle.
        Frames.Drain(_host, manager);
        Assert.Equal("z", Assert.IsType<TextAsset>(next.asset).text);
        next.Dispose();
        Assert.Empty(_log.Errors);
        Assert.Empty(_log.Texts(LogKind.Exception));
        // Its counts were released: a is closed again and common keeps only what it had.
        Assert.False(manager.IsAssetBundleLoaded(A));
        // Exactly zero catches both mistakes: a count never released would stay at 1, and one
        // released twice would fall to -1.
        Assert.Equal(0, manager.GetReferenceCount(A));
        Assert.Equal(0, manager.GetReferenceCount(C));
        Assert.Null(manager.GetAssetBundleAsyncCreater(A));
        AssertCleanupCompletes(manager);
    }
}

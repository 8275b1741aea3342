/*
 * Runs the asset bundle manager frame by frame against small packed content and checks its
 * reference counts, asset cache, request slots, bundle closing and clean-up. Each test calls Pack
 * first and Boot second, then starts loads and steps the host until they report done. The counts
 * follow one scheme: a load holds the bundles it needs and a queued request holds its own bundle,
 * so the numbers asserted right after a call are higher than those left at the end. The pack and
 * the frame counter are the state the helpers share within a test.
 */
using System.Collections;
using Moonshell.Engine;
using Moonshell.Engine.Content;
using static Moonshell.Shell.Tests.assets.PackedContent;

namespace Moonshell.Shell.Tests.assets;

/// <summary>Waits on an operation in a frame routine and notes the frame it resumed in.</summary>
public sealed class Waiter : Behaviour
{
    /// <summary>
    /// Stays -1 until the routine has resumed, so a test can step frames until the value is 0 or
    /// more.
    /// </summary>
    public int ResumedFrame = -1;

    public void Wait(ResourceAsyncOperation operation, Func<int> frame) => StartCoroutine(Run(operation, frame));

    /// <summary>
    /// The frame number comes from a delegate called after the yield. A plain number passed in
    /// would be that of the frame in which the wait began.
    /// </summary>
    private IEnumerator Run(ResourceAsyncOperation operation, Func<int> frame)
    {
        yield return operation;
        ResumedFrame = frame();
    }
}

[Collection("Shell")]
public sealed class PipelineTests : ShellFixture
{
    /// <summary>
    /// Null until Pack runs. Dispose accepts null, so a test that fails before packing still tears
    /// down.
    /// </summary>
    private PackedContent? _content;
    /// <summary>
    /// Moves only in Step and in the callback of the load order test; stepping through
    /// Frames.StepUntil alone leaves it unchanged.
    /// </summary>
    private int _frame;

    public override void Dispose()
    {
        // The base fixture is torn down first, while the packed content still exists; the content
        // goes last.
        base.Dispose();
        _content?.Dispose();
    }

    private PackedContent Content => _content ?? throw new InvalidOperationException("the test packs its content first");

    // Packs only the given folders (and what they refer to): the fixture is as small as what the test shows.
    private PackedContent Pack(params string[] folders) => _content = new PackedContent(folders);

    private AssetBundleManager Boot() => Frames.Boot(_host);

    /// <summary>
    /// The counter rises after the step, so code that runs inside a step still reads the number of
    /// the frame before.
    /// </summary>
    private void Step()
    {
        _host.StepSettled();
        _frame++;
    }

    [Fact]
    public void Initialize_reads_both_index_bundles_and_makes_shared_bundles_resident()
    {
        Pack(PackedContent.Everything);
        var manager = Boot();
        Assert.Equal(Content.Result.Bundles.Count, manager.curManifest!.Length);
        Assert.True(manager.MapAssetPath("A/a.template", out var bundle, out var asset));
        Assert.Equal((A, "A/a.template"), (bundle, asset));

        // Each matching line has a prefix that ends in " -- "; adding 4 to its index skips those
        // four characters and keeps the message. Comparing whole lists checks the order and the
        // number of the marks as well as their text.
        var resident = _log.Infos.Where(l => l.Contains("SetAssetBundleResident : ")).Select(l => l[(l.IndexOf(" -- ") + 4)..]).ToList();
        Assert.Equal(["SetAssetBundleResident : common.assetbundle, True", "SetAssetBundleResident : y.assetbundle, True", "SetAssetBundleResident : z.assetbundle, True"], resident);
        Assert.Contains(_log.Infos, l => l.Contains(" -- AssetBundleResident Initialize use ") && l.EndsWith("ms"));
        Assert.Contains("Assets/AssetsPackage/AssetsMap.bytes ------ assetsmap_bytes", _log.Infos);
        Assert.Contains("The Assets Path Mapping Ended!!", _log.Infos);
        // The index requests are not cached and not counted, and their bundles are closed.
        Assert.False(manager.IsAssetBundleLoaded(AssetBundleManager.ManifestBundleName));
        Assert.False(manager.IsAssetBundleLoaded("assetsmap_bytes"));
        // Three bundles are marked resident by now and yet none is open: the mark keeps a bundle
        // open once it is loaded but does not load it.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void An_asset_of_a_non_resident_bundle_loads_in_order_and_its_bundle_closes_after_its_assets_are_cached()
    {
        Pack("A");
        var manager = Boot();
        var load = manager.LoadAssetAsync("A/a.template", typeof(TextAsset))!;
        // Two holds each, one from the load and one from the queued request. A's dependency C is
        // counted at once too, before any frame has run.
        Assert.Equal(2, manager.GetReferenceCount(A));
        Assert.Equal(2, manager.GetReferenceCount(C));
        var waiter = new GameObject("waiter").AddComponent<Waiter>();
        waiter.Wait(load, () => _frame + 1); // read inside the frame being stepped

        // Here -1 means not seen yet. Each variable takes the first frame in which its condition
        // holds and is not overwritten later.
        int commonFrame = -1, cachedFrame = -1, bundleDoneFrame = -1, assetDoneFrame = -1;
        Frames.StepUntil(_host, () => waiter.ResumedFrame >= 0, () =>
        {
            _frame++;
            if (commonFrame < 0 && manager.IsAssetBundleLoaded(C))
                commonFrame = _frame;
            if (cachedFrame < 0 && manager.IsAssetLoaded("A/a2.bytes"))
                cachedFrame = _frame;
            if (bundleDoneFrame < 0 && manager.BundleLoadsInProgress == 0)
                bundleDoneFrame = _frame;
            if (assetDoneFrame < 0 && load.isDone)
                assetDoneFrame = _frame;
        });

        // The bundle's assets are cached, its load and the asset load finish in one pump pass; the waiting routine resumes a frame later.
        Assert.True(commonFrame <= assetDoneFrame);
        Assert.Equal(assetDoneFrame, cachedFrame);
        Assert.Equal(assetDoneFrame, bundleDoneFrame);
        // If the load is done in frame 5, the callback has set _frame to 5; the routine resumes
        // inside the next step and reads 5 + 1 = 6.
        Assert.Equal(assetDoneFrame + 1, waiter.ResumedFrame);
        var asset = Assert.IsType<TemplateAsset>(load.asset);
        Assert.Contains("Common/c.bytes", asset.json);

        Assert.False(manager.IsAssetBundleLoaded(A));
        // Only a.template was asked for, but the whole of A was cached before A closed, so
        // a2.bytes can be read without its bundle. C is resident and stays open, and its own asset
        // is not put into the cache.
        Assert.True(manager.IsAssetLoaded("A/a2.bytes"));
        Assert.Equal("a2", Assert.IsType<TextAsset>(manager.GetAssetCache("A/a2.bytes")).text);
        Assert.True(manager.IsAssetBundleLoaded(C));
        Assert.False(manager.IsAssetLoaded("Common/c.bytes"));
        Assert.Equal(0, manager.GetReferenceCount(A));
        Assert.Equal(0, manager.GetReferenceCount(C));
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.name == A);
        load.Dispose();
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_and_B_share_C_which_stays_open_while_either_is_open()
    {
        Pack("A", "B");
        var manager = Boot();
        // The marks keep A and B open after their loads. Without them both would close once
        // cached, and there would be nothing left to unload below.
        manager.SetAssetBundleResident(A, true);
        manager.SetAssetBundleResident(B, true);
        var a = manager.LoadAssetBundleAsync(A);
        var b = manager.LoadAssetBundleAsync(B);
        // Two loads hold C, and the single request they share for it holds it once more: 2 + 1 =
        // 3. When the request is done, one hold remains for each of the open bundles A and B.
        Assert.Equal(3, manager.GetReferenceCount(C));
        Frames.StepUntil(_host, () => a.isDone && b.isDone);
        Frames.Drain(_host, manager);
        Assert.Equal(2, manager.GetReferenceCount(C));
        Assert.NotNull(a.assetbundle);
        a.Dispose();
        b.Dispose();

        Assert.True(manager.UnloadUnusedAssetBundle(A, false, true));
        Assert.Equal(1, manager.GetReferenceCount(C));
        Assert.True(manager.IsAssetBundleLoaded(C));
        Assert.True(manager.UnloadUnusedAssetBundle(B, false, true));
        // C is resident, but the unload of B passes "unload residents" on to its dependencies, so C closes too.
        Assert.Equal(0, manager.GetReferenceCount(C));
        Assert.False(manager.IsAssetBundleLoaded(C));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_chain_loads_every_link_and_a_resident_bundle_loaded_twice_holds_its_dependency_twice()
    {
        Pack("X");
        var manager = Boot();
        var first = manager.LoadAssetBundleAsync(Y);
        var second = manager.LoadAssetBundleAsync(Y);
        // Two loads and one shared request make 3.
        Assert.Equal(3, manager.GetReferenceCount(Y));
        // Two requests are queued, one for Y and one for its dependency Z; the second load of Y
        // adds none.
        Assert.Equal(1, manager.QueuedRequestCount - 1);
        Frames.StepUntil(_host, () => first.isDone && second.isDone);
        // Y has no holder left and is open only because it is resident. Z keeps 2, since each load
        // of Y took its own hold on Z although Y was opened once.
        Assert.Equal(0, manager.GetReferenceCount(Y));
        Assert.Equal(2, manager.GetReferenceCount(Z));
        Assert.True(manager.IsAssetBundleLoaded(Y));
        Assert.True(manager.IsAssetBundleLoaded(Z));
        first.Dispose();
        second.Dispose();

        Assert.True(manager.UnloadUnusedAssetBundle(Y, false, true));
        // Closing Y gives back one of the two holds on Z, so 1 remains and Z stays open.
        Assert.Equal(1, manager.GetReferenceCount(Z));
        Assert.True(manager.IsAssetBundleLoaded(Z));

        var x = manager.LoadAssetAsync("X/x.template")!;
        Frames.StepUntil(_host, () => x.isDone);
        Assert.IsType<TemplateAsset>(x.asset);
        Assert.False(manager.IsAssetBundleLoaded(X));
        Assert.True(manager.IsAssetBundleLoaded(Y));
        // Z ends at the count it had before X was loaded, so the load through X leaves no extra
        // hold behind.
        Assert.Equal(1, manager.GetReferenceCount(Z));
        x.Dispose();
    }

    [Fact]
    public void Seven_loads_start_five_requests_in_the_order_asked_and_the_rest_follow_as_slots_free()
    {
        Pack("Many");
        var manager = Boot();
        // ToList makes the lazy Select run now, which starts the loads in the order of Many.
        var loads = Many.Select(manager.LoadAssetBundleAsync).ToList();
        Assert.Equal(7, manager.QueuedRequestCount);
        Assert.Empty(manager.prosessingWebRequester);
        Step();
        // Requests move from the queue to the slots only when a frame is stepped: of 7 queued, 5
        // start and 2 wait.
        Assert.Equal(Many.Take(5), manager.prosessingWebRequester.Select(r => r.assetbundleName));
        Assert.Equal(2, manager.QueuedRequestCount);

        // Holds the highest progress seen for each load and serves as the lower bound of the next
        // check, so a drop fails the test. A value of exactly 1 is allowed only when the load is
        // done.
        var shown = new float[loads.Count];
        Frames.StepUntil(_host, () => loads.All(l => l.isDone), () =>
        {
            // Progress stays within 0..1 and never falls while a load advances.
            for (int i = 0; i < loads.Count; i++)
            {
                float p = loads[i].progress;
                Assert.InRange(p, shown[i], 1f);
                Assert.Equal(loads[i].isDone, p == 1f);
                shown[i] = p;
            }
            Assert.True(manager.prosessingWebRequester.Count <= AssetBundleManager.MAX_ASSETBUNDLE_CREATE_NUM);
            // While anything waits, all slots must be taken, which means a freed slot is filled
            // again before the frame ends.
            if (manager.QueuedRequestCount > 0)
                Assert.Equal(AssetBundleManager.MAX_ASSETBUNDLE_CREATE_NUM, manager.prosessingWebRequester.Count);
        });
        for (int i = 0; i < 7; i++)
            Assert.True(manager.IsAssetLoaded($"Many/m{i + 1}.bytes"));
        // None of them is resident, so each closed once its assets were cached.
        Assert.All(Many, name => Assert.False(manager.IsAssetBundleLoaded(name)));
        loads.ForEach(l => l.Dispose());
    }

    [Fact]
    public void A_cached_asset_loads_at_once_and_the_next_pass_only_drops_the_load()
    {
        Pack("Many");
        var manager = Boot();
        var first = manager.LoadAssetAsync("Many/m1.bytes")!;
        Frames.StepUntil(_host, () => first.isDone);
        first.Dispose();
        Frames.Drain(_host, manager);

        // The type asked for does not match the cached asset. The cache answers by path alone, so
        // the result is still the TextAsset.
        var again = manager.LoadAssetAsync("Many/m1.bytes", typeof(Sprite))!;
        Assert.True(again.isDone);
        Assert.IsType<TextAsset>(again.asset);
        Assert.Equal(0, manager.QueuedRequestCount);
        // The finished load stays listed until the next pass removes it, so the manager still
        // counts as running here.
        Assert.True(manager.IsProsessRunning);
        Step();
        Assert.False(manager.IsProsessRunning);
        Assert.False(manager.IsAssetBundleLoaded(Many[0]));
        again.Dispose();
    }

    [Fact]
    public void A_bundle_already_open_loads_without_a_request_in_the_next_pass()
    {
        Pack("A");
        var manager = Boot();
        var first = manager.LoadAssetBundleAsync(C);
        Frames.StepUntil(_host, () => first.isDone);
        first.Dispose();
        // C is resident and therefore still open. Unlike a cached asset, which is done at once, a
        // load of an open bundle finishes only in the next pass.
        var again = manager.LoadAssetBundleAsync(C);
        Assert.Equal(0, manager.QueuedRequestCount);
        Assert.False(again.isDone);
        Step();
        Assert.True(again.isDone);
        Assert.Equal(1f, again.progress);
        again.Dispose();
    }

    [Fact]
    public void A_bundle_load_started_while_an_uncached_request_holds_the_name_gets_its_own_request_afterwards()
    {
        Pack("X");
        var manager = Boot();
        var request = manager.RequestAssetBundleAsync(Z);
        // The load cannot take over the uncached request, so it waits until the name is free and
        // then gets a second request. That is why the two bundles compared below differ.
        var load = manager.LoadAssetBundleAsync(Z);
        Assert.Equal(1, manager.QueuedRequestCount);
        Assert.Equal(1, manager.GetReferenceCount(Z)); // the load's hold only: no request was made for it
        Frames.StepUntil(_host, () => load.isDone);
        Assert.True(request.isDone);
        var own = request.assetbundle!;
        Assert.NotSame(own, load.assetbundle);
        Assert.NotNull(load.assetbundle);
        // The bundle of an uncached request belongs to whoever took it, so the test has to unload
        // it itself.
        own.Unload(true);
        request.Dispose();
        load.Dispose();
        Frames.Drain(_host, manager);
        Assert.Equal(0, manager.GetReferenceCount(Z));
        Assert.True(manager.IsAssetBundleLoaded(Z)); // resident
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_request_that_completes_with_no_count_left_asserts_and_closes_its_bundle()
    {
        Pack("A");
        var manager = Boot();
        Assert.True(manager.CreateAssetBundleAsync(A));
        // The refused second call adds no hold: a single decrease afterwards already brings the
        // count to 0.
        Assert.False(manager.CreateAssetBundleAsync(A));
        Assert.Equal(0, manager.DecreaseReferenceCount(A));
        Frames.Drain(_host, manager);
        Assert.Equal(["Assert failed! Message:\nAssetBundle creater done but no one need it!!!"], _log.Errors);
        Assert.False(manager.IsAssetBundleLoaded(A));
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.name == A);
        // The dependencies were released with it (counts never go below nothing).
        Assert.Equal(0, manager.GetReferenceCount(C));
    }

    [Fact]
    public void Unloading_a_bundle_that_is_not_open_still_releases_its_dependencies()
    {
        Pack("A");
        var manager = Boot();
        // Two holds are taken by hand so that a release shows as a step from 2 to 1.
        manager.IncreaseReferenceCount(C);
        manager.IncreaseReferenceCount(C);
        Assert.False(manager.IsAssetBundleLoaded(A));
        // The last argument decides whether the dependencies are released: true takes C from 2 to
        // 1, false in the second call leaves it at 1.
        Assert.True(manager.UnloadAssetBundle(A, false, false, true));
        Assert.Equal(1, manager.GetReferenceCount(C));
        Assert.True(manager.UnloadAssetBundle(A, false, false, false));
        Assert.Equal(1, manager.GetReferenceCount(C));
    }

    [Fact]
    public void Cleanup_waits_for_loads_in_progress_then_empties_everything_and_calls_back_once()
    {
        Pack("B", "X", "Lua");
        var manager = Boot();
        manager.SetAssetBundleResident(LuaBundle, true);
        var lua = manager.LoadAssetBundleAsync(LuaBundle);
        Frames.StepUntil(_host, () => lua.isDone);
        lua.Dispose();

        var load = manager.LoadAssetAsync("B/b.template")!;
        int calls = 0;
        bool doneAtCallback = false;
        manager.CorCleanup(() =>
        {
            calls++;
            // The state is read inside the callback, because it must hold at that moment and not
            // just some frames later.
            doneAtCallback = load.isDone && !manager.IsAssetBundleLoaded(C) && !manager.IsAssetBundleResident(C);
        });
        // A load started while the clean-up waits prolongs the wait.
        Step();
        var late = manager.LoadAssetAsync("X/x.template")!;
        Frames.StepUntil(_host, () => calls > 0);
        Assert.True(doneAtCallback);
        Assert.True(late.isDone);
        // Three more frames give a repeated callback the chance to show up.
        _host.StepSettled(3);
        Assert.Equal(1, calls);

        Assert.False(manager.IsAssetLoaded("B/b.template"));
        // The clean-up spares the cached Lua asset although it closes the Lua bundle, while the
        // asset of B is dropped.
        Assert.True(manager.IsAssetLoaded("Lua/GameMain.lua.bytes"));
        Assert.False(manager.IsAssetBundleLoaded(LuaBundle));
        Assert.Equal(0, manager.GetReferenceCount(C));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // The manifest and the path map remain for the next game.
        Assert.True(manager.MapAssetPath("B/b.template", out _, out _));
        load.Dispose();
        late.Dispose();
    }

    [Fact]
    public void Pools_hand_back_disposed_operations_oldest_first()
    {
        Pack("Many");
        var manager = Boot();
        var load = manager.LoadAssetAsync("Many/m2.bytes")!;
        Frames.StepUntil(_host, () => load.isDone);
        var used = (AssetAsyncLoader)load;
        load.Dispose();
        load.Dispose(); // a second dispose must not put it into the pool twice
        Assert.Same(used, AssetAsyncLoader.Get());
        // Had the second dispose pooled the loader again, this Get would return the same object a
        // second time, and two callers would share it.
        Assert.NotSame(used, AssetAsyncLoader.Get());
        // The two start-up requests were reused for the load: steady loading makes no new requests.
        Assert.Equal(2, ResourceWebRequester.sequence);
    }
}

/*
 * Runs Lua chunks in a real LuaEnvironment against the C# classes that ShellBindings.Register
 * exposes under CS, and checks results on both sides. Each test packs a content folder first,
 * which also points the shell's paths at it; the two tests that load bundles then boot the manager
 * with Frames.Boot. From there they alternate Lua chunks with host frames, because loads advance
 * as frames are stepped. Lua globals such as assetLoad or cleaned carry state from one chunk to
 * the next, so those names must match across chunks. A chunk of assertions ends with return 'ok',
 * which shows that it ran to its last line.
 */
using Moonshell.Engine;
using Moonshell.Lua;
using static Moonshell.Shell.Tests.assets.PackedContent;

namespace Moonshell.Shell.Tests.assets;

/// <summary>The bundle, request and file classes as a script reaches them through <c>CS</c>, over the real Lua environment.</summary>
[Collection("Shell")]
public sealed class LuaSurfaceTests : ShellFixture
{
    /// <summary>
    /// Null until a test calls Pack, and Dispose allows for a test that failed before that.
    /// </summary>
    private PackedContent? _content;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so Lua globals set by one test are
    /// not seen by another.
    /// </summary>
    private readonly LuaEnvironment _env = new();

    public LuaSurfaceTests() => ShellBindings.Register(_env);

    /// <summary>
    /// The content goes last: its Dispose resets ShellPaths and disposes the folder, so the files
    /// and paths stay in place while the Lua environment and the fixture shut down.
    /// </summary>
    public override void Dispose()
    {
        _env.Dispose();
        base.Dispose();
        _content?.Dispose();
    }

    /// <summary>
    /// Throws a clear message when a test reads the content before packing it, instead of failing
    /// on a null reference.
    /// </summary>
    private PackedContent Content => _content ?? throw new InvalidOperationException("the test packs its content first");

    // Packs only the given folders (and what they refer to): the fixture is as small as what the test shows.
    private PackedContent Pack(params string[] folders) => _content = new PackedContent(folders);

    /// <summary>
    /// Gives the first result of a chunk, and null when the chunk returns nothing or a first value
    /// of nil. Polling a global that is not set yet relies on this.
    /// </summary>
    private object? Lua(string code) => _env.DoString(code) is { Length: > 0 } results ? results[0] : null;

    /// <summary>
    /// Goes through a load in three stages: a chunk that queues the loads, a check while the
    /// requests are running, and a chunk that reads the finished loaders and the caches.
    /// </summary>
    [Fact]
    public void A_script_loads_an_asset_and_a_bundle_and_reads_the_manager_by_its_own_names()
    {
        // A needs Common, so three bundles are packed: a, common and z. The request count checked
        // further down follows from this.
        Pack("A", "Z");
        Frames.Boot(_host);
        // No frame is stepped while this chunk runs, so it can see the loads as queued work. C#
        // out parameters come back as extra Lua results, hence ok, bundle, asset. assetLoad and
        // bundleLoad are deliberately not local, since later chunks read them.
        Assert.Equal("ok", Lua("""
            local M = CS.AssetBundles.AssetBundleManager
            local mgr = M.Instance
            assert(M.ManifestBundleName == 'AssetBundles' and mgr.MAX_ASSETBUNDLE_CREATE_NUM == 5)
            local ok, bundle, asset = mgr:MapAssetPath('A/a2.bytes')
            assert(ok == true and bundle == 'a.assetbundle' and asset == 'A/a2.bytes', tostring(bundle))
            local missing, none = mgr:MapAssetPath('A/none.bytes')
            assert(missing == false and none == nil)
            assert(mgr:IsAssetBundleResident('common.assetbundle'))
            assert(mgr.curManifest.Length > 0 and mgr.curManifest:GetAllDependencies('a.assetbundle')[0] == 'common.assetbundle')
            assetLoad = mgr:LoadAssetAsync('A/a2.bytes', typeof(CS.Moonshell.TextAsset))
            bundleLoad = mgr:LoadAssetBundleAsync('z.assetbundle')
            assert(mgr:GetAssetBundleAsyncCreater('a.assetbundle').assetbundleName == 'a.assetbundle')
            assert(mgr.IsProsessRunning == true) -- the loads are in progress, their requests still queued
            assert(mgr:LoadAssetAsync('No/such.path') == nil)
            return 'ok'
            """));
        // The requests leave the queue as the host steps, so the count of running requests can be
        // read after this and not before.
        _host.StepSettled();
        // common, a and z: three requests started by the pump.
        Assert.Equal(3L, Convert.ToInt64(Lua("return CS.AssetBundles.AssetBundleManager.Instance.prosessingWebRequester.Count")));
        Assert.True((bool)Lua("return CS.AssetBundles.AssetBundleManager.Instance.IsProsessRunning")!);
        // Both loaders are polled through their Lua globals, between frames, until they report
        // done.
        Frames.StepUntil(_host, () => (bool)Lua("return assetLoad.isDone and bundleLoad.isDone")!);
        // The caches are keyed by the path inside the package, such as 'A/a2.bytes', and not by
        // the bundle's name. The loaders are disposed after their results have been read.
        Assert.Equal("ok", Lua("""
            local mgr = CS.AssetBundles.AssetBundleManager.Instance
            assert(assetLoad.asset.text == 'a2' and assetLoad:Progress() == 1 and assetLoad.AssetName == 'A/a2.bytes')
            assert(bundleLoad.assetbundleName == 'z.assetbundle' and bundleLoad.progress == 1)
            assert(mgr:IsAssetLoaded('Z/z.bytes') and mgr:GetAssetCache('Z/z.bytes').text == 'z')
            assert(mgr.assetsCaching['A/a2.bytes'].text == 'a2')
            assetLoad:Dispose()
            bundleLoad:Dispose()
            mgr:SetAssetBundleResident('z.assetbundle', false)
            assert(not mgr:IsAssetBundleResident('z.assetbundle'))
            return 'ok'
            """));
        // The single error comes from the load of No/such.path in the first chunk, which returned
        // nil. Single also fails if any other step logged an error.
        Assert.Equal("No assetbundle at asset path :No/such.path", Assert.Single(_log.Errors));
    }

    /// <summary>
    /// Compares a request the script owns and updates itself with one the manager runs, then checks
    /// that a clean-up calls its callback once.
    /// </summary>
    [Fact]
    public void A_script_runs_its_own_requests_and_a_clean_up_with_a_callback()
    {
        Pack("A");
        var manager = Frames.Boot(_host);
        // The path is pasted into a quoted Lua string, where a backslash would start an escape
        // sequence, so it is written with forward slashes.
        var file = Path.Combine(Content.Root, "own.txt").Replace('\\', '/');
        File.WriteAllText(file, "own text");
        // The doubled dollar sign leaves single braces to Lua and fills in {{file}}. The second
        // request for a.assetbundle must raise an error while the first is queued; pcall catches
        // it, and find with true searches for plain text rather than a pattern.
        Lua($$"""
            local R = CS.AssetBundles.ResourceWebRequester
            own = R.Get()
            own:Init('own', '{{file}}', true)
            assert(own:Progress() == 0 and not own.isDone and own.noCache and own.url == '{{file}}' and own.Sequence >= 1)
            own:Start()
            local mgr = CS.AssetBundles.AssetBundleManager.Instance
            queued = mgr:RequestAssetFileAsync('a.assetbundle', false)
            local ok, err = pcall(function() return mgr:RequestAssetFileAsync('a.assetbundle', false) end)
            assert(not ok and tostring(err):find('already queued', 1, true), tostring(err))
            """);
        // The predicate itself calls own:Update(), so the script's request gets an update at each
        // poll, while queued moves on with the host's frames.
        Frames.StepUntil(_host, () => (bool)Lua("own:Update(); return own.isDone and queued.isDone")!);
        // The script unloads the requested bundle itself before disposing the request. The
        // callback counts its calls instead of setting a flag, so that a repeated call would show.
        Assert.Equal("ok", Lua("""
            assert(own.text == 'own text', tostring(own.text))
            assert(own.error == nil, tostring(own.error))
            assert(own.bytes == 'own text') -- bytes cross as a Lua string
            own:Dispose()
            assert(queued.assetbundle ~= nil and queued.assetbundle.name == 'a.assetbundle')
            queued.assetbundle:Unload(true)
            queued:Dispose()
            local mgr = CS.AssetBundles.AssetBundleManager.Instance
            mgr:CorCleanup(function() cleaned = (cleaned or 0) + 1 end)
            return 'ok'
            """));
        // The global cleaned is nil until the callback runs, which Lua hands back as null.
        Frames.StepUntil(_host, () => Lua("return cleaned") is not null);
        // Further frames give a second, unwanted callback the chance to happen before the count is
        // compared with 1.
        _host.StepSettled(2);
        Assert.Equal(1L, Convert.ToInt64(Lua("return cleaned")));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_script_reaches_the_naming_rules_the_path_map_the_manifest_and_the_settings()
    {
        // With no folders just the index bundles are packed. The call is still needed, as it
        // points the persistent folder at a new place where no saved manifest exists yet.
        Pack();
        // A manifest without bytes writes no file when saved to disk; after SaveBytes the same
        // call creates it. The file check is therefore made before and after.
        Assert.Equal("ok", Lua("""
            local U = CS.AssetBundles.AssetBundleUtility
            assert(CS.AssetBundles.AssetBundleConfig.CommonMapPattren == ',')
            assert(CS.AssetBundles.AssetBundleConfig.AssetBundleSuffix == '.assetbundle')
            assert(CS.AssetBundles.AssetsPathMapping.PATTREN == ',')
            assert(U.AssetBundlePathToAssetBundleName('Assets/AssetsPackage/AssetsMap.bytes') == 'assetsmap_bytes')
            assert(U.PackagePathToAssetsPath('Lua') == 'Assets/AssetsPackage/Lua' and U.IsPackagePath('Assets/AssetsPackage/x'))
            assert(U.CheckPersistentFileExsits('AssetBundles') == false)
            local map = CS.AssetBundles.AssetsPathMapping()
            map:Initialize('b,one\nb,two\n')
            assert(map.AssetbundleName == 'assetsmap_bytes' and map:GetAllAssetNames('b').Count == 2 and map:GetAssetBundleName('two') == 'b')
            local manifest = CS.AssetBundles.Manifest()
            assert(manifest.Length == 0 and manifest.AssetbundleName == 'AssetBundles' and CS.AssetBundles.Manifest.assetName == 'AssetBundleManifest')
            manifest:SaveToDiskCahce()
            assert(U.CheckPersistentFileExsits('AssetBundles') == false)
            manifest:SaveBytes('abc')
            manifest:SaveToDiskCahce()
            assert(U.CheckPersistentFileExsits('AssetBundles'))
            assert(CS.GameUtility.SafeReadAllText(U.GetPersistentDataPath('AssetBundles')) == 'abc')
            return 'ok'
            """));
        // START_UP_URL can be read but assigning it must raise an error, while SERVER_RESOURCE_URL
        // can be set and shows up in DownloadUrl. Decoded JSON arrays keep C# indexes, so t.b[0]
        // is 10. A ray that hits nothing still returns a result, with bol false and a zero point.
        Assert.Equal("ok", Lua("""
            assert(CS.URLSetting.START_UP_URL:sub(-8) == '/startup')
            assert(not pcall(function() CS.URLSetting.START_UP_URL = 'https://elsewhere.invalid/startup' end))
            CS.URLSetting.SERVER_RESOURCE_URL = 'http://127.0.0.1:1/res/'
            assert(CS.AssetBundles.AssetBundleManager.Instance.DownloadUrl == 'http://127.0.0.1:1/res/')
            assert(CS.BuildUtils.CheckIsNewVersion('1.2.3', '1.2.4') and CS.BuildUtils.AssetBundlesSizeFileName == 'assetbundls_size.bytes')
            local mgr = CS.AssetBundles.AssetBundleManager.Instance
            local t = mgr:decodeJson('{"a": 1, "b": [10, {"c": "x"}], "d": {"e": true}}')
            assert(t.a == 1 and math.type(t.a) == 'integer' and t.b[0] == 10 and t.b[1].c == 'x' and t.d.e == true and t.z == nil)
            assert(not pcall(function() return mgr:decodeJson('[1]') end))
            mgr:TestHotfix()
            mgr:PreventIosCodeRemove()
            mgr:iTweenMoveToPath(nil, {{x = 1, y = 2, z = 3}}, 1)
            mgr.lua = function(text) return text end
            assert(mgr.lua ~= nil)
            local hit = CS.AssetBundles.AssetBundleManager.Instance:PhysicsRaycastWrap(CS.AssetBundles.Ray({x = 0, y = 0, z = 0}, {x = 0, y = 0, z = 1}), 100, -1, false)
            assert(hit.bol == false and hit.hit.point.x == 0)
            return 'ok'
            """));
        // The script set a static property, which outlives this test, so it is put back to null
        // here.
        URLSetting.SERVER_RESOURCE_URL = null;
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_script_uses_the_file_utilities_and_both_listing_forms()
    {
        Pack();
        // Nothing in this test creates the folder: the first SafeWriteAllText has to make files/a
        // on its way to the file.
        var root = Path.Combine(Content.Root, "files").Replace('\\', '/');
        // The order matters to the counts. Two files exist when the listings run, a/one.TXT and
        // b.lua, and one folder, a; the copy that creates c comes afterwards. The '.txt' filter is
        // given in lower case although the file ends in .TXT.
        Assert.Equal("ok", Lua($$"""
            local G = CS.GameUtility
            local root = '{{root}}'
            assert(G.SafeWriteAllText(root .. '/a/one.TXT', 'one'))
            assert(G.SafeWriteAllText(root .. '/b.lua', 'b'))
            assert(G.SafeReadAllText(root .. '/a/one.TXT') == 'one')
            assert(G.SafeReadAllText(root .. '/none') == nil)
            assert(G.GetFileExtension('x/Y.PNG') == '.png' and G.FormatToUnityPath('a\\b') == 'a/b')
            assert(G.GetSpecifyFilesInFolder(root, {'.txt'}, false).Length == 1)
            assert(G.GetSpecifyFilesInFolder(root, {'.txt'}, true).Length == 1)
            assert(G.GetSpecifyFilesInFolder(root, '*.lua').Length == 1)
            assert(G.GetAllFilesInFolder(root).Length == 2 and G.GetAllDirsInFolder(root).Length == 1)
            assert(G.SafeCopyFile(root .. '/b.lua', root .. '/c/b.lua'))
            assert(G.SafeRenameFile(root .. '/c/b.lua', root .. '/c/d.lua'))
            assert(G.SafeClearDir(root .. '/c') and G.SafeDeleteDir(root .. '/c') and G.SafeDeleteFile(root .. '/b.lua'))
            assert(G.AssetsFolderName == 'Assets')
            return 'ok'
            """));
        Assert.Empty(_log.Errors);
    }
}

namespace Moonshell.Pack.Tests;

/// <summary>The packed copy of a source folder kept in a cache: only what changed is packed again, and the copy always equals a fresh pack.</summary>
public sealed class PackCacheTests : IDisposable
{
    private readonly ContentFolder _source = new("cache");

    public PackCacheTests() => _source
        .Rules("""{"bundles": [{"path": "Lua"}, {"path": "Scenes"}, {"path": "Sprites"}]}""")
        .Add("Lua/GameMain.lua", "GameMain = {}")
        .Add("Lua/util.lua", "return {}")
        .Add("Sprites/ball.png", TestImages.Solid(4, 4))
        .Add("Scenes/Main.scene", """{"objects": [{"components": [{"type": "SpriteRenderer", "fields": {"sprite": {"asset": "Sprites/ball.png"}}}]}]}""");

    public void Dispose() => _source.Dispose();

    private string Cache => Path.Combine(_source.Root, "cache", "game");

    private string CachedBundles => Path.Combine(Cache, "content", "AssetBundles");

    private string SourceFile(string assetPath) => Path.Combine(_source.Package, assetPath);

    private int _touches;

    // Later than any time the folder had, as a save seconds after the last run gives.
    private void Touch(string assetPath) => File.SetLastWriteTimeUtc(SourceFile(assetPath), DateTime.UtcNow.AddSeconds(10 + ++_touches));

    // A save so soon after the last one that the file system's clock did not move: same size, same time.
    private void RewriteInTheSameTick(string assetPath, string text)
    {
        var time = File.GetLastWriteTimeUtc(SourceFile(assetPath));
        File.WriteAllText(SourceFile(assetPath), text);
        File.SetLastWriteTimeUtc(SourceFile(assetPath), time);
    }

    // The cache's bundles are byte for byte what a fresh pack of the source writes.
    private void AssertEqualsAFreshPack()
    {
        string fresh = Path.Combine(_source.Root, "fresh");
        Packer.Pack(_source.Content, fresh);
        Assert.Equal(ContentFolder.Snapshot(Path.Combine(fresh, "AssetBundles")), ContentFolder.Snapshot(CachedBundles));
        Directory.Delete(fresh, recursive: true);
    }

    [Fact]
    public void Only_the_bundles_whose_files_changed_are_packed_again_and_the_copy_equals_a_fresh_pack()
    {
        var source = Files(_source.Content);
        var first = PackCache.Update(_source.Content, Cache);
        Assert.Equal(["lua.assetbundle", "scenes.assetbundle", "sprites.assetbundle"], first.Repacked);
        Assert.Empty(first.Kept);
        Assert.False(first.Unchanged);
        Assert.Equal(Path.Combine(Cache, "content"), first.ContentFolder);
        AssertEqualsAFreshPack();

        // Nothing changed: nothing in the cache is written again.
        var cached = Files(Cache);
        var again = PackCache.Update(_source.Content, Cache);
        Assert.True(again.Unchanged);
        Assert.Empty(again.Repacked);
        Assert.Equal(cached, Files(Cache));

        var steps = new (string What, Action Change, string[] Repacked)[]
        {
            ("a touched scene", () => Touch("Scenes/Main.scene"), ["scenes.assetbundle"]),
            ("a touched script", () => Touch("Lua/util.lua"), ["lua.assetbundle"]),
            // Its time was recent at the last pack, so its content was kept to compare.
            ("that script saved again within the tick", () => RewriteInTheSameTick("Lua/util.lua", "return 1;"), ["lua.assetbundle"]),
            ("a file added", () => { _source.Add("Lua/more.lua", "return 2"); Touch("Lua/more.lua"); }, ["lua.assetbundle"]),
            ("a file deleted", () => File.Delete(SourceFile("Lua/more.lua")), ["lua.assetbundle"]),
            ("an image replaced", () => { _source.Add("Sprites/ball.png", TestImages.Solid(8, 8)); Touch("Sprites/ball.png"); }, ["sprites.assetbundle"]),
            ("a rules file that adds a bundle", () => { _source.Rules("""{"bundles": [{"path": "Lua"}, {"path": "Lua/util.lua", "mode": "file"}, {"path": "Scenes"}, {"path": "Sprites"}]}"""); },
                ["lua.assetbundle", "lua/util_lua_bytes.assetbundle"]),
        };
        foreach (var (what, change, repacked) in steps)
        {
            change();
            var update = PackCache.Update(_source.Content, Cache);
            Assert.False(update.Unchanged, what);
            Assert.True(repacked.SequenceEqual(update.Repacked), $"{what}: repacked {string.Join(", ", update.Repacked)}");
            AssertEqualsAFreshPack();
        }
        // The source folder was only read (the steps' own changes aside).
        Assert.DoesNotContain(Directory.EnumerateFiles(_source.Content, "*", SearchOption.AllDirectories), f => f.Contains("AssetBundles", StringComparison.Ordinal));
        Assert.Equal(source.Keys.Order(), Files(_source.Content).Keys.Order());
    }

    [Fact]
    public void A_damaged_state_or_a_missing_bundle_file_is_packed_again()
    {
        PackCache.Update(_source.Content, Cache);
        File.WriteAllText(Path.Combine(Cache, PackCache.StateFileName), "{not json");
        Assert.Equal(3, PackCache.Update(_source.Content, Cache).Repacked.Count);

        File.Delete(Path.Combine(CachedBundles, "sprites.assetbundle"));
        var update = PackCache.Update(_source.Content, Cache);
        Assert.False(update.Unchanged);
        Assert.Equal(["sprites.assetbundle"], update.Repacked);
        Assert.Equal(["lua.assetbundle", "scenes.assetbundle"], update.Kept);
        AssertEqualsAFreshPack();
    }

    [Fact]
    public void A_faulty_source_fails_every_time_until_it_is_fixed()
    {
        PackCache.Update(_source.Content, Cache);
        string scene = File.ReadAllText(SourceFile("Scenes/Main.scene"));
        _source.Add("Scenes/Main.scene", scene.Replace("ball.png", "gone.png"));
        Touch("Scenes/Main.scene");
        for (int i = 0; i < 2; i++)
            Assert.Contains("gone.png", Assert.Throws<PackException>(() => PackCache.Update(_source.Content, Cache)).Message);

        _source.Add("Scenes/Main.scene", scene);
        Touch("Scenes/Main.scene");
        Assert.Equal(["scenes.assetbundle"], PackCache.Update(_source.Content, Cache).Repacked);
        AssertEqualsAFreshPack();
    }

    // Every file with its bytes and modification time.
    private static Dictionary<string, (string, DateTime)> Files(string folder) =>
        ContentFolder.Snapshot(folder).ToDictionary(f => f.Key, f => (Convert.ToHexString(f.Value), File.GetLastWriteTimeUtc(Path.Combine(folder, f.Key))));
}

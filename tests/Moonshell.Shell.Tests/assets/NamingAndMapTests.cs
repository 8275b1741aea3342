/*
 * Checks the text rules that connect asset paths, bundle names and folders, and the two indexes
 * built on them. AssetBundleUtility turns paths into bundle names and file locations;
 * AssetsPathMapping reads "bundle,asset" lines and answers lookups both ways; Manifest answers
 * questions about bundles and saves its bytes. The map and manifest tests create a fresh object
 * each, while the location tests set the static ShellPaths first. Expected log texts are compared
 * as whole lists in many tests, so an extra message fails them too.
 */
using Moonshell.Engine;

namespace Moonshell.Shell.Tests.assets;

/// <summary>
/// xUnit does not run the tests of one collection in parallel. They share static state such as
/// ShellPaths, so they have to take turns.
/// </summary>
[Collection("Shell")]
public sealed class NamingAndMapTests : ShellFixture
{
    /// <summary>
    /// The package prefix is cut off, spaces are removed, dots become underscores and the rest is
    /// lowercased: "Assets/AssetsPackage/UI/Main Menu.template" gives "ui/mainmenu_template". A
    /// path under Assets but outside the package keeps its prefix and logs a warning; empty and
    /// null give null without one.
    /// </summary>
    [Theory]
    [InlineData("Assets/AssetsPackage/AssetsMap.bytes", "assetsmap_bytes", false)]
    [InlineData("Assets/AssetsPackage/Lua", "lua", false)]
    [InlineData("Assets/AssetsPackage/UI/Main Menu.template", "ui/mainmenu_template", false)]
    [InlineData("Assets/Other/My File.Png", "assets/other/myfile_png", true)]
    [InlineData("Some Dir/x.y.z", "somedir/x_y_z", false)]
    [InlineData("", null, false)]
    [InlineData(null, null, false)]
    public void Bundle_names_follow_the_naming_rule(string? path, string? expected, bool warns)
    {
        Assert.Equal(expected, AssetBundleUtility.AssetBundlePathToAssetBundleName(path));
        Assert.Equal(warns ? [path + " is not a package path!"] : [], _log.Texts(LogKind.Warning));
    }

    /// <summary>
    /// An absolute second part replaces the first, and an empty first part adds no leading slash.
    /// </summary>
    [Theory]
    [InlineData("/data", "AssetBundles", "/data/AssetBundles")]
    [InlineData("/data/", "AssetBundles", "/data/AssetBundles")]
    [InlineData("", "AssetBundles", "AssetBundles")]
    [InlineData("/data", "/abs/x", "/abs/x")]
    [InlineData("relative", "Android/AssetBundles", "relative/Android/AssetBundles")]
    public void Joining_inserts_a_separator_only_where_needed(string first, string second, string expected) =>
        Assert.Equal(expected, AssetBundleUtility.Join(first, second));

    [Fact]
    public void Locations_are_in_the_bundle_folder_of_the_packaged_and_persistent_folders()
    {
        ShellPaths.StreamingAssetsPath = "/game/content";
        ShellPaths.PersistentDataPath = "/home/u/.local/share/moonshell/game";
        // An empty name gives the bundle folder itself, without a slash at the end.
        Assert.Equal("/game/content/AssetBundles", AssetBundleUtility.GetStreamingAssetsFilePath(""));
        Assert.Equal("/game/content/AssetBundles/lua.assetbundle", AssetBundleUtility.GetStreamingAssetsFilePath("lua.assetbundle"));
        Assert.Equal("/game/content/AssetBundles/x", AssetBundleUtility.GetAssetBundleFileUrl("x"));
        Assert.Equal("file:///home/u/.local/share/moonshell/game/AssetBundles/AssetBundles", AssetBundleUtility.GetPersistentFilePath("AssetBundles"));
        Assert.Equal("Assets/AssetsPackage/Lua/a.lua.bytes", AssetBundleUtility.PackagePathToAssetsPath("Lua/a.lua.bytes"));
        Assert.Equal("Lua/a.lua.bytes", AssetBundleUtility.AssetsPathToPackagePath("Assets/AssetsPackage/Lua/a.lua.bytes"));
    }

    [Fact]
    public void The_default_folders_are_content_in_the_game_folder_and_one_data_folder_per_game()
    {
        // Both defaults follow from this folder: the content lies inside it, and its last part,
        // "Space Run", names the data folder. The start of the data path depends on the user, so
        // just its end is compared.
        ShellPaths.GameFolder = "/games/Space Run";
        Assert.Equal("/games/Space Run/content", ShellPaths.StreamingAssetsPath);
        Assert.EndsWith("/moonshell/Space Run", ShellPaths.PersistentDataPath);
    }

    /// <summary>
    /// A lone carriage return does not end a line: "a,x\rb,y" is one line split at its commas into
    /// "a", "x\rb" and "y", and the third part is ignored. Blank lines are skipped silently, while
    /// a line without a comma logs an error and reading goes on.
    /// </summary>
    public static TheoryData<string, string[], string[]> MapTexts() => new()
    {
        // text, expected "asset=bundle" pairs in file order, expected errors
        { "a,x\nb,y", ["x=a", "y=b"], [] },
        { "a,x\r\nb,y\r\n", ["x=a", "y=b"], [] },
        { "a,x\rb,y", ["x\rb=a"], [] },
        { "a,x,ignored", ["x=a"], [] },
        { "a,", ["=a"], [] },
        { "a, x", [" x=a"], [] },
        { "\n\nlonely\na,x\n", ["x=a"], ["splitArr length < 2 : lonely"] },
    };

    [Theory]
    [MemberData(nameof(MapTexts))]
    public void Path_map_lines_split_at_every_separator_without_trimming(string text, string[] expected, string[] errors)
    {
        var map = new AssetsPathMapping();
        map.Initialize(text);
        var found = new List<string>();
        foreach (var line in expected)
        {
            // The expected pair supplies just the asset to look up. The bundle comes from the map,
            // so comparing the rebuilt pairs with the expected ones checks the mapping itself.
            var asset = line[..line.LastIndexOf('=')];
            Assert.True(map.MapAssetPath(asset, out var bundle, out var name));
            Assert.Equal(asset, name);
            found.Add(asset + "=" + bundle);
            Assert.Equal(bundle, map.GetAssetBundleName(asset));
        }
        Assert.Equal(expected, found);
        Assert.Equal(errors, _log.Errors);
        // The closing message is expected in each row, so a line that is too short does not stop
        // the reading.
        Assert.Equal(["Assets/AssetsPackage/AssetsMap.bytes ------ assetsmap_bytes", "The Assets Path Mapping Begin!!", "The Assets Path Mapping Ended!!"], _log.Infos);
    }

    // Each line used to be looked for in its bundle's whole list: a million lines in one bundle never finished.
    [Fact]
    public void A_path_map_of_a_million_lines_in_one_bundle_is_read_in_order()
    {
        const int n = 1_000_000;
        // The longest line is 13 characters of "big,Assets/a/", 6 digits and 5 for ".png" and the
        // line break, 24 in all, so the builder has room for the text from the start.
        var text = new System.Text.StringBuilder(n * 24);
        for (int i = 0; i < n; i++)
            text.Append("big,Assets/a/").Append(i).Append(".png\n");
        var map = new AssetsPathMapping();

        map.Initialize(text.ToString());

        var names = map.GetAllAssetNames("big");
        Assert.Equal(n, names.Count);
        // The first and last names show that file order survived; the lookup after it shows that a
        // path from deep in the list can be found.
        Assert.Equal(("Assets/a/0.png", "Assets/a/999999.png"), (names[0], names[^1]));
        Assert.True(map.MapAssetPath("Assets/a/765432.png", out var bundle, out _));
        Assert.Equal("big", bundle);
    }

    [Fact]
    public void A_bundle_lists_its_assets_in_file_order_and_unknown_bundles_share_one_empty_list()
    {
        var map = new AssetsPathMapping();
        map.Initialize("b,two\na,one\nb,three\n");
        Assert.Equal(["two", "three"], map.GetAllAssetNames("b"));
        Assert.Empty(map.GetAllAssetNames("none"));
        // Two different unknown names give the same list object, so a caller that changed it would
        // change the answer for other unknown bundles.
        Assert.Same(map.GetAllAssetNames("none"), map.GetAllAssetNames("other"));
        // Lookups are case-sensitive: "ONE" does not find "one", and both out values are null on a
        // miss.
        Assert.False(map.MapAssetPath("ONE", out var bundle, out var asset));
        Assert.Null(bundle);
        Assert.Null(asset);
    }

    /// <summary>
    /// Covers a bundle that climbs out, an absolute bundle, an asset that climbs out after entering
    /// a folder (Lua/../../../x.bytes goes one level down and three up), and the same with
    /// backslashes.
    /// </summary>
    [Theory]
    [InlineData("../../etc,Lua/x.lua.bytes")]
    [InlineData("/etc/passwd,Lua/x.lua.bytes")]
    [InlineData("lua,Lua/../../../x.bytes")]
    [InlineData("a\\..\\..\\b,x")]
    public void A_path_map_line_whose_bundle_or_asset_leaves_its_folder_is_refused_naming_the_file_and_line(string line)
    {
        var map = new AssetsPathMapping();
        var e = Assert.Throws<ArgumentException>(() => map.Initialize("ok,first\n" + line + "\n"));
        Assert.Equal($"The path map Assets/AssetsPackage/AssetsMap.bytes line 2 names a bundle or asset path that is absolute or climbs out of its folder: {line}", e.Message);
        // The lines read before the failure stay mapped; the exception does not undo them.
        Assert.True(map.MapAssetPath("first", out _, out _));
    }

    [Fact]
    public void A_path_mapped_twice_fails_and_stops_reading()
    {
        var map = new AssetsPathMapping();
        var e = Assert.Throws<ArgumentException>(() => map.Initialize("a,x\na,x\na,y\n"));
        Assert.Contains("'x' twice (line 2", e.Message);
        Assert.False(map.MapAssetPath("y", out _, out _));
        Assert.Equal(["x"], map.GetAllAssetNames("a"));
        Assert.DoesNotContain("The Assets Path Mapping Ended!!", _log.Infos);
    }

    /// <summary>
    /// No text is logged as an error and does not throw, unlike a bad or repeated line.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_path_map_is_reported(string? text)
    {
        new AssetsPathMapping().Initialize(text);
        Assert.Equal(["ResourceNameMap empty!!"], _log.Errors);
    }

    [Fact]
    public void A_manifest_answers_empty_until_loaded_and_compares_by_name_and_hash()
    {
        var empty = new Manifest();
        Assert.Equal("AssetBundles", empty.AssetbundleName);
        Assert.Equal(0, empty.Length);
        Assert.Empty(empty.GetAllAssetBundleNames());
        Assert.Empty(empty.GetAllDependencies("x"));
        Assert.False(empty.GetAssetBundleHash("x").isValid);
        Assert.Empty(empty.CompareTo(empty));
        // A null bundle is logged and leaves the manifest as it was, without an exception.
        empty.LoadFromAssetbundle(null);
        Assert.Equal(["Manifest LoadFromAssetbundle assetbundle null!"], _log.Errors);

        var older = Load("""[{"name": "a", "hash": "01000000000000000000000000000000"}, {"name": "b", "hash": "02000000000000000000000000000000"}]""");
        var newer = Load("""[{"name": "a", "hash": "01000000000000000000000000000000"}, {"name": "b", "hash": "0f000000000000000000000000000000"}, {"name": "c", "hash": "03000000000000000000000000000000", "dependencies": ["b"], "variant": "hd"}]""");
        // The comparison lists bundles of the manifest it is called on that the other lacks or has
        // with a different hash: b changed and c is new. The reverse call below gives just b,
        // because c is not in the older manifest, so the direction matters.
        Assert.Equal(["b", "c"], newer.CompareTo(older));
        Assert.Equal(["b"], older.CompareTo(newer));
        Assert.Equal(["a", "b", "c"], newer.CompareTo(empty));
        Assert.Equal(["c"], newer.GetAllAssetBundlesWithVariant());
        Assert.Equal(["b"], newer.GetDirectDependencies("c"));
    }

    [Fact]
    public void Saved_manifest_bytes_go_to_the_persistent_bundle_folder()
    {
        var root = Directory.CreateTempSubdirectory("manifest").FullName;
        try
        {
            ShellPaths.PersistentDataPath = root;
            var manifest = new Manifest();
            // Nothing has been stored yet, so this call must not leave an empty file behind.
            manifest.SaveToDiskCahce();
            Assert.False(File.Exists(Path.Combine(root, "AssetBundles", "AssetBundles")));
            manifest.SaveBytes([1, 2, 3]);
            manifest.SaveToDiskCahce();
            // The folder and the file inside it share the name AssetBundles. The test creates
            // neither, so saving has to make the folder.
            Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(root, "AssetBundles", "AssetBundles")));
            Assert.True(AssetBundleUtility.CheckPersistentFileExsits("AssetBundles"));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Wraps the array of bundles in a manifest object and loads it through a real in-memory
    /// bundle. That bundle is unloaded before the manifest is returned, so the answers the test
    /// reads must come from the manifest's own data.
    /// </summary>
    private static Manifest Load(string bundlesJson)
    {
        var data = Moonshell.Engine.Content.BundleWriter.Write(
            [new("AssetBundleManifest", System.Text.Encoding.UTF8.GetBytes("{\"bundles\": " + bundlesJson + "}"))]);
        var bundle = Moonshell.Engine.Content.AssetBundle.LoadFromMemory(data, "AssetBundles");
        var manifest = new Manifest();
        manifest.LoadFromAssetbundle(bundle);
        bundle.Unload(false);
        return manifest;
    }
}

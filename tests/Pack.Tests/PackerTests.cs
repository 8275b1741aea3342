/*
 * Checks that Packer.Pack turns a content folder and its bundles.json into asset bundles, a path
 * map and a manifest, and that faulty content fails with a PackException naming the file to blame.
 * A test fills a ContentFolder through Rules and Add, packs it into the output folder, then
 * inspects the returned result, the written files or the bundles as the engine loads them. Two
 * theories take their cases from the static tables Names and Rejections. Several tests edit the
 * same content and pack again, so the order of their steps matters. The last test drives the same
 * packing through PackCommand and checks its exit codes.
 */
using Moonshell.Engine.Content;
using Moonshell.Engine.Skeletons;

namespace Moonshell.Pack.Tests;

/// <summary>
/// Within one test, a second Rules call replaces the rules and a second Add under the same path
/// replaces that file, while other files stay. Tests lean on this to go from a good state to a
/// faulty one, or back, without building the content anew.
/// </summary>
public sealed class PackerTests : IDisposable
{
    /// <summary>
    /// Names inside a bundle carry this prefix before the package path, so LoadAsset and
    /// GetAllAssetNames need it. The path map and the references inside content files use the bare
    /// path, such as "UI/ui.spriteatlas".
    /// </summary>
    private const string P = BundleLayout.PackagePrefix;
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory row and disposes it
    /// afterwards, so no case sees content or output left by another. Tests that need an untouched
    /// output folder depend on that.
    /// </summary>
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    // A small game: scripts, a shared texture used by an atlas and a material, a scene (naming an engine and a
    // shell component) and a template.
    private ContentFolder Game() => _content
        .Rules("""
            {
              "bundles": [
                {"path": "Lua", "mode": "folder"},
                {"path": "Shared", "mode": "named", "name": "Common"},
                {"path": "UI", "mode": "folder"},
                {"path": "UI/Icons", "mode": "file"},
                {"path": "Scenes", "mode": "folder"}
              ]
            }
            """)
        .Add("Lua/GameMain.lua", "GameMain = {}")
        .Add("Lua/ui/main/Panel.lua.bytes", "return {}")
        .Add("Shared/atlas.png", TestImages.Solid(8, 8))
        .Add("Shared/hero.template", """{"root": {"name": "Hero", "components": [{"type": "SpriteRenderer", "fields": {"sprite": {"asset": "UI/Icons/coin.png"}}}]}}""")
        .Add("UI/ui.spriteatlas", """{"texture": {"asset": "Shared/atlas.png"}, "sprites": [{"name": "btn", "rect": {"x": 0, "y": 0, "width": 4, "height": 4}}]}""")
        .Add("UI/gray.mat", """{"shader": "Custom/Gray", "textures": {"_MainTex": {"asset": "Shared/atlas.png"}}}""")
        .Add("UI/Icons/coin.png", TestImages.Solid(2, 2))
        .Add("Scenes/Main.scene", """
            {"objects": [
              {"components": [{"type": "SpriteRenderer", "fields": {"sprite": {"asset": "Shared/atlas.png"}, "sharedMaterial": {"asset": "UI/gray.mat"}}}]},
              {"name": "Player", "components": [{"type": "LuaBehaviour", "fields": {"behaviourName": "player"}}]}
            ]}
            """)
        .Add("Docs/notes.txt", "not packed: no rule covers it")
        .Add("Lua/.hidden", "skipped");

    /// <summary>
    /// Follows one pack of the sample game through its outputs: the files on disk, the path map
    /// text, the same text read back from its bundle, and the manifest with dependencies and
    /// hashes.
    /// </summary>
    [Fact]
    public void Packs_the_index_bundles_and_content_bundles()
    {
        var result = Packer.Pack(Game().Content, _content.Output);

        Assert.Equal(_content.Bundles, result.OutputFolder);
        // Seven files come from five rules: the index, the path map, one bundle for each of the
        // four folder or named rules, and one for the single file under the "file" rule.
        // Docs/notes.txt adds no bundle because no rule covers it. The expected order is ordinal,
        // which puts the capital "A" of AssetBundles ahead of the lower-case names.
        Assert.Equal(
            ["AssetBundles", "assetsmap_bytes", "common.assetbundle", "lua.assetbundle", "scenes.assetbundle", "ui.assetbundle", "ui/icons/coin_png.assetbundle"],
            ContentFolder.Snapshot(_content.Bundles).Keys);
        // Each line is "bundle,path", and the last one also ends in a line feed, which the blank
        // line in the literal supplies. GameMain.lua gains ".bytes" while Panel.lua.bytes keeps
        // its name. coin.png falls under both UI and UI/Icons and goes to the deeper rule,
        // although UI is listed first. The Replace keeps the comparison valid when the source is
        // checked out with CRLF line ends.
        Assert.Equal(
            """
            common.assetbundle,Shared/atlas.png
            common.assetbundle,Shared/hero.template
            lua.assetbundle,Lua/GameMain.lua.bytes
            lua.assetbundle,Lua/ui/main/Panel.lua.bytes
            scenes.assetbundle,Scenes/Main.scene
            ui.assetbundle,UI/gray.mat
            ui.assetbundle,UI/ui.spriteatlas
            ui/icons/coin_png.assetbundle,UI/Icons/coin.png

            """.Replace("\r\n", "\n"),
            result.PathMapText);

        // The path map is itself packed as a bundle holding a single text asset. Reading it back
        // through the engine proves that the stored text equals the one in the result, not merely
        // that a file exists.
        var map = AssetBundle.LoadFromFile(Path.Combine(_content.Bundles, "assetsmap_bytes"));
        Assert.Equal([BundleLayout.PathMapEntryName], map.GetAllAssetNames());
        Assert.Equal(result.PathMapText, map.LoadAsset<TextAsset>(BundleLayout.PathMapEntryName)!.text);
        map.Unload(true);

        var index = AssetBundle.LoadFromFile(Path.Combine(_content.Bundles, "AssetBundles"));
        var manifest = index.LoadAsset<AssetBundleManifest>(BundleLayout.ManifestAssetName)!;
        // Unload(false) closes the bundle but leaves the manifest object loaded from it usable;
        // the assertions below still read it. Passing true would take the manifest away with the
        // bundle.
        index.Unload(false);
        // The path map bundle is listed beside the content bundles, but the index is not, since it
        // is the file that carries this manifest.
        Assert.Equal(["assetsmap_bytes", "common.assetbundle", "lua.assetbundle", "scenes.assetbundle", "ui.assetbundle", "ui/icons/coin_png.assetbundle"], manifest.GetAllAssetBundles());
        // The edge comes from hero.template, whose SpriteRenderer shows UI/Icons/coin.png.
        // References inside templates therefore count as dependencies just as those of scenes do.
        Assert.Equal(["ui/icons/coin_png.assetbundle"], manifest.GetDirectDependencies("common.assetbundle"));
        // Both gray.mat and ui.spriteatlas point at Shared/atlas.png, yet the shared bundle
        // appears once: dependencies are kept between bundles, not between assets.
        Assert.Equal(["common.assetbundle"], manifest.GetDirectDependencies("ui.assetbundle"));
        // The scene names atlas.png and gray.mat itself. The coin bundle is reached only through
        // common, so it is absent here and appears in the full list below.
        Assert.Equal(["common.assetbundle", "ui.assetbundle"], manifest.GetDirectDependencies("scenes.assetbundle"));
        // The full list puts a bundle after those it needs: scenes needs ui, ui needs common,
        // common needs the coin bundle, so the order is coin, common, ui. Loading in list order
        // therefore has each dependency open before its user.
        Assert.Equal(["ui/icons/coin_png.assetbundle", "common.assetbundle", "ui.assetbundle"], manifest.GetAllDependencies("scenes.assetbundle"));
        Assert.Empty(manifest.GetAllDependencies("lua.assetbundle"));
        // The manifest's hash must be that of the bundle file's final bytes, so anything that
        // alters a bundle after its hash is taken would fail here.
        foreach (var name in manifest.GetAllAssetBundles())
            Assert.Equal(ContentHash.Compute(File.ReadAllBytes(Path.Combine(_content.Bundles, name))), manifest.GetAssetBundleHash(name));
    }

    /// <summary>
    /// Packs the same script twice under different rules, first with a layer list and then without,
    /// and compares what the manifest says each time.
    /// </summary>
    [Fact]
    public void The_sorting_layers_the_rules_list_reach_the_manifest_in_their_order()
    {
        _content.Rules("""{"bundles": [{"path": "Lua"}], "sortingLayers": ["tiled", "Default", "Front"]}""").Add("Lua/a.lua", "return {}");
        Packer.Pack(_content.Content, _content.Output);
        // The list is expected in the order written, with "Default" in the middle, so neither
        // sorting the names nor moving "Default" to the front would pass.
        Assert.Equal(["tiled", "Default", "Front"], ReadManifest().SortingLayers);

        // Rules that list none leave the manifest as it always was.
        _content.Rules("""{"bundles": [{"path": "Lua"}]}""");
        // This pack goes to the same output folder, so the manifest read next must have replaced
        // the one that held three layers.
        Packer.Pack(_content.Content, _content.Output);
        AssetBundleManifest plain = ReadManifest();
        Assert.Empty(plain.SortingLayers);
        // An empty "sortingLayers": [] in the JSON would pass the check above but fail this one:
        // the member has to be left out altogether.
        Assert.DoesNotContain("sortingLayers", plain.ToJson());
    }

    /// <summary>
    /// Opens the index bundle of the latest pack and returns its manifest. A test must have packed
    /// successfully before calling it, as the file is read from the output folder.
    /// </summary>
    private AssetBundleManifest ReadManifest()
    {
        var index = AssetBundle.LoadFromFile(Path.Combine(_content.Bundles, "AssetBundles"));
        try
        {
            return index.LoadAsset<AssetBundleManifest>(BundleLayout.ManifestAssetName)!;
        }
        finally
        {
            // The finally block closes the bundle even if the load throws, and false keeps the
            // manifest alive for the caller, who uses it after this method has returned.
            index.Unload(false);
        }
    }

    /// <summary>
    /// Loads the packed files as a running game would and checks that a reference from one bundle
    /// into another resolves to the very object the other bundle hands out.
    /// </summary>
    [Fact]
    public void Packed_bundles_load_in_the_engine_across_dependencies()
    {
        Packer.Pack(Game().Content, _content.Output);
        // The shared bundle is open before the atlas is loaded from ui, so the atlas has somewhere
        // to find its texture. The coin bundle can stay closed because nothing loaded here refers
        // to it.
        var common = AssetBundle.LoadFromFile(Path.Combine(_content.Bundles, "common.assetbundle"));
        var ui = AssetBundle.LoadFromFile(Path.Combine(_content.Bundles, "ui.assetbundle"));
        var lua = AssetBundle.LoadFromFile(Path.Combine(_content.Bundles, "lua.assetbundle"));
        try
        {
            var atlas = ui.LoadAsset<SpriteAtlas>(P + "UI/ui.spriteatlas")!;
            // Assert.Same compares identity: the atlas must use the texture instance of the common
            // bundle, not an equal copy packed into its own.
            Assert.Same(common.LoadAsset<Texture2D>(P + "Shared/atlas.png"), atlas.texture);
            Assert.Equal("GameMain = {}", lua.LoadAsset<TextAsset>(P + "Lua/GameMain.lua.bytes")!.text);
            // The list is exact, so it also proves that Lua/.hidden was skipped although the Lua
            // rule covers its folder.
            Assert.Equal([P + "Lua/GameMain.lua.bytes", P + "Lua/ui/main/Panel.lua.bytes"], lua.GetAllAssetNames());
        }
        finally
        {
            // Unloading in the finally block means a failed assertion does not leave the three
            // bundles open.
            common.Unload(true);
            ui.Unload(true);
            lua.Unload(true);
        }
    }

    /// <summary>
    /// Packs an imported skeleton once in a sound state, then breaks its image and after that its
    /// bone data. Both faults lie in files the skeleton uses, and the pack has to find them by
    /// reading the skeleton together with them.
    /// </summary>
    [Fact]
    public void An_imported_skeleton_packs_with_its_three_files_and_fails_the_pack_on_the_faults_its_load_refuses()
    {
        // The new rules replace those of Game(), so only Arm and Skel are packed and the remaining
        // sample files lie unused in the content folder.
        Game().Rules("""{"bundles": [{"path": "Arm"}, {"path": "Skel"}]}""")
            .Add("Arm/arm_ske.json", DragonBonesSynthetic.Data).Add("Arm/arm_tex.json", DragonBonesSynthetic.Atlas)
            .Add("Arm/arm_tex.png", TestImages.Solid(64, 32)).Add("Skel/arm.skeleton", DragonBonesSynthetic.Skeleton);
        Packer.Pack(_content.Content, _content.Output);
        var index = AssetBundle.LoadFromFile(Path.Combine(_content.Bundles, "AssetBundles"));
        // The skeleton sits in Skel and its data, atlas and image in Arm, which gives one
        // dependency between the two bundles.
        Assert.Equal(["arm.assetbundle"], index.LoadAsset<AssetBundleManifest>(BundleLayout.ManifestAssetName)!.GetDirectDependencies("skel.assetbundle"));
        index.Unload(true);

        _content.Add("Arm/arm_tex.png", TestImages.Solid(60, 32));   // the region "strip" (32..64) no longer fits
        var e = Assert.Throws<PackException>(() => Packer.Pack(_content.Content, _content.Output));
        // The error names the skeleton, not the image that was changed, since the region and the
        // image clash only when the skeleton is read over them.
        Assert.Equal("Assets/AssetsPackage/Skel/arm.skeleton", e.File);
        Assert.Contains("lies outside its image 'Arm/arm_tex.png' of 60x32 pixels", e.Message);
        // The 64x32 image is put back first, so the bone fault is the only one left. The Replace
        // relies on the exact text "length": 100} in the sample data: if that text changed,
        // Replace would alter nothing, the pack would succeed and Assert.Throws would fail.
        _content.Add("Arm/arm_tex.png", TestImages.Solid(64, 32))
            .Add("Arm/arm_ske.json", DragonBonesSynthetic.Data.Replace("\"length\": 100}", "\"length\": 100, \"parent\": \"lower\"}"));
        Assert.Contains("the bone", Assert.Throws<PackException>(() => Packer.Pack(_content.Content, _content.Output)).Message);
    }

    /// <summary>
    /// Covers a skeleton drawn from a sprite atlas in another bundle: first the recorded
    /// dependency, then the loaded object graph.
    /// </summary>
    [Fact]
    public void A_skeleton_depends_on_its_atlas_bundle_and_loads_over_it()
    {
        // The Shared and UI/Icons rules are needed although the skeleton names neither. The atlas
        // uses Shared/atlas.png, and hero.template in Shared uses the coin; a packed asset that
        // refers to an unpacked one fails the pack.
        Game().Rules("""{"bundles": [{"path": "Shared", "mode": "named", "name": "Common"}, {"path": "UI"}, {"path": "UI/Icons", "mode": "file"}, {"path": "Skel"}]}""")
            .Add("Skel/h.skeleton", """
                {"atlas": {"asset": "UI/ui.spriteatlas"}, "bones": [{"name": "root"}], "slots": [{"name": "s", "bone": "root", "attachment": "btn"}],
                 "skins": [{"name": "default", "attachments": {"s": {"btn": {}}}}], "animations": [{"name": "idle"}]}
                """)
            // A parameter set naming the skeleton: the list's items hold skeleton assets.
            .Add("Skel/h.template", """
                {"root": {"components": [{"type": "LuaParameter", "fields": {"skeletonDataAssetList": [{"name": "h", "asset": {"asset": "Skel/h.skeleton"}}]}}]}}
                """);
        Packer.Pack(_content.Content, _content.Output);
        var index = AssetBundle.LoadFromFile(Path.Combine(_content.Bundles, "AssetBundles"));
        // Only ui is a direct dependency. The shared texture is reached through the atlas, and the
        // template's reference to h.skeleton stays within the same bundle and so adds no edge.
        Assert.Equal(["ui.assetbundle"], index.LoadAsset<AssetBundleManifest>(BundleLayout.ManifestAssetName)!.GetDirectDependencies("skel.assetbundle"));
        index.Unload(true);
        // The bundles are opened with dependencies first, and the code below picks them by
        // position: 1 is ui and 2 is skel. Reordering the names would break those lookups.
        var bundles = new[] { "common.assetbundle", "ui.assetbundle", "skel.assetbundle" }
            .Select(b => AssetBundle.LoadFromFile(Path.Combine(_content.Bundles, b))).ToArray();
        try
        {
            var skeleton = bundles[2].LoadAsset<SkeletonAsset>(P + "Skel/h.skeleton")!;
            Assert.Same(bundles[1].LoadAsset<SpriteAtlas>(P + "UI/ui.spriteatlas"), skeleton.skeletonData.atlas);
            // The attachment is an empty object in the file, so its width has to come from the
            // atlas region "btn". The last argument is the number of decimal places compared, not
            // a size.
            Assert.Equal(0.04f, skeleton.skeletonData.skins[0].GetAttachment(0, "btn")!.width, 4);   // 4 pixels at 0.01
        }
        finally
        {
            foreach (var b in bundles)
                b.Unload(true);
        }
    }

    /// <summary>
    /// Three packs share one output folder: a first one, a second over unchanged content, and a
    /// third after one script was edited. The second must repeat the first byte for byte, and the
    /// third may change just the edited script's bundle.
    /// </summary>
    [Fact]
    public void Same_input_gives_same_bytes_and_a_change_moves_only_its_bundle()
    {
        Game();
        var first = Packer.Pack(_content.Content, _content.Output);
        var firstFiles = ContentFolder.Snapshot(_content.Bundles);
        // Moving the write times three days back changes nothing but the timestamps, so a packer
        // that let file times into its output would give different bytes in the second run.
        foreach (var file in Directory.EnumerateFiles(_content.Package, "*", SearchOption.AllDirectories))
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddDays(-3));
        // The snapshot taken above lacks this file, so the comparison after the second pack holds
        // only if packing removes bundles it did not write itself.
        File.WriteAllText(Path.Combine(_content.Bundles, "stale.assetbundle"), "left from an earlier run");

        var second = Packer.Pack(_content.Content, _content.Output);

        Assert.Equal(firstFiles, ContentFolder.Snapshot(_content.Bundles));
        Assert.Equal(first.Bundles.Select(b => b.Hash), second.Bundles.Select(b => b.Hash));

        _content.Add("Lua/GameMain.lua", "GameMain = {changed = true}");
        var third = Packer.Pack(_content.Content, _content.Output);
        // Zip pairs the bundles by position, which works because both runs pack the same paths and
        // list the same bundles in the same order. The path map bundle is compared too and stays
        // equal, as it holds paths and not contents. The index stores the hashes and so must
        // change, but it is not part of Bundles.
        var changed = first.Bundles.Zip(third.Bundles).Where(p => p.First.Hash != p.Second.Hash).Select(p => p.First.Name);
        Assert.Equal(["lua.assetbundle"], changed);
    }

    /// <summary>
    /// Each row holds a rule, the one file it packs, and the expected bundle name. Names are
    /// lower-cased, spaces dropped and dots turned into underscores before the suffix is added:
    /// "UI/Icons/Big Coin.v2.png" becomes "ui/icons/bigcoin_v2_png" plus ".assetbundle". A variant
    /// follows the suffix, as in "atlas.assetbundle.hd", and an empty suffix leaves the bare name.
    /// A rule may also name a file directly, whose extension then becomes part of the name.
    /// </summary>
    public static TheoryData<string, string, string> Names => new()
    {
        { """{"path": "Lua", "mode": "folder"}""", "Lua/GameMain.lua", "lua.assetbundle" },
        { """{"path": "UI/Main Menu", "mode": "folder"}""", "UI/Main Menu/bg.png", "ui/mainmenu.assetbundle" },
        { """{"path": "UI/Icons", "mode": "file"}""", "UI/Icons/Big Coin.v2.png", "ui/icons/bigcoin_v2_png.assetbundle" },
        { """{"path": "Shared", "mode": "named", "name": "Common Art.Set"}""", "Shared/a.txt", "commonart_set.assetbundle" },
        { """{"path": "Atlas", "mode": "folder", "variant": "HD"}""", "Atlas/a.txt", "atlas.assetbundle.hd" },
        { """{"path": "Lua", "mode": "folder", "suffix": ""}""", "Lua/a.lua.bytes", "lua" },
        { """{"path": "Data/config.json", "mode": "folder"}""", "Data/config.json", "data/config_json.assetbundle" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Bundle_names_follow_the_naming_rule(string rule, string assetPath, string expected)
    {
        // With two dollar signs only {{rule}} is filled in, and single braces stay JSON. Each file
        // gets the text "return {}" whatever its extension: it must compile for the Lua rows, and
        // the PNG rows accept it because nothing there uses the file as a texture.
        _content.Rules($$"""{"bundles": [{{rule}}]}""").Add(assetPath, "return {}");

        var result = Packer.Pack(_content.Content, _content.Output);

        // The path map bundle is part of the result on every run, so it is set aside before asking
        // for exactly one content bundle.
        var bundle = Assert.Single(result.Bundles, b => b.Name != BundleLayout.PathMapBundleName);
        Assert.Equal(expected, bundle.Name);
        // A slash in a bundle name stands for a subfolder on disk, so the file is looked up by the
        // same nested path.
        Assert.True(File.Exists(Path.Combine(_content.Bundles, expected)));
    }

    /// <summary>
    /// Each row holds a label, a setup and the texts the error must contain. In the setup, "files"
    /// maps paths to file contents and the other members become bundles.json. The first expected
    /// text must also end the reported file's path, so its position matters. Rules are counted from
    /// 1 in messages. Several rows use "x" as a Lua script, which does not compile, yet expect a
    /// fault in the rules: those faults have to be reported before scripts are compiled.
    /// </summary>
    public static TheoryData<string, string, string[]> Rejections => new()
    {
        {
            "script mapped twice",
            """{"bundles": [{"path": "Lua"}], "files": {"Lua/a.lua": "x", "Lua/a.lua.bytes": "y"}}""",
            ["Assets/AssetsPackage/Lua/a.lua.bytes", "'Lua/a.lua.bytes' is mapped twice", "Assets/AssetsPackage/Lua/a.lua"]
        },
        {
            "two rules for one path",
            """{"bundles": [{"path": "UI"}, {"path": "UI", "mode": "named", "name": "other"}], "files": {"UI/a.txt": "x"}}""",
            ["Assets/AssetsPackage/UI/a.txt", "'UI/a.txt' is mapped twice", "rule 1 (ui.assetbundle)", "rule 2 (other.assetbundle)"]
        },
        {
            "dependency cycle",
            """{"bundles": [{"path": "A"}, {"path": "B"}], "files": {"A/x.template": "{\"ref\": {\"asset\": \"B/y.template\"}}", "B/y.template": "{\"ref\": {\"asset\": \"A/x.template\"}}"}}""",
            ["Assets/AssetsPackage/B/y.template", "closes a dependency cycle between bundles: a.assetbundle -> b.assetbundle -> a.assetbundle"]
        },
        {
            "missing referenced asset",
            """{"bundles": [{"path": "Scenes"}], "files": {"Scenes/Main.scene": "{\"o\": [{\"asset\": \"Sprites/gone.png\"}]}"}}""",
            ["Assets/AssetsPackage/Scenes/Main.scene", "'Sprites/gone.png', which does not exist"]
        },
        {
            "missing atlas sibling texture",
            """{"bundles": [{"path": "UI"}], "files": {"UI/a.spriteatlas": "{\"texture\": \"a.png\", \"sprites\": []}"}}""",
            ["Assets/AssetsPackage/UI/a.spriteatlas", "'UI/a.png', which does not exist"]
        },
        {
            "reference to an unpacked asset",
            """{"bundles": [{"path": "UI"}], "files": {"UI/a.mat": "{\"shader\": \"S\", \"textures\": {\"_MainTex\": {\"asset\": \"Loose/t.png\"}}}", "Loose/t.png": "x"}}""",
            ["Assets/AssetsPackage/UI/a.mat", "'Loose/t.png', which no rule of bundles.json packs"]
        },
        {
            "missing atlas sprite",
            """{"bundles": [{"path": "Scenes"}, {"path": "UI"}], "files": {"UI/a.png": "x", "UI/a.spriteatlas": "{\"texture\": \"a.png\", \"sprites\": [{\"name\": \"star\"}]}", "Scenes/Main.scene": "{\"objects\": [{\"components\": [{\"type\": \"SpriteRenderer\", \"fields\": {\"sprite\": {\"asset\": \"UI/a.spriteatlas\", \"sprite\": \"moon\"}}}]}]}"}}""",
            ["Assets/AssetsPackage/Scenes/Main.scene", "$.objects[0].components[0].fields.sprite: the atlas 'UI/a.spriteatlas' has no sprite 'moon'"]
        },
        {
            "sprite of an asset that is no atlas",
            """{"bundles": [{"path": "Scenes"}, {"path": "UI"}], "files": {"UI/a.png": "x", "Scenes/Main.scene": "{\"objects\": [{\"fields\": {\"sprite\": {\"asset\": \"UI/a.png\", \"sprite\": \"moon\"}}}]}"}}""",
            ["Assets/AssetsPackage/Scenes/Main.scene", "$.objects[0].fields.sprite: names the sprite 'moon' of 'UI/a.png', which is not a sprite atlas"]
        },
        {
            "skeleton over a region its atlas lacks",
            """{"bundles": [{"path": "UI"}, {"path": "Skel"}], "files": {"UI/a.png": "x", "UI/a.spriteatlas": "{\"texture\": \"a.png\", \"sprites\": [{\"name\": \"body\"}]}", "Skel/h.skeleton": "{\"atlas\": {\"asset\": \"UI/a.spriteatlas\"}, \"bones\": [{\"name\": \"root\"}], \"slots\": [{\"name\": \"s\", \"bone\": \"root\"}], \"skins\": [{\"name\": \"default\", \"attachments\": {\"s\": {\"head\": {}}}}]}"}}""",
            ["Assets/AssetsPackage/Skel/h.skeleton", "the attachment 'head' of slot 's' in skin 'default' shows the region 'head', which the atlas 'UI/a.spriteatlas' does not have"]
        },
        {
            "sound file that does not decode",
            """{"bundles": [{"path": "Audio"}], "files": {"Audio/click.ogg": "RIFF not vorbis"}}""",
            ["Assets/AssetsPackage/Audio/click.ogg", "does not decode as audio: not an OGG file"]
        },
        {
            "clip field naming a text file",
            """{"bundles": [{"path": "Scenes"}, {"path": "Audio"}], "files": {"Audio/a.txt": "x", "Scenes/Main.scene": "{\"objects\": [{\"components\": [{\"type\": \"AudioSource\", \"fields\": {\"clip\": {\"asset\": \"Audio/a.txt\"}}}]}]}"}}""",
            ["Assets/AssetsPackage/Scenes/Main.scene", "$.objects[0].components[0].fields.clip"]
        },
        {
            "broken scene JSON",
            """{"bundles": [{"path": "Scenes"}], "files": {"Scenes/Main.scene": "{\"o\": "}}""",
            ["Assets/AssetsPackage/Scenes/Main.scene", "cannot read its asset references"]
        },
        {
            "script that does not compile",
            """{"bundles": [{"path": "Lua"}], "files": {"Lua/a.lua": "local x = = 1"}}""",
            ["Assets/AssetsPackage/Lua/a.lua", "Assets/AssetsPackage/Lua/a.lua:1: the script does not compile: unexpected symbol near '='"]
        },
        {
            "packed script left open",
            """{"bundles": [{"path": "Lua"}], "files": {"Lua/ui/b.lua.bytes": "function f()\n  return 1\n"}}""",
            ["Assets/AssetsPackage/Lua/ui/b.lua.bytes", "b.lua.bytes:3: the script does not compile: 'end' expected (to close 'function' at line 1) near <eof>"]
        },
        {
            "mistyped module component class",
            """{"bundles": [{"path": "Scenes"}], "files": {"Scenes/Main.scene": "{\"objects\": [{\"components\": [{\"type\": \"CircleColider2D\"}]}]}"}}""",
            ["Assets/AssetsPackage/Scenes/Main.scene", "$.objects[0].components[0].type: unknown component class 'CircleColider2D' (not registered); did you mean 'CircleCollider2D'?"]
        },
        {
            "abbreviated field",
            """{"bundles": [{"path": "Scenes"}], "files": {"Scenes/Main.scene": "{\"objects\": [{\"components\": [{\"type\": \"Camera\", \"fields\": {\"orthoSize\": 5}}]}]}"}}""",
            ["Assets/AssetsPackage/Scenes/Main.scene", "$.objects[0].components[0].fields.orthoSize: Camera has no field 'orthoSize' that files may set; did you mean 'orthographicSize'?"]
        },
        {
            "mistyped field of a shell class in a template",
            """{"bundles": [{"path": "Scenes"}], "files": {"Scenes/Star.template": "{\"root\": {\"components\": [{\"type\": \"LuaBehaviour\", \"fields\": {\"behaviorName\": \"star\"}}]}}"}}""",
            ["Assets/AssetsPackage/Scenes/Star.template", "$.root.components[0].fields.behaviorName: LuaBehaviour has no field 'behaviorName' that files may set; did you mean 'behaviourName'?"]
        },
        {
            "wrong type",
            """{"bundles": [{"path": "Scenes"}], "files": {"Scenes/Main.scene": "{\"objects\": [{\"components\": [{\"type\": \"SpriteRenderer\", \"fields\": {\"sortingOrder\": \"front\"}}]}]}"}}""",
            ["Assets/AssetsPackage/Scenes/Main.scene", "$.objects[0].components[0].fields.sortingOrder: expected a whole number, got text"]
        },
        {
            "bad enumeration name",
            """{"bundles": [{"path": "Scenes"}], "files": {"Scenes/Main.scene": "{\"objects\": [{\"components\": [{\"type\": \"Canvas\", \"fields\": {\"renderMode\": \"WorldSpac\"}}]}]}"}}""",
            ["Assets/AssetsPackage/Scenes/Main.scene", "$.objects[0].components[0].fields.renderMode: 'WorldSpac' is not a value of CanvasRenderMode", "did you mean 'WorldSpace'?"]
        },
        {
            "reference to an object the file lacks",
            """{"bundles": [{"path": "Scenes"}], "files": {"Scenes/Main.scene": "{\"objects\": [{\"components\": [{\"type\": \"Canvas\", \"fields\": {\"worldCamera\": {\"ref\": \"cam\"}}}]}]}"}}""",
            ["Assets/AssetsPackage/Scenes/Main.scene", "$.objects[0].components[0].fields.worldCamera: the reference names the object id 'cam', which this file does not have"]
        },
        {
            "asset of another class",
            """{"bundles": [{"path": "Scenes"}, {"path": "UI"}], "files": {"UI/a.mat": "{\"shader\": \"S\"}", "Scenes/Main.scene": "{\"objects\": [{\"components\": [{\"type\": \"SpriteRenderer\", \"fields\": {\"sprite\": {\"asset\": \"UI/a.mat\"}}}]}]}"}}""",
            ["Assets/AssetsPackage/Scenes/Main.scene", "$.objects[0].components[0].fields.sprite: the asset 'UI/a.mat' is a Material, the field needs a Sprite"]
        },
        {
            "material over a text as its texture",
            """{"bundles": [{"path": "UI"}], "files": {"UI/t.txt": "hi", "UI/a.mat": "{\"shader\": \"S\", \"textures\": {\"_MainTex\": {\"asset\": \"UI/t.txt\"}}}"}}""",
            ["Assets/AssetsPackage/UI/a.mat", "uses 'UI/t.txt' as a texture, but it loads as a TextAsset, not an image"]
        },
        {
            "atlas over a texture that is no image",
            """{"bundles": [{"path": "UI"}], "files": {"UI/a.png": "x", "UI/a.spriteatlas": "{\"texture\": \"a.png\", \"sprites\": []}"}}""",
            ["Assets/AssetsPackage/UI/a.png", "not a PNG or JPEG", "UI/a.spriteatlas uses it as a texture"]
        },
        {
            "rule that packs nothing",
            """{"bundles": [{"path": "Lua"}, {"path": "Sprites"}], "files": {"Lua/a.lua": "x"}}""",
            ["bundles.json", "rule 2 path 'Sprites' packs no file"]
        },
        {
            "reserved bundle name",
            """{"bundles": [{"path": "Lua", "mode": "named", "name": "AssetBundles", "suffix": ""}], "files": {"Lua/a.lua": "x"}}""",
            ["bundles.json", "'assetbundles'", "reserved"]
        },
        {
            "reserved asset path",
            """{"bundles": [{"path": "Lua"}], "files": {"AssetsMap.bytes": "x", "Lua/a.lua": "x"}}""",
            ["Assets/AssetsPackage/AssetsMap.bytes", "reserved for the path map"]
        },
        {
            "sorting layers without Default",
            """{"bundles": [{"path": "Lua"}], "sortingLayers": ["tiled", "Front"], "files": {"Lua/a.lua": "x"}}""",
            ["bundles.json", "\"sortingLayers\": the sorting layers must list \"Default\""]
        },
        {
            "sorting layer listed twice",
            """{"bundles": [{"path": "Lua"}], "sortingLayers": ["Default", "tiled", "tiled"], "files": {"Lua/a.lua": "x"}}""",
            ["bundles.json", "the sorting layer 'tiled' is listed twice"]
        },
        {
            "sorting layers that are not names",
            """{"bundles": [{"path": "Lua"}], "sortingLayers": ["Default", 2], "files": {"Lua/a.lua": "x"}}""",
            ["bundles.json", "\"sortingLayers\" must be an array of layer names"]
        },
        {
            "unknown mode",
            """{"bundles": [{"path": "Lua", "mode": "each"}], "files": {"Lua/a.lua": "x"}}""",
            ["bundles.json", "rule 1 mode 'each'"]
        },
    };

    /// <summary>
    /// Writes a row's setup into the content folder, packs it, and checks the message, the blamed
    /// file and the absence of output.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rejections))]
    public void Faulty_content_is_rejected_naming_the_file_and_writes_nothing(string what, string setup, string[] expected)
    {
        // The elements read here belong to the document and become invalid once it is disposed, so
        // the rules and files are written out inside this block.
        using (var document = System.Text.Json.JsonDocument.Parse(setup))
        {
            var rules = new System.Text.Json.Nodes.JsonObject();
            // Copying every member except "files" lets a row set "sortingLayers" or any other
            // top-level rule member without a change here. The raw text is parsed again because a
            // JsonObject cannot hold a JsonElement's value directly as a node.
            foreach (var member in document.RootElement.EnumerateObject().Where(m => m.Name != "files"))
                rules[member.Name] = System.Text.Json.Nodes.JsonNode.Parse(member.Value.GetRawText());
            _content.Rules(rules.ToJsonString());
            // GetProperty throws when the member is missing, so a new row needs "files" even if it
            // is empty.
            foreach (var file in document.RootElement.GetProperty("files").EnumerateObject())
                _content.Add(file.Name, file.Value.GetString()!);
        }

        var e = Assert.Throws<PackException>(() => Packer.Pack(_content.Content, _content.Output));

        // Checking all the texts in one Assert.True lets a failure show the row's label and the
        // whole message, which separate Contains checks would not.
        Assert.True(expected.All(e.Message.Contains), $"{what}: {e.Message}");
        // The reported path may use the platform's separators, so backslashes are turned into
        // slashes before the comparison.
        Assert.EndsWith(expected[0], e.File.Replace('\\', '/'));
        // The output folder must not even have been created, so a fault has to surface before the
        // first write. This works because no earlier pack ran in this instance.
        Assert.False(Directory.Exists(_content.Output), what);
    }

    // The atlas is read over its real texture, as a load reads it.
    [Fact]
    public void An_atlas_sprite_outside_its_texture_is_rejected()
    {
        // The sprite starts at x 2 and is 4 wide, so it ends at 6 in an image 4 pixels wide. Its
        // height of 4 fits exactly, which leaves the width as the only fault.
        _content.Rules("""{"bundles": [{"path": "UI"}]}""")
            .Add("UI/a.png", TestImages.Solid(4, 4))
            .Add("UI/a.spriteatlas", """{"texture": "a.png", "sprites": [{"name": "wide", "rect": {"x": 2, "y": 0, "width": 4, "height": 4}}]}""");
        var e = Assert.Throws<PackException>(() => Packer.Pack(_content.Content, _content.Output));
        // The atlas is blamed here because its rectangle is wrong. When the image itself cannot be
        // read, the matching row of Rejections expects the image to be named instead.
        Assert.EndsWith("Assets/AssetsPackage/UI/a.spriteatlas", e.File);
        Assert.Contains("'wide'", e.Message);
        Assert.Contains("does not fit", e.Message);
    }

    // A linked folder is packed like a real one, but a link back to a folder that holds it is refused.
    [Fact]
    public void Symbolic_links_are_followed_but_a_loop_is_rejected()
    {
        // This folder lies directly under the root rather than in the package, so its file can be
        // packed only by way of the link made below.
        var shared = Path.Combine(_content.Root, "shared");
        Directory.CreateDirectory(shared);
        File.WriteAllText(Path.Combine(shared, "a.txt"), "a");
        _content.Rules("""{"bundles": [{"path": "UI", "mode": "folder"}]}""").Add("UI/b.txt", "b");
        Directory.CreateSymbolicLink(Path.Combine(_content.Package, "UI", "Shared"), shared);

        var result = Packer.Pack(_content.Content, _content.Output);
        // The file is listed under the link's path, not the place it really lies. "UI/Shared"
        // comes before "UI/b.txt" because the order is ordinal, with capitals first.
        Assert.Equal("ui.assetbundle,UI/Shared/a.txt\nui.assetbundle,UI/b.txt\n", result.PathMapText);

        // Now UI holds Shared, Shared leads to the outer folder, and Back in there leads to UI
        // again. Following it would go round without end, so the pack has to stop at that link.
        Directory.CreateSymbolicLink(Path.Combine(shared, "Back"), Path.Combine(_content.Package, "UI"));
        var e = Assert.Throws<PackException>(() => Packer.Pack(_content.Content, _content.Output));
        // The error gives the path by which the walk met the link, through UI/Shared, and not its
        // real location in the outer folder.
        Assert.EndsWith("Assets/AssetsPackage/UI/Shared/Back", e.File);
        Assert.Contains("leads back", e.Message);
    }

    /// <summary>
    /// Goes through three stages of missing input: no content folder, no bundles.json, and a
    /// bundles.json that breaks off in the middle.
    /// </summary>
    [Fact]
    public void Missing_content_or_rules_are_rejected()
    {
        var missing = Path.Combine(_content.Root, "nowhere");
        Assert.Contains("does not exist", Assert.Throws<PackException>(() => Packer.Pack(missing, _content.Output)).Message);

        // No rules have been written yet at this point, so this step has to come before the Rules
        // call below. The error names the path where bundles.json was expected.
        var e = Assert.Throws<PackException>(() => Packer.Pack(_content.Content, _content.Output));
        Assert.Equal(Path.Combine(_content.Content, "bundles.json"), e.File);

        _content.Rules("{\"bundles\": [");
        Assert.Contains("not valid JSON", Assert.Throws<PackException>(() => Packer.Pack(_content.Content, _content.Output)).Message);
    }

    /// <summary>
    /// Exit code 2 stands for a wrong command line, 1 for a pack that fails and 0 for success.
    /// </summary>
    [Fact]
    public void Command_returns_zero_one_or_two()
    {
        Assert.Equal(2, PackCommand.Run([]));
        Assert.Equal(2, PackCommand.Run(["only-one"]));
        // Both folders are given here, so the trailing "--frames" with nothing after it is what
        // makes the command line wrong.
        Assert.Equal(2, PackCommand.Run([_content.Content, _content.Output, "--frames"]));
        // The arguments are well formed, but the content has no bundles.json yet, so the pack
        // itself fails. Calling Game() any earlier would turn this result into 0.
        Assert.Equal(1, PackCommand.Run([_content.Content, _content.Output]));
        Game();
        // The second folder is the game folder a run is given: the bundles go to its content folder.
        Assert.Equal(0, PackCommand.Run([_content.Content, _content.Output]));
        Assert.True(File.Exists(Path.Combine(_content.Output, "content", "AssetBundles", "lua.assetbundle")));
    }
}

/*
 * Tests how an AssetBundle turns its entries into assets. Bundles are built in memory by
 * TestBundles and opened by LoadFromMemory, then LoadAsset picks the asset type by the entry's
 * ending and returns the same object on later calls. Sprites, atlases and materials lead on to
 * textures, in the same bundle or in another open one. The rest covers error messages, listing,
 * unloading and loading from several threads. Open bundles are kept in a process-wide list, so the
 * tests give them unique names.
 */
using Moonshell.Engine.Content;
using SkiaSharp;

namespace Moonshell.Engine.Tests.Content;

public class AssetBundleTests
{
    /// <summary>
    /// Entry names in a bundle carry this prefix, while the asset paths in the test data and inside
    /// the JSON leave it out.
    /// </summary>
    private const string P = BundleLayout.PackagePrefix;

    private static AssetBundle Open(params (string Name, byte[] Data)[] entries) =>
        AssetBundle.LoadFromMemory(TestBundles.Bundle(entries), TestBundles.Unique("kinds"));

    /// <summary>
    /// Endings without a decoder of their own, such as .flac, .mp4 and .playable, fall back to
    /// BinaryAsset, so an unfamiliar file still loads as raw bytes.
    /// </summary>
    public static TheoryData<string, string, Type> Kinds => new()
    {
        { "Lua/GameMain.lua.bytes", "print('hi')", typeof(TextAsset) },
        { "Data/readme.txt", "hello", typeof(TextAsset) },
        { "Data/config.json", "{\"a\":1}", typeof(TextAsset) },
        { "Lua/util.lua", "return 1", typeof(TextAsset) },
        { "Templates/Hero.template", "{\"name\":\"Hero\"}", typeof(TemplateAsset) },
        { "Scenes/Main.scene", "{\"objects\":[]}", typeof(SceneAsset) },
        { "Materials/Gray.mat", "{\"shader\":\"Sprites/Gray\",\"floats\":{\"_Saturation\":0.25}}", typeof(Material) },
        { "Skeletons/hero.skel", "\u0001\u0002binary", typeof(BinaryAsset) },
        { "Audio/click.flac", "fLaC....", typeof(BinaryAsset) },
        { "Video/intro.mp4", "....ftyp", typeof(BinaryAsset) },
        { "Timeline/intro.playable", "{}", typeof(BinaryAsset) },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Entry_loads_as_its_kind(string assetPath, string content, Type expected)
    {
        var entry = P + assetPath;
        var bundle = Open((entry, TestBundles.Utf8(content)));

        var asset = bundle.LoadAsset(entry);

        Assert.IsType(expected, asset);
        // The loaded object is kept: asking again, with or without a type, gives the same instance
        // and not a second copy.
        Assert.Same(asset, bundle.LoadAsset(entry));
        Assert.Same(asset, bundle.LoadAsset(entry, expected));
        // A type the entry cannot supply gives null, not an exception.
        Assert.Null(bundle.LoadAsset<Texture2D>(entry));
        // The type was asserted above, so one of these five cases runs for each row; a new kind in
        // the table needs a case here or its content goes unchecked.
        switch (asset)
        {
            case TextAsset text:
                Assert.Equal(content, text.text);
                Assert.Equal(TestBundles.Utf8(content), text.bytes);
                Assert.Equal(AssetNames.DisplayName(entry), text.name);
                break;
            case TemplateAsset template:
                Assert.Equal(content, template.json);
                Assert.Equal(entry, template.entryName);
                // The entryName keeps the package prefix and assetPath drops it.
                Assert.Equal(assetPath, template.assetPath);
                break;
            case SceneAsset scene:
                Assert.Equal(content, scene.json);
                Assert.Equal(entry, scene.entryName);
                break;
            case Material material:
                Assert.Equal("Sprites/Gray", material.shader);
                Assert.Equal(0.25f, material.GetFloat("_Saturation"));
                break;
            case BinaryAsset binary:
                Assert.Equal(TestBundles.Utf8(content), binary.bytes);
                // The kind is the ending with its dot, such as ".skel".
                Assert.Equal(Path.GetExtension(assetPath), binary.kind);
                break;
        }
    }

    [Theory]
    [InlineData("Sprites/hero.png", SKEncodedImageFormat.Png)]
    [InlineData("Sprites/photo.jpg", SKEncodedImageFormat.Jpeg)]
    public void Image_loads_as_sprite_over_its_decoded_texture(string assetPath, SKEncodedImageFormat format)
    {
        var entry = P + assetPath;
        var bundle = Open((entry, TestImages.Gradient(5, 3, format)));

        // Without a type an image gives a Sprite; asking for Texture2D gives the texture beneath
        // it, from the same entry.
        var sprite = Assert.IsType<Sprite>(bundle.LoadAsset(entry));
        var texture = bundle.LoadAsset<Texture2D>(entry)!;

        Assert.Same(texture, sprite.texture);
        Assert.Equal((5, 3), (texture.width, texture.height));
        // 5 x 3 pixels with four values each make 60.
        Assert.Equal(5 * 3 * 4, texture.pixels.Length);
        Assert.Equal(new PixelRect(0, 0, 5, 3), sprite.rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.pivot);
        Assert.Equal(100f, sprite.pixelsPerUnit);
        // Size is pixels divided by pixelsPerUnit: 5 / 100 and 3 / 100.
        Assert.Equal(new Vector2(0.05f, 0.03f), sprite.size);
        // JPEG is lossy, so exact colours can be expected only from the PNG.
        if (format == SKEncodedImageFormat.Png)
        {
            // Rows run from the top: pixel (4, 2) holds red 40, green 20.
            Assert.Equal(0x2814C8FFu, texture.GetPixel(4, 2));
            // Colours read as RRGGBBAA: red and green are 0 here, blue is 0xC8 = 200 and alpha is
            // 255.
            Assert.Equal(0x0000C8FFu, texture.GetPixel(0, 0));
        }
    }

    [Fact]
    public void Atlas_cuts_named_sprites_from_a_sibling_texture()
    {
        // A plain string names a texture in the atlas's own folder. The outer pixelsPerUnit is the
        // default, and "right" replaces it with 10. The rect of "right" ends at 2 + 2 = 4 and 1 +
        // 3 = 4, so touching the edge of the 4 x 4 texture is allowed.
        const string atlas = """
            {"texture": "ui.png", "pixelsPerUnit": 50,
             "sprites": [
               {"name": "left", "rect": {"x": 0, "y": 0, "width": 2, "height": 4}},
               {"name": "right", "rect": {"x": 2, "y": 1, "width": 2, "height": 3}, "pivot": {"x": 0, "y": 1}, "pixelsPerUnit": 10}
             ]}
            """;
        var bundle = Open((P + "UI/ui.spriteatlas", TestBundles.Utf8(atlas)), (P + "UI/ui.png", TestImages.Gradient(4, 4)));

        var loaded = bundle.LoadAsset<SpriteAtlas>(P + "UI/ui.spriteatlas")!;

        Assert.Same(bundle.LoadAsset<Texture2D>(P + "UI/ui.png"), loaded.texture);
        Assert.Equal(["left", "right"], loaded.GetSpriteNames());
        var right = loaded.GetSprite("right")!;
        Assert.Equal(new PixelRect(2, 1, 2, 3), right.rect);
        Assert.Equal(new Vector2(0, 1), right.pivot);
        Assert.Equal(10f, right.pixelsPerUnit);
        Assert.Equal(50f, loaded.GetSprite("left")!.pixelsPerUnit);
        // Sprite names are case-sensitive, and an unknown one gives null.
        Assert.Null(loaded.GetSprite("Right"));
    }

    [Fact]
    public void Atlas_and_material_find_a_texture_in_another_open_bundle()
    {
        // The path is unique because the search goes by path across the open bundles, where
        // another test's texture could otherwise match.
        var texturePath = TestBundles.Unique("Shared/tex") + ".png";
        var shared = AssetBundle.LoadFromMemory(TestBundles.Bundle((P + texturePath, TestImages.Gradient(8, 8))), TestBundles.Unique("shared"));
        // The object form with "asset" names a path in the whole package, not a neighbour of the
        // atlas. With three dollar signs only triple braces insert a value, so the JSON's own
        // braces stay as text.
        var atlas = $$$"""{"texture": {"asset": "{{{texturePath}}}"}, "sprites": [{"name": "a", "rect": {"x": 4, "y": 4, "width": 4, "height": 4}}]}""";
        var material = $$$"""
            {"shader": "Custom/Hue", "ints": {"_ClippingGroup": 3}, "colors": {"_Color": {"r": 1, "g": 0.5, "b": 0}},
             "textures": {"_MainTex": {"asset": "{{{texturePath}}}" } } }
            """;
        var user = Open((P + "UI/a.spriteatlas", TestBundles.Utf8(atlas)), (P + "UI/a.mat", TestBundles.Utf8(material)));

        var texture = shared.LoadAsset<Texture2D>(P + texturePath);
        var mat = user.LoadAsset<Material>(P + "UI/a.mat")!;

        // The atlas and the material must both end at the one texture object held by the shared
        // bundle, not at copies.
        Assert.Same(texture, user.LoadAsset<SpriteAtlas>(P + "UI/a.spriteatlas")!.texture);
        Assert.Same(texture, mat.GetTexture("_MainTex"));
        Assert.Equal(texturePath, mat.GetTexturePath("_MainTex"));
        Assert.Equal(3, mat.GetInt("_ClippingGroup"));
        // The JSON gives no "a", so alpha defaults to 1.
        Assert.Equal(new Color(1, 0.5f, 0, 1), mat.GetColor("_Color"));
        // A material copied from another takes its properties along.
        Assert.True(new Material(mat).HasProperty("_Color"));
        // Closing both bundles takes their entries out of reach of searches made by later tests.
        shared.Unload(true);
        user.Unload(true);
    }

    /// <summary>
    /// In the "cut" row the sprite spans x from 1 to 1 + 4 = 5 on a texture 2 pixels wide. The
    /// "escape" row shows that the string form may not leave the atlas's folder, and the "climb"
    /// row that the package form may not leave the package. A colour may omit alpha, but not green.
    /// </summary>
    public static TheoryData<string, string, string> BrokenAssets => new()
    {
        { "UI/bad.png", "not an image", "not a PNG or JPEG" },
        { "UI/bad.spriteatlas", "{\"texture\": \"missing.png\", \"sprites\": []}", "missing.png" },
        { "UI/cut.spriteatlas", "{\"texture\": \"ok.png\", \"sprites\": [{\"name\": \"a\", \"rect\": {\"x\": 1, \"y\": 0, \"width\": 4, \"height\": 1}}]}", "does not fit" },
        { "UI/twice.spriteatlas", "{\"texture\": \"ok.png\", \"sprites\": [{\"name\": \"a\", \"rect\": {\"x\": 0, \"y\": 0, \"width\": 1, \"height\": 1}}, {\"name\": \"a\", \"rect\": {\"x\": 0, \"y\": 0, \"width\": 1, \"height\": 1}}]}", "occurs twice" },
        { "UI/escape.spriteatlas", "{\"texture\": \"../ok.png\"}", "beside the atlas" },
        { "UI/climb.spriteatlas", "{\"texture\": {\"asset\": \"UI/../../../etc/ok.png\"}}", "climbs out of the package folder" },
        { "UI/bad.mat", "{\"shader\": \"S\", \"colors\": {\"_Color\": {\"r\": 1}}}", "\"g\"" },
        { "UI/noshader.mat", "{\"floats\": {}}", "shader" },
        { "UI/bad.template", "{\"name\": ", "bad.template" },
        { "UI/bad.scene", "[1, 2", "bad.scene" },
    };

    [Theory]
    [MemberData(nameof(BrokenAssets))]
    public void Broken_asset_fails_naming_bundle_entry_and_cause(string assetPath, string content, string cause)
    {
        // A good 2 x 2 texture lies beside each broken entry, so the atlas rows that use it fail
        // for the cause in the table and not for a missing image.
        var bundle = Open((P + assetPath, TestBundles.Utf8(content)), (P + "UI/ok.png", TestImages.Gradient(2, 2)));

        var e = Assert.Throws<AssetBundleException>(() => bundle.LoadAsset(P + assetPath));

        // The entry is also given as a property, so a caller need not read it out of the message.
        Assert.Equal(P + assetPath, e.EntryName);
        Assert.Contains(bundle.name, e.Message);
        Assert.Contains(P + assetPath, e.Message);
        Assert.Contains(cause, e.Message);
    }

    [Fact]
    public void Lists_entries_sorted_and_loads_all_of_them()
    {
        // The entries go in out of order, so the sorted list below cannot be just the order they
        // were added.
        var bundle = Open((P + "b.txt", TestBundles.Utf8("b")), (P + "A.txt", TestBundles.Utf8("a")), (P + "c.png", TestImages.Gradient(1, 1)));

        Assert.Equal([P + "A.txt", P + "b.txt", P + "c.png"], bundle.GetAllAssetNames());
        Assert.True(bundle.Contains(P + "b.txt"));
        Assert.False(bundle.Contains(P + "B.txt"));
        // Lookup is case-sensitive, and a missing entry gives null; exceptions are kept for
        // entries that exist but cannot be read.
        Assert.Null(bundle.LoadAsset(P + "B.txt"));
        Assert.Collection(bundle.LoadAllAssets(), a => Assert.IsType<TextAsset>(a), a => Assert.IsType<TextAsset>(a), a => Assert.IsType<Sprite>(a));
        Assert.Equal(2, bundle.LoadAllAssets<TextAsset>().Length);
        // The same PNG counts as a Sprite in the untyped call and as a Texture2D when that type is
        // asked for.
        Assert.Single(bundle.LoadAllAssets<Texture2D>());
    }

    [Fact]
    public void Text_drops_byte_order_mark()
    {
        // The first three bytes are the UTF-8 byte order mark. Left in the text, it would become
        // an invisible first character and spoil a comparison or parse of the first field.
        var bundle = Open((P + "map.bytes", [0xEF, 0xBB, 0xBF, (byte)'a', (byte)',', (byte)'b']));

        Assert.Equal("a,b", bundle.LoadAsset<TextAsset>(P + "map.bytes")!.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unload_keeps_or_destroys_loaded_assets(bool destroy)
    {
        var bundle = Open((P + "a.txt", TestBundles.Utf8("a")), (P + "b.png", TestImages.Gradient(2, 2)));
        var text = bundle.LoadAsset<TextAsset>(P + "a.txt")!;
        var sprite = bundle.LoadAsset<Sprite>(P + "b.png")!;

        // With false the bundle closes but its assets live on in the caller's hands; with true
        // they are destroyed along with it, including the texture under the sprite.
        bundle.Unload(destroy);

        Assert.True(bundle.isUnloaded);
        Assert.DoesNotContain(bundle, AssetBundle.GetAllLoadedAssetBundles());
        Assert.Equal(destroy, text.IsDestroyed);
        Assert.Equal(destroy, sprite.IsDestroyed);
        Assert.Equal(destroy, sprite.texture.IsDestroyed);
        // A destroyed text asset gives an empty string and does not throw.
        Assert.Equal(destroy ? "" : "a", text.text);
        // The closed bundle refuses to load in both cases, even an entry it had loaded before.
        Assert.Throws<InvalidOperationException>(() => bundle.LoadAsset(P + "a.txt"));
        // After Unload(false) the bundle no longer owns the assets, so even a later Unload(true)
        // must leave the text alive.
        bundle.Unload(true); // a second close changes nothing
        Assert.Equal(destroy, text.IsDestroyed);
    }

    [Fact]
    public void Loads_from_many_threads_give_one_asset()
    {
        var bundle = Open((P + "big.png", TestImages.Gradient(64, 64)));

        var loaded = new Sprite?[16];
        // Each index writes only its own slot, so the array needs no lock. The calls can reach the
        // entry before it has been decoded, and all of them still have to receive one object.
        Parallel.For(0, loaded.Length, i => loaded[i] = bundle.LoadAsset<Sprite>(P + "big.png"));

        Assert.All(loaded, s => Assert.Same(bundle.LoadAsset<Sprite>(P + "big.png"), s));
    }
}

/*
 * Covers ReplaceEntry on an open bundle of two images and an atlas. Each test opens its own bundle
 * through Open, offers new bytes for one entry, then checks both the loaded objects and
 * GetEntryBytes. A refusal takes one of two forms: an atlas that no longer fits returns false,
 * while an image that cannot be decoded throws. In both cases the earlier bytes and objects must
 * stay as they were.
 */
using Moonshell.Engine.Content;
using SkiaSharp;

namespace Moonshell.Engine.Tests.Content;

/// <summary>A saved file's new content taken by an open bundle: what cannot be swapped changes nothing, and later loads read the new bytes.</summary>
public class AssetReplacementTests
{
    private const string P = BundleLayout.PackagePrefix;
    private const string Image = P + "Sprites/tiles.png", Other = P + "Sprites/other.png", Atlas = P + "Sprites/tiles.spriteatlas";

    private static string AtlasText(string texture, params string[] sprites) =>
        $$"""{ "texture": "{{texture}}", "sprites": [ {{string.Join(", ", sprites.Select(s => $$"""{ "name": "{{s}}", "rect": { "x": 0, "y": 0, "width": 2, "height": 2 } }"""))}} ] }""";

    private static AssetBundle Open() => AssetBundle.LoadFromMemory(TestBundles.Bundle(
        (Image, TestImages.Solid(8, 4)), (Other, TestImages.Solid(8, 4)), (Atlas, TestBundles.Utf8(AtlasText("tiles.png", "a", "b")))),
        TestBundles.Unique("tiles"));

    /// <summary>
    /// Open's atlas has sprites a and b on tiles.png, and each row departs from it in one way only,
    /// so a refusal has a single cause.
    /// </summary>
    public static TheoryData<string, string> Unswappable => new()
    {
        { "a sprite dropped", AtlasText("tiles.png", "a") },
        { "another texture", AtlasText("other.png", "a", "b") },
    };

    [Theory]
    [MemberData(nameof(Unswappable))]
    public void An_atlas_that_would_lose_a_sprite_or_its_texture_is_not_swapped_and_keeps_its_old_bytes(string why, string saved)
    {
        var bundle = Open();
        // Loaded before the swap, so the test also sees whether a refused swap touches an atlas
        // already in use.
        var atlas = bundle.LoadAsset<SpriteAtlas>(Atlas)!;

        Assert.False(bundle.ReplaceEntry(new AssetReplacement(Atlas, TestBundles.Utf8(saved))), why);

        Assert.Equal(["a", "b"], atlas.GetSpriteNames());
        Assert.Equal(TestBundles.Utf8(AtlasText("tiles.png", "a", "b")), bundle.GetEntryBytes(Atlas));
    }

    [Fact]
    public void An_image_swapped_before_its_first_load_loads_as_the_new_one_and_one_that_does_not_decode_changes_nothing()
    {
        var bundle = Open();
        byte[] green = TestImages.Solid(3, 5, new SKColor(0, 255, 0));

        Assert.True(bundle.ReplaceEntry(new AssetReplacement(Image, green)));
        var sprite = bundle.LoadAsset<Sprite>(Image)!;
        Assert.Equal(new PixelRect(0, 0, 3, 5), sprite.rect);
        Assert.Equal(0x00FF00FFu, sprite.texture.GetPixel(0, 0));

        // The first 60 bytes are only the start of an image. The state to keep is now the green
        // 3x5 image of the earlier swap, not the 8x4 one the bundle opened with.
        byte[] cut = TestImages.Solid(6, 6)[..60];
        Assert.Throws<FormatException>(() => bundle.ReplaceEntry(new AssetReplacement(Image, cut)));
        Assert.Equal(new PixelRect(0, 0, 3, 5), sprite.rect);
        Assert.Equal(0x00FF00FFu, sprite.texture.GetPixel(0, 0));
        Assert.Equal(green, bundle.GetEntryBytes(Image));
    }
}

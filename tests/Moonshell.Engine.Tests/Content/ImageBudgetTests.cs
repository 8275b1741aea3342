/*
 * Checks that textures decode lazily and within a process-wide byte budget. The test sets the
 * budget to two and a half images above what is held now, loads three textures undecoded, then
 * reads their pixels in turn so that the third is refused. It ends by unloading the bundle and
 * decoding again in the space given back.
 */
using Moonshell.Engine.Content;

namespace Moonshell.Engine.Tests.Content;

[Collection("Engine")]
public class ImageBudgetTests
{
    private const string P = BundleLayout.PackagePrefix;
    private const int Side = 1024;
    /// <summary>
    /// Four bytes per pixel: 1024 x 1024 x 4 = 4194304 bytes for each decoded image.
    /// </summary>
    private const long ImageBytes = Side * Side * 4;

    [Fact]
    public void Images_decode_on_first_use_and_a_decode_beyond_the_budget_is_refused_naming_the_asset()
    {
        TestHost.Make();
        // The budget is static, so the old value is put back in the finally block, or later tests
        // would run under this one.
        long before = Texture2D.DecodedBytesBudget;
        // Room for two of the images; the small ones other tests decode meanwhile fit in the slack.
        Texture2D.DecodedBytesBudget = Texture2D.DecodedBytes + 2 * ImageBytes + ImageBytes / 2;
        try
        {
            using var log = new LogCapture();
            byte[] png = TestImages.Gradient(Side, Side);
            var bundle = AssetBundle.LoadFromMemory(
                TestBundles.Bundle((P + "A/a.png", png), (P + "A/b.png", png), (P + "A/c.png", png)), TestBundles.Unique("budget"));
            long loaded = Texture2D.DecodedBytes;
            var textures = bundle.LoadAllAssets<Texture2D>();
            Assert.Equal(3, textures.Length);
            Assert.All(textures, t => Assert.False(t.isDecoded));
            // The size must be known without decoding.
            Assert.Equal((Side, Side), (textures[2].width, textures[2].height));
            // Other tests may decode or free small images meanwhile, so the count may drift by up
            // to half an image either way.
            Assert.InRange(Texture2D.DecodedBytes - loaded, -ImageBytes / 2, ImageBytes / 2); // nothing decoded yet

            Assert.Equal(ImageBytes, textures[0].pixels.LongLength);
            Assert.Equal(ImageBytes, textures[1].pixels.LongLength);
            // Three images need more than the room for two and a half. Reading pixels then gives
            // an empty array and one logged error, while GetPixel throws.
            Assert.Empty(textures[2].pixels);
            string error = Assert.Single(log.Entries, e => e.Kind == LogKind.Error).Text;
            Assert.StartsWith($"texture '{bundle.name} {P}A/c.png' (1024x1024): decoding it would hold ", error);
            Assert.EndsWith($"more than the budget of {Texture2D.DecodedBytesBudget} bytes; it has no pixels", error);
            Assert.Contains("has no pixels", Assert.Throws<InvalidOperationException>(() => textures[2].GetPixel(0, 0)).Message);

            // Unloading gives the budget back for later decodes.
            bundle.Unload(true);
            var again = AssetBundle.LoadFromMemory(TestBundles.Bundle((P + "A/a.png", png)), TestBundles.Unique("budget"));
            Assert.Equal(ImageBytes, again.LoadAsset<Texture2D>(P + "A/a.png")!.pixels.LongLength);
            again.Unload(true);
        }
        finally
        {
            Texture2D.DecodedBytesBudget = before;
        }
    }
}

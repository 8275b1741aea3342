using Moonshell.Engine.Content;

namespace Moonshell.Engine.Tests.Content;

public class BadBundleTests
{
    private static byte[] Good() => TestBundles.Bundle(
        (BundleLayout.PackagePrefix + "Lua/GameMain.lua.bytes", new string('x', 4000)),
        (BundleLayout.PackagePrefix + "Lua/b.lua.bytes", "return 2"));

    public static TheoryData<string, byte[]> BadData()
    {
        var good = Good();
        var flipped = (byte[])good.Clone();
        flipped[30 + 43 + 2] ^= 0xFF; // inside the first entry's compressed data (after its 30-byte header and 43-byte name)
        // Images are stored uncompressed, so only the entry's checksum can notice the damage.
        var stored = TestBundles.Bundle((BundleLayout.PackagePrefix + "a.png", TestBundles.Image(4, 4)));
        stored[30 + 26 + 20] ^= 0xFF;
        return new()
        {
            { "empty", [] },
            { "text", TestBundles.Utf8("this is not an archive") },
            { "cut in half", good[..(good.Length / 2)] },
            { "last byte cut", good[..^1] },
            { "damaged entry", flipped },
            { "damaged stored entry", stored },
        };
    }

    [Theory]
    [MemberData(nameof(BadData))]
    public void UnreadableBytesFailNamingTheBundle(string what, byte[] data)
    {
        var name = TestBundles.Unique("bad_" + what.Replace(' ', '_'));

        var e = Assert.Throws<AssetBundleException>(() => AssetBundle.LoadFromMemory(data, name));

        Assert.Equal(name, e.BundleName);
        Assert.Null(e.EntryName);
        Assert.StartsWith($"Cannot open bundle '{name}': the data is not a readable bundle", e.Message);
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.name == name);
    }

    [Fact]
    public void MissingFileFailsNamingBundleAndPath()
    {
        var path = Path.Combine(Path.GetTempPath(), TestBundles.Unique("nothing"), "ui.assetbundle");

        var e = Assert.Throws<AssetBundleException>(() => AssetBundle.LoadFromFile(path));

        Assert.Equal("ui.assetbundle", e.BundleName);
        Assert.Contains(path, e.Message);
    }

    [Fact]
    public void AnArchiveWithNoEntriesIsAnEmptyBundle()
    {
        var bundle = AssetBundle.LoadFromMemory(TestBundles.Bundle(Array.Empty<(string, byte[])>()), TestBundles.Unique("empty"));

        Assert.Empty(bundle.GetAllAssetNames());
        Assert.Empty(bundle.LoadAllAssets());
        bundle.Unload(true);
    }
}

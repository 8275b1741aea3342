/*
 * Checks the archives the bundle writer makes, reading them once with the platform's ZipArchive
 * for the packed sizes and once with AssetBundle for the contents. One archive mixes an image,
 * noise, repetitive text and an empty entry, so both ways of packing occur side by side.
 */
using System.IO.Compression;

namespace Moonshell.Engine.Tests.Content;

public class BundleWriterTests
{
    private const string P = Moonshell.Engine.Content.BundleLayout.PackagePrefix;

    // Entries that deflate cannot shrink by an eighth (images, random bytes) are stored; others are deflated.
    [Fact]
    public void Stores_what_deflate_cannot_shrink_and_deflates_the_rest()
    {
        var random = new byte[50_000];
        new Random(7).NextBytes(random);
        var text = TestBundles.Utf8(string.Concat(Enumerable.Repeat("{\"name\": \"tile\", \"x\": 1}\n", 400)));
        var image = TestImages.Gradient(16, 16);
        (string, byte[])[] entries = [(P + "a.png", image), (P + "noise.bytes", random), (P + "map.json", text), (P + "empty.txt", [])];

        var data = TestBundles.Bundle(entries);

        using var zip = new ZipArchive(new MemoryStream(data));
        var packed = zip.Entries.ToDictionary(e => e.FullName, e => e.CompressedLength);
        // A stored entry takes exactly as many bytes as its content.
        Assert.Equal(image.Length, packed[P + "a.png"]);
        Assert.Equal(random.Length, packed[P + "noise.bytes"]);
        // The text is 400 lines of 25 bytes, 10000 in all, so it must pack below 2500.
        Assert.True(packed[P + "map.json"] < text.Length / 4, $"map.json packed to {packed[P + "map.json"]} of {text.Length} bytes");
        // The same entries in reverse order must give identical bytes, so the writer may not
        // depend on the order it is given.
        Assert.Equal(data, TestBundles.Bundle(entries.Reverse().ToArray()));
        var bundle = Moonshell.Engine.Content.AssetBundle.LoadFromMemory(data, TestBundles.Unique("mixed"));
        bundle.ReadAllEntries();
        foreach (var (name, bytes) in entries)
            Assert.Equal(bytes, bundle.GetEntryBytes(name));
        bundle.Unload(true);
    }
}

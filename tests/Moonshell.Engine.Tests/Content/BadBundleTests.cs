/*
 * Checks how bundles fail, by damaging archives that TestBundles built. Damage to the archive as a
 * whole stops the opening, and the error carries no entry name. Damage inside one entry lets
 * LoadFromMemory succeed and shows when that entry is read, whereas LoadAndReadFromMemory reads
 * everything at once and so fails straight away. The remaining tests cover reads after Unload, a
 * missing file and an archive without entries. Bundle names come from TestBundles.Unique because
 * the list of loaded bundles is shared by the whole process.
 */
using Moonshell.Engine.Content;

namespace Moonshell.Engine.Tests.Content;

public class BadBundleTests
{
    /// <summary>
    /// The damage tests compute byte offsets into this archive, so GameMain must stay its first
    /// entry and keep its 43-byte name. The run of 4000 equal letters makes that entry compress.
    /// </summary>
    private static byte[] Good() => TestBundles.Bundle(
        (BundleLayout.PackagePrefix + "Lua/GameMain.lua.bytes", new string('x', 4000)),
        (BundleLayout.PackagePrefix + "Lua/b.lua.bytes", "return 2"));

    /// <summary>
    /// A zip archive is found through the record at its end, so losing even the last byte makes the
    /// whole archive unreadable, though the entries before it are intact.
    /// </summary>
    public static TheoryData<string, byte[]> BadData()
    {
        var good = Good();
        return new()
        {
            { "empty", [] },
            { "text", TestBundles.Utf8("this is not an archive") },
            { "cut in half", good[..(good.Length / 2)] },
            { "last byte cut", good[..^1] },
        };
    }

    [Theory]
    [MemberData(nameof(BadData))]
    public void Unreadable_bytes_fail_naming_the_bundle(string what, byte[] data)
    {
        var name = TestBundles.Unique("bad_" + what.Replace(' ', '_'));

        var e = Assert.Throws<AssetBundleException>(() => AssetBundle.LoadFromMemory(data, name));

        Assert.Equal(name, e.BundleName);
        // No entry is to blame when the archive itself cannot be opened.
        Assert.Null(e.EntryName);
        Assert.StartsWith($"Cannot open bundle '{name}': the data is not a readable bundle", e.Message);
        // A failed open must not leave its name registered. The unique name keeps bundles of other
        // tests out of this check.
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.name == name);
    }

    public static TheoryData<string, byte[], string> DamagedEntries()
    {
        var flipped = Good();
        // The offset is 30 + 43 + 2 = 75, the third compressed byte. A longer or shorter entry
        // name moves it.
        flipped[30 + 43 + 2] ^= 0xFF; // inside the first entry's compressed data (after its 30-byte header and 43-byte name)
        // Images are stored uncompressed, so only the entry's checksum can notice the damage.
        var stored = TestBundles.Bundle((BundleLayout.PackagePrefix + "a.png", TestImages.Gradient(4, 4)));
        // The name is 26 bytes here, so offset 76 is the 21st byte of the image itself.
        stored[30 + 26 + 20] ^= 0xFF;
        return new()
        {
            { "damaged entry", flipped, BundleLayout.PackagePrefix + "Lua/GameMain.lua.bytes" },
            { "damaged stored entry", stored, BundleLayout.PackagePrefix + "a.png" },
        };
    }

    // The archive's directory is intact, so the bundle opens; the damage shows when the entry is first read.
    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void Damaged_entry_fails_its_reads_naming_bundle_and_entry(string what, byte[] data, string entry)
    {
        var name = TestBundles.Unique("bad_" + what.Replace(' ', '_'));
        var bundle = AssetBundle.LoadFromMemory(data, name);

        Assert.Contains(entry, bundle.GetAllAssetNames());
        // Covers the ways to reach the entry: as an asset, as raw bytes and in a read of
        // everything. LoadAsset comes again at the end because a failed read must fail the same
        // way the next time, not return a half-read result.
        foreach (var read in new Action[] { () => bundle.LoadAsset(entry), () => bundle.GetEntryBytes(entry), bundle.ReadAllEntries, () => bundle.LoadAsset(entry) })
        {
            var e = Assert.Throws<AssetBundleException>(read);
            Assert.Equal(name, e.BundleName);
            Assert.Equal(entry, e.EntryName);
            Assert.StartsWith($"Cannot read '{entry}' from bundle '{name}': the entry is damaged", e.Message);
        }
        bundle.Unload(true);
    }

    // Reading all entries at once is how requests decode bundles: one damaged entry fails the whole bundle and leaves nothing open.
    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void A_damaged_entry_fails_the_whole_read_and_closes_the_bundle(string what, byte[] data, string entry)
    {
        var name = TestBundles.Unique("whole_" + what.Replace(' ', '_'));

        var e = Assert.Throws<AssetBundleException>(() => AssetBundle.LoadAndReadFromMemory(data, name));

        Assert.Equal(entry, e.EntryName);
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.name == name);
        // A sound bundle read right after the failure shows that the failure left nothing behind
        // that spoils later reads.
        var good = AssetBundle.LoadAndReadFromMemory(Good(), TestBundles.Unique("whole_good"));
        Assert.Equal("return 2", good.LoadAsset<TextAsset>(BundleLayout.PackagePrefix + "Lua/b.lua.bytes")!.text);
        good.Unload(true);
    }

    // The checksum folds 64 and 16 bytes at a time and finishes byte by byte, so lengths on and beside
    // those steps are read intact, and one flipped bit at the start, the middle or the end is caught.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(79)]
    [InlineData(80)]
    [InlineData(127)]
    [InlineData(128)]
    [InlineData(1000)]
    [InlineData(100_003)]
    public void Stored_entries_of_every_length_read_intact_and_any_flipped_bit_is_caught(int length)
    {
        var payload = new byte[length];
        // Seeding with the length gives the same bytes on each run. Random bytes do not shrink, so
        // the writer stores them as they are and an offset in the payload is also an offset in the
        // archive.
        new Random(length).NextBytes(payload);
        var entry = BundleLayout.PackagePrefix + "data.bytes";
        var data = TestBundles.Bundle((entry, payload));
        int start = 30 + entry.Length; // the stored bytes follow the entry's 30-byte header and its name

        var bundle = AssetBundle.LoadAndReadFromMemory(data, TestBundles.Unique("sizes"));
        Assert.Equal(payload, bundle.GetEntryBytes(entry));
        bundle.Unload(true);
        // Length 15 flips offsets 0, 7 and 14, and length 1 flips offset 0 three times. Length 0
        // has no byte to flip, so only the intact read is checked.
        foreach (var at in length == 0 ? [] : new[] { 0, length / 2, length - 1 })
        {
            // Each round damages a fresh copy, otherwise the flips would add up and the later ones
            // would not be tested alone.
            var damaged = (byte[])data.Clone();
            damaged[start + at] ^= 0x10;
            var e = Assert.Throws<AssetBundleException>(() => AssetBundle.LoadAndReadFromMemory(damaged, TestBundles.Unique("flipped")));
            Assert.EndsWith("the entry is damaged (checksum mismatch)", e.Message);
        }
    }

    /// <summary>
    /// Entries are checked one by one as they are read, so a bundle opened without reading
    /// everything can still serve its sound entries.
    /// </summary>
    [Fact]
    public void Damage_in_one_entry_leaves_the_others_readable()
    {
        var data = Good();
        data[30 + 43 + 2] ^= 0xFF;
        var bundle = AssetBundle.LoadFromMemory(data, TestBundles.Unique("partly"));

        Assert.Equal("return 2", bundle.LoadAsset<TextAsset>(BundleLayout.PackagePrefix + "Lua/b.lua.bytes")!.text);
        Assert.Throws<AssetBundleException>(() => bundle.GetEntryBytes(BundleLayout.PackagePrefix + "Lua/GameMain.lua.bytes"));
        bundle.Unload(true);
    }

    [Fact]
    public void Entries_not_read_before_unload_cannot_be_read_after()
    {
        var bundle = AssetBundle.LoadFromMemory(Good(), TestBundles.Unique("closed"));
        // Read before the unload on purpose: this entry's bytes are then held by the bundle, while
        // GameMain's are not.
        var read = bundle.GetEntryBytes(BundleLayout.PackagePrefix + "Lua/b.lua.bytes");

        bundle.Unload(false);

        // The very same array comes back, not a copy, so whoever changes the returned bytes
        // changes them for later callers too.
        Assert.Same(read, bundle.GetEntryBytes(BundleLayout.PackagePrefix + "Lua/b.lua.bytes"));
        Assert.Throws<InvalidOperationException>(() => bundle.GetEntryBytes(BundleLayout.PackagePrefix + "Lua/GameMain.lua.bytes"));
        // Reading everything fails as well, because GameMain was still unread when the bundle
        // closed.
        Assert.Throws<InvalidOperationException>(bundle.ReadAllEntries);
    }

    [Fact]
    public void Missing_file_fails_naming_bundle_and_path()
    {
        // The folder has a unique name and is never created, so the file cannot exist.
        var path = Path.Combine(Path.GetTempPath(), TestBundles.Unique("nothing"), "ui.assetbundle");

        var e = Assert.Throws<AssetBundleException>(() => AssetBundle.LoadFromFile(path));

        // A bundle loaded from a file is named after the file, without its folder, so the message
        // has to supply the full path.
        Assert.Equal("ui.assetbundle", e.BundleName);
        Assert.Contains(path, e.Message);
    }

    [Fact]
    public void An_archive_with_no_entries_is_an_empty_bundle()
    {
        // The array type is spelled out because a call with no arguments would fit both Bundle
        // overloads and not compile.
        var bundle = AssetBundle.LoadFromMemory(TestBundles.Bundle(Array.Empty<(string, byte[])>()), TestBundles.Unique("empty"));

        Assert.Empty(bundle.GetAllAssetNames());
        Assert.Empty(bundle.LoadAllAssets());
        bundle.Unload(true);
    }
}

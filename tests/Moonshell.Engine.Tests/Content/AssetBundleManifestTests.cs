/*
 * Tests the manifest that lists bundles with their hashes and dependencies, both built in memory
 * and parsed from JSON. Small named graphs fix the order and content of GetAllDependencies, and a
 * very long chain limits the memory that parsing may use. Other tests send a manifest through a
 * real bundle and back, check the messages for bad JSON, and check the text form of ContentHash.
 * The last one runs ContentWarmup twice in a row.
 */
using Moonshell.Engine.Content;

namespace Moonshell.Engine.Tests.Content;

public class AssetBundleManifestTests
{
    private static readonly ContentHash H1 = ContentHash.Parse("00112233445566778899aabbccddeeff");

    /// <summary>
    /// Hashes count up from 1 by position, so each entry has its own.
    /// </summary>
    private static AssetBundleManifest Make(params (string Name, string[] Deps)[] bundles) =>
        new(bundles.Select((b, i) => new ManifestEntry(b.Name, new ContentHash(0, (ulong)i + 1), b.Deps)));

    /// <summary>
    /// The expected order is that of a depth-first walk that lists a bundle after its own
    /// dependencies. For the diamond, a visits b, which first gives d and then b; c follows, and d
    /// is not repeated. The order counts, because a loader that follows the list has each
    /// dependency open before the bundle that needs it.
    /// </summary>
    public static TheoryData<string, string, string[]> Closures => new()
    {
        // chain a -> b -> c -> d: dependencies of a dependency come first
        { "chain", "a", ["d", "c", "b"] },
        { "chain", "c", ["d"] },
        { "chain", "d", [] },
        // diamond a -> b, c; b -> d; c -> d: d once
        { "diamond", "a", ["d", "b", "c"] },
        { "diamond", "b", ["d"] },
        // hand-made cycle x -> y -> x: ends, and never lists the bundle itself
        { "cycle", "x", ["y"] },
        { "cycle", "y", ["x"] },
        // a dependency the manifest does not list stays in the list
        { "unknown", "a", ["ghost", "c"] },
        { "unknown", "nobody", [] },
    };

    /// <summary>
    /// The last arm serves the "unknown" rows: a names ghost, which has no entry, and "nobody" is
    /// not in the graph at all.
    /// </summary>
    private static AssetBundleManifest Graph(string graph) => graph switch
    {
        "chain" => Make(("a", ["b"]), ("b", ["c"]), ("c", ["d"]), ("d", [])),
        "diamond" => Make(("a", ["b", "c"]), ("b", ["d"]), ("c", ["d"]), ("d", [])),
        "cycle" => Make(("x", ["y"]), ("y", ["x"])),
        _ => Make(("a", ["ghost", "c"]), ("c", [])),
    };

    [Theory]
    [MemberData(nameof(Closures))]
    public void All_dependencies_are_the_closure(string graph, string bundle, string[] expected)
    {
        // Comparing the arrays checks order as well as content.
        Assert.Equal(expected, Graph(graph).GetAllDependencies(bundle));
    }

    // Full lists made for every bundle of a chain add up to n(n-1)/2 names: 200 million for this one.
    [Fact]
    public void A_long_dependency_chain_is_read_without_listing_every_bundles_full_dependencies()
    {
        const int n = 20_000;
        var json = new System.Text.StringBuilder("{\"format\":1,\"hash\":\"sha256-128\",\"bundles\":[");
        for (int i = 0; i < n; i++)
        {
            // Each bundle depends on the next one, and the last has no dependency, which ends the
            // chain.
            string deps = i + 1 < n ? $"\"b{i + 1}\"" : "";
            json.Append(i > 0 ? "," : "").Append($"{{\"name\":\"b{i}\",\"hash\":\"00112233445566778899aabbccddeeff\",\"dependencies\":[{deps}]}}");
        }
        json.Append("]}");

        // The counter covers only this thread and starts after the text has been built. The
        // json.ToString() call falls inside the measured span, but its few MiB are small beside
        // the limit.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var manifest = AssetBundleManifest.Parse(json.ToString());
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The limit is 64 MiB. Full lists would hold 199,990,000 references, about 1.6 GB at 8
        // bytes each, so the two ways of reading cannot be confused.
        Assert.True(allocated < 64L << 20, $"reading the manifest allocated {allocated >> 20} MiB");
        // The full list is worked out on request. This one goes 20,000 bundles deep, so a walk
        // that used the call stack for each level would risk overflowing it.
        var all = manifest.GetAllDependencies("b0");
        Assert.Equal(n - 1, all.Length);
        // The deepest bundle comes first and the direct dependency last; b0 itself is not listed.
        Assert.Equal(("b19999", "b1"), (all[0], all[^1]));
        Assert.Equal(["b19999"], manifest.GetAllDependencies("b19998"));
    }

    [Fact]
    public void Round_trips_through_JSON_in_a_manifest_bundle()
    {
        var manifest = new AssetBundleManifest([
            new ManifestEntry("ui.assetbundle", H1, ["common.assetbundle"]),
            new ManifestEntry("common.assetbundle", new ContentHash(1, 2), []),
            new ManifestEntry("atlas.assetbundle.hd", new ContentHash(3, 4), ["common.assetbundle"], "hd"),
        ]);
        // The manifest is stored as an ordinary entry under its own asset name, so this also
        // covers the bundle's step from entry to manifest object.
        var data = TestBundles.Bundle((BundleLayout.ManifestAssetName, manifest.ToJson()));
        var bundle = AssetBundle.LoadFromMemory(data, TestBundles.Unique(BundleLayout.ManifestBundleName));

        var loaded = bundle.LoadAsset<AssetBundleManifest>(BundleLayout.ManifestAssetName)!;

        Assert.Equal(["ui.assetbundle", "common.assetbundle", "atlas.assetbundle.hd"], loaded.GetAllAssetBundles());
        Assert.Equal(["atlas.assetbundle.hd"], loaded.GetAllAssetBundlesWithVariant());
        Assert.Equal("hd", loaded.GetAssetBundleVariant("atlas.assetbundle.hd"));
        Assert.Equal(H1, loaded.GetAssetBundleHash("ui.assetbundle"));
        Assert.Equal("00112233445566778899aabbccddeeff", loaded.GetAssetBundleHash("ui.assetbundle").ToString());
        // A name the manifest does not list gives an invalid hash, and below an empty list, not an
        // exception.
        Assert.False(loaded.GetAssetBundleHash("nothing").isValid);
        Assert.Equal(["common.assetbundle"], loaded.GetDirectDependencies("ui.assetbundle"));
        Assert.Empty(loaded.GetDirectDependencies("nothing"));
        // Writing into the returned array must not reach the manifest, or one caller could change
        // the load order for the next.
        loaded.GetAllDependencies("ui.assetbundle")[0] = "changed";
        Assert.Equal(["common.assetbundle"], loaded.GetAllDependencies("ui.assetbundle"));
        bundle.Unload(true);
    }

    [Fact]
    public void Text_with_a_lone_surrogate_is_a_format_error()
    {
        // The character itself is put into the text, not a JSON escape. Half a surrogate pair has
        // no valid UTF-8 form, and that failure must also surface as a FormatException.
        var json = "{\"bundles\": [\"" + '\uD800' + "\"]}";

        var e = Assert.Throws<FormatException>(() => AssetBundleManifest.Parse(json));

        Assert.Contains("not valid JSON", e.Message);
    }

    /// <summary>
    /// A bad dependency is reported under its bundle's name, but a bad bundle name is reported by
    /// position, as in "bundle 0". Absolute names and names that climb with ".." are refused during
    /// parsing, before any code can turn them into a path.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("{}", "\"bundles\"")]
    [InlineData("{\"bundles\": [{\"name\": \"a\", \"hash\": \"123\"}]}", "'a' has hash '123'")]
    [InlineData("{\"bundles\": [{\"name\": \"a\", \"hash\": \"00112233445566778899aabbccddeeff\", \"dependencies\": [1]}]}", "'a' \"dependencies\"")]
    [InlineData("{\"bundles\": [{\"name\": \"a\", \"hash\": \"00112233445566778899aabbccddeeff\"}, {\"name\": \"a\", \"hash\": \"00112233445566778899aabbccddeeff\"}]}", "twice")]
    [InlineData("{\"format\": 2, \"bundles\": []}", "format")]
    [InlineData("{\"bundles\": [{\"name\": \"a\", \"hash\": \"00112233445566778899aabbccddeeff\", \"dependencies\": [\"../../../../etc/passwd\"]}]}", "AssetBundleManifest: bundle 'a' lists the dependency '../../../../etc/passwd', which is absolute or climbs out")]
    [InlineData("{\"bundles\": [{\"name\": \"/etc/passwd\", \"hash\": \"00112233445566778899aabbccddeeff\"}]}", "AssetBundleManifest: bundle 0 is named '/etc/passwd', which is absolute")]
    [InlineData("{\"bundles\": [{\"name\": \"ui/../../x\", \"hash\": \"00112233445566778899aabbccddeeff\"}]}", "bundle 0 is named 'ui/../../x'")]
    public void BadManifestSaysWhatIsWrong(string json, string expected)
    {
        var e = Assert.Throws<FormatException>(() => AssetBundleManifest.Parse(json));

        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Upper-case digits are accepted. The refused texts have 31 digits, 32 characters with a final
    /// g, and none.
    /// </summary>
    [Theory]
    [InlineData("00112233445566778899AABBCCDDEEFF", true)]
    [InlineData("00112233445566778899aabbccddeef", false)]
    [InlineData("00112233445566778899aabbccddeefg", false)]
    [InlineData("", false)]
    public void Hash_parses_exactly_32_hex_digits(string text, bool valid)
    {
        Assert.Equal(valid, ContentHash.TryParse(text, out var hash));
        // The parsed value is compared only on success, and it is written back in lower case.
        if (valid)
            Assert.Equal(text.ToLowerInvariant(), hash.ToString());
    }

    [Fact]
    public void The_warm_up_reads_and_checks_its_own_manifest_bundle_every_time()
    {
        // Its archive, checksum and manifest are the real readers' inputs: damage in the bytes would throw here.
        Assert.Equal(2, ContentWarmup.Run());
        // A second run must give the same count, so the first may leave nothing behind that gets
        // in its way.
        Assert.Equal(2, ContentWarmup.Run());
    }
}

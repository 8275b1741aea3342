/*
 * Runs ContentUpdate against a local server whose files each test can alter, then calls
 * ContentUpdateStore.ApplyAtStart to play the next program start. An update stages its files under
 * the updates folder, and a successful one leaves a version folder and a pointer file naming it.
 * ApplyAtStart reads that pointer to choose the content path, so a test must call it before
 * expecting ShellPaths to change. The paths are process-wide, which is why the class belongs to
 * the Shell collection.
 */
using System.Security.Cryptography;
using System.Text;
using Moonshell.Engine.Content;

namespace Moonshell.Shell.Tests.Assets;

/// <summary>Content updates against a loopback server: a good one switched in, bad ones refused with the installed content untouched, an interrupted one resumed.</summary>
[Collection("Shell")]
public sealed class ContentUpdateTests : ShellFixture
{
    private readonly UpdateServer _server = new();

    public ContentUpdateTests()
    {
        // The base class has already made its host, which empties process-wide state, so the paths
        // must be set here, after it.
        ShellPaths.GameFolder = _server.GameFolder;
        ShellPaths.PersistentDataPath = _server.Data;
    }

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    private static ContentUpdate Finish(ContentUpdate update)
    {
        // The update advances without host frames, so it is polled against the clock. Being done
        // includes having failed, so callers still check the state.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!update.IsDone())
        {
            Assert.True(DateTime.UtcNow < deadline, $"the update is still {update.state}");
            Thread.Sleep(5);
        }
        return update;
    }

    private string Pointer => Path.Combine(_server.Updates, ContentUpdateStore.PointerFileName);

    [Fact]
    public void A_signed_newer_version_is_staged_checked_and_switched_in_for_the_next_start()
    {
        var installed = ContentFolder.Snapshot(_server.Installed);
        var update = Finish(ContentUpdate.Start(_server.Url));

        Assert.True(update.state == "installed", update.error);
        Assert.Equal("2.0.0", update.version);
        Assert.Equal(1f, update.progress);
        Assert.Equal(update.totalBytes, update.downloadedBytes);
        Assert.Equal("2.0.0\n", File.ReadAllText(Pointer));
        Assert.False(Directory.Exists(_server.Updates + "/staging"));
        // The new version is the served folder file for file; the installed content is as it was.
        Assert.Equal(_server.Files, ContentFolder.Snapshot(Path.Combine(_server.Updates, "2.0.0", "AssetBundles")));
        // Installing adds a version beside the installed content; the snapshot taken before the
        // update shows that nothing there was rewritten.
        Assert.Equal(installed, ContentFolder.Snapshot(_server.Installed));
        // The bundle both versions share is taken from the running content, not downloaded.
        Assert.DoesNotContain("/update/data.assetbundle", _server.Requested);
        Assert.Contains("content update: version 2.0.0 is installed and runs from the next start", _log.Infos);

        // The next start reads the new version; asking again finds nothing newer.
        ContentUpdateStore.ApplyAtStart();
        // The switch moves only the path content is read from. InstalledContentPath still names
        // the folder the game came with.
        Assert.Equal(Path.Combine(_server.Updates, "2.0.0"), ShellPaths.StreamingAssetsPath);
        Assert.Equal(Path.GetFullPath(_server.Installed), ShellPaths.InstalledContentPath);
        Assert.Equal("2.0.0", ContentUpdate.runningVersion);
        var again = Finish(ContentUpdate.Start(_server.Url));
        Assert.Equal("current", again.state);
    }

    /// <summary>
    /// Pairs a fault that Break knows with text required in both the error and the log. The wording
    /// of a fault also steers the test: one without "bundle", or with "name", is a manifest fault
    /// and must leave no staging folder. So "absolute bundle name" is checked for that, while
    /// "damaged bundle" is not, as its manifest is accepted first.
    /// </summary>
    public static TheoryData<string, string> BadUpdates => new()
    {
        { "unsigned", "the update is not signed" },
        { "signed with another key", "the signature does not match the manifest and the game's update key" },
        { "manifest changed after signing", "the signature does not match" },
        { "older version", "the update is version 0.9.0, older than the running 1.0.0" },
        { "bundle name climbing out", "climbs out of" },
        { "absolute bundle name", "is absolute" },
        { "damaged bundle", "the server's bundle lua.assetbundle does not match its size and hash in the update's manifest" },
        { "truncated bundle", "the bundle lua.assetbundle from " },
        { "bundle of another build", "lua.assetbundle" },
        { "endless bundle", "sends more than the" },
    };

    [Theory]
    [MemberData(nameof(BadUpdates))]
    public void A_bad_update_is_refused_and_changes_nothing_outside_the_staging_folder(string fault, string expected)
    {
        Break(fault);
        var before = _server.Outside();

        var update = Finish(ContentUpdate.Start(_server.Url));

        Assert.Equal("failed", update.state);
        Assert.Contains(expected, update.error);
        Assert.Contains(_log.Errors, e => e.StartsWith("content update ", StringComparison.Ordinal) && e.Contains(expected) && e.EndsWith("the installed content is unchanged"));
        // Comparing the paths first makes an added or missing file show up by name before the
        // contents are compared.
        Assert.Equal(before.Keys, _server.Outside().Keys);
        Assert.Equal(before, _server.Outside());
        Assert.False(File.Exists(Pointer));
        // Refused before anything is staged when the manifest itself is at fault.
        if (!fault.Contains("bundle", StringComparison.Ordinal) || fault.Contains("name", StringComparison.Ordinal))
            Assert.False(Directory.Exists(Path.Combine(_server.Updates, "staging")), "staged although refused");
        ContentUpdateStore.ApplyAtStart();
        Assert.Equal(Path.GetFullPath(_server.Installed), ShellPaths.StreamingAssetsPath);
    }

    private void Break(string fault)
    {
        // Most cases edit the served files in place; the others replace the whole set through
        // Serve. A fault without a case would leave a good update, and the test would fail because
        // it installs.
        var files = _server.Files;
        switch (fault)
        {
            case "unsigned":
                files.Remove(UpdateSignature.FileName);
                break;
            case "signed with another key":
                // The packer signs only with the game's own key, so the other signature is made by hand.
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                    files[UpdateSignature.FileName] = Encoding.ASCII.GetBytes(UpdateSignature.Sign(files[BundleLayout.ManifestBundleName], other));
                break;
            case "manifest changed after signing":
                // The signature of the earlier manifest stays in place, so it no longer fits the
                // bytes being served.
                files[BundleLayout.ManifestBundleName] = _server.Pack("2.0.1", "two")[BundleLayout.ManifestBundleName];
                break;
            case "older version":
                _server.Serve(_server.Pack("0.9.0", "two"));
                break;
            case "bundle name climbing out":
                ServeManifestNaming("../escape");
                break;
            case "absolute bundle name":
                ServeManifestNaming("/tmp/escape");
                break;
            case "damaged bundle":
                // Flips one bit and keeps the length, so a size check alone would pass and the
                // hash has to catch it.
                files["lua.assetbundle"][^30] ^= 0x40;
                break;
            case "truncated bundle":
                files["lua.assetbundle"] = files["lua.assetbundle"][..^40];
                break;
            case "bundle of another build":
                // This bundle is well formed in itself; only comparison with the manifest shows
                // that it is not the one listed.
                files["lua.assetbundle"] = _server.Pack("2.0.0", "TWO")["lua.assetbundle"];
                break;
            case "endless bundle":
                _server.Endless.Add("lua.assetbundle");
                break;
        }
    }

    // A manifest signed with the game's key whose one bundle is named to land outside the staging folder.
    private void ServeManifestNaming(string name)
    {
        // The hash, length and signature are all correct for this bundle, so its name is the only
        // thing left to refuse.
        byte[] bundle = Encoding.UTF8.GetBytes("escaped");
        var manifest = new AssetBundleManifest([new ManifestEntry(name, ContentHash.Compute(bundle), [], "", bundle.Length)], version: "2.0.0");
        byte[] data = BundleWriter.Write([KeyValuePair.Create(BundleLayout.ManifestAssetName, Encoding.UTF8.GetBytes(manifest.ToJson()))]);
        _server.Serve(new Dictionary<string, byte[]>
        {
            [BundleLayout.ManifestBundleName] = data,
            [UpdateSignature.FileName] = Encoding.ASCII.GetBytes(UpdateSignature.Sign(data, _server.Key)),
            [name] = bundle,
        });
    }

    [Fact]
    public void An_interrupted_update_resumes_with_the_bundles_it_checked_and_a_stale_staging_is_discarded()
    {
        var files = _server.Files;
        // Adds up the three files fetched first. With sizes of 100, 50 and 30 the server would
        // stall at byte 190, ten bytes into the next download, extra.assetbundle. data.assetbundle
        // does not count, as it comes from the running content.
        long before = files[BundleLayout.ManifestBundleName].Length + files[UpdateSignature.FileName].Length + files[BundleLayout.PathMapBundleName].Length;
        _server.Stall(before + 10);
        // The short timeout makes the stalled server count as stopped after half a second, well
        // inside Finish's 30 seconds.
        var cut = Finish(ContentUpdate.Start(_server.Url, TimeSpan.FromMilliseconds(500)));
        Assert.Equal("failed", cut.state);
        Assert.Equal("the server stopped sending", cut.error);
        string staged = Path.Combine(_server.Updates, "staging", "AssetBundles");
        Assert.True(File.Exists(Path.Combine(staged, "extra.assetbundle.part")));

        // The next start keeps what was checked and drops what was cut short; the update takes up from there.
        ContentUpdateStore.ApplyAtStart();
        Assert.Equal(Path.GetFullPath(_server.Installed), ShellPaths.StreamingAssetsPath);
        // The partial file is gone, while the complete ones remain for the resumed update to use.
        Assert.Equal(["AssetBundles", "AssetBundles.sig", "assetsmap_bytes", "data.assetbundle"], Directory.GetFiles(staged).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        _server.Unstall();
        var resumed = Finish(ContentUpdate.Start(_server.Url));
        Assert.True(resumed.state == "installed", resumed.error);
        // A second request for the path map would mean that a file already checked was downloaded
        // again.
        Assert.Single(_server.Requested, p => p == "/update/assetsmap_bytes");
        Assert.Equal(_server.Files, ContentFolder.Snapshot(Path.Combine(_server.Updates, "2.0.0", "AssetBundles")));

        // A staging folder of a version no newer than the running one is discarded at the next start.
        ContentUpdateStore.ApplyAtStart();
        string stale = Path.Combine(_server.Updates, "staging", "AssetBundles");
        Directory.CreateDirectory(stale);
        // The manifest alone is enough to give the staging folder a version. It is the installed
        // 1.0.0 while 2.0.0 is running, so the folder counts as stale.
        File.Copy(Path.Combine(_server.Installed, "AssetBundles", "AssetBundles"), Path.Combine(stale, "AssetBundles"));
        ContentUpdateStore.ApplyAtStart();
        Assert.False(Directory.Exists(Path.Combine(_server.Updates, "staging")));
        Assert.Equal(Path.Combine(_server.Updates, "2.0.0"), ShellPaths.StreamingAssetsPath);

        // A pointer naming no usable version is dropped with a line, and the installed content runs.
        File.WriteAllText(Pointer, "9.9.9\n");
        // The earlier start left the content path at 2.0.0. Resetting and setting the folders
        // again gives the state of a fresh process, so the path below is the result of this start.
        ShellPaths.ResetToDefaults();
        ShellPaths.GameFolder = _server.GameFolder;
        ShellPaths.PersistentDataPath = _server.Data;
        ContentUpdateStore.ApplyAtStart();
        Assert.Equal(Path.GetFullPath(_server.Installed), ShellPaths.StreamingAssetsPath);
        Assert.Contains("moonshell: the content update pointer names 9.9.9, which has no readable manifest; running the installed content", _log.Infos);
        // With the pointer gone, later starts run the installed content without meeting the same
        // bad name again.
        Assert.False(File.Exists(Pointer));
    }
}

using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Shell.Launch;

namespace Moonshell.Shell.Assets;

/// <summary>A content update in progress: a signed new version of the game's bundles, downloaded into the staging folder, checked, then switched in for the next start.</summary>
/// <remarks>
/// <see cref="Start(string)"/> fetches "AssetBundles" and "AssetBundles.sig" from the base address, checks the
/// signature against the installed game's "updateKey" before anything is written, and refuses a version
/// that is not newer than the running one. Each bundle the manifest lists is then taken from the running
/// content when its hash is unchanged, else downloaded, never past the size the manifest gives, and
/// kept only when its length and hash match. When every bundle is in, the staging folder becomes the
/// version's folder and the pointer names it (<see cref="ContentUpdateStore.Switch"/>); the game runs it from
/// its next start, and the version before is removed then. A failure at any point (a refused
/// signature, a damaged, cut or different bundle, a dropped connection, a full disk) leaves the running
/// content as it was, with <see cref="state"/> "failed" and <see cref="error"/> saying why; an update to the
/// same version later takes the bundles already checked from the staging folder. The work runs on a thread
/// of its own: the members are for polling from Lua (a routine can yield the update to wait for it).
/// </remarks>
public sealed class ContentUpdate : IKeepWaiting
{
    /// <summary>The ending of a file being downloaded into the staging folder.</summary>
    [HostOnly]
    public const string PartialSuffix = ".part";

    /// <summary>The most bytes of the manifest bundle an update accepts.</summary>
    [HostOnly]
    public const int MaxManifestBytes = 16 << 20;

    private readonly string _baseUrl;
    private readonly UpdateDownloader _downloader;
    private volatile string _state = "checking";
    private volatile string? _error;
    private volatile string? _version;
    private long _downloaded;
    private long _total;
    private volatile bool _done;

    private ContentUpdate(string baseUrl, TimeSpan idleTimeout)
    {
        _baseUrl = baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/";
        _downloader = new UpdateDownloader(idleTimeout);
    }

    /// <summary>Starts an update from the base address of a packed AssetBundles folder ("http://host/game/AssetBundles/"), and returns it at once.</summary>
    public static ContentUpdate Start(string url) => Start(url, UpdateDownloader.DefaultIdleTimeout);

    /// <summary>Starts an update that gives up on a server silent for <paramref name="idleTimeout"/>.</summary>
    [HostOnly]
    public static ContentUpdate Start(string url, TimeSpan idleTimeout)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        var update = new ContentUpdate(url, idleTimeout);
        _ = Task.Run(update.Run);
        return update;
    }

    /// <summary>Gets the version of the content running now ("0.0.0" when its manifest names none).</summary>
    public static string runningVersion => ContentUpdateStore.VersionOf(ShellPaths.StreamingAssetsPath);

    /// <summary>Gets where the update is: "checking", "downloading", "switching", then "installed" (runs from the next start), "current" (nothing newer) or "failed".</summary>
    public string state => _state;

    /// <summary>Gets why the update failed or was refused, or nil.</summary>
    public string? error => _error;

    /// <summary>Gets the update's version once its manifest is read, or nil.</summary>
    public string? version => _version;

    /// <summary>Gets the bytes of bundles in place so far (downloaded, or taken from the running content).</summary>
    public long downloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>Gets the bytes of all the update's bundles, 0 until its manifest is read.</summary>
    public long totalBytes => Interlocked.Read(ref _total);

    /// <summary>Returns whether the update has ended (installed, current or failed).</summary>
    public bool IsDone() => _done;

    /// <summary>Gets whether the update has ended.</summary>
    public bool isDone => _done;

    /// <summary>Gets how far the update is, from 0 to 1 (1 once it has ended).</summary>
    public float progress
    {
        get
        {
            if (_done)
                return 1f;
            long total = totalBytes;
            return total <= 0 ? 0f : (float)Math.Min(1.0, (double)downloadedBytes / total);
        }
    }

    /// <summary>Gets whether a waiting routine keeps waiting: while the update runs.</summary>
    public bool keepWaiting => !_done;

    private void Run()
    {
        try
        {
            using var held = ContentUpdateStore.TryLock()
                ?? throw new UpdateRefused("another update of the game's content is running (in this process or another)");
            Update();
        }
        catch (UpdateRefused e)
        {
            Fail(e.Message, "refused");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or HttpRequestException or OperationCanceledException or AssetBundleException or FormatException)
        {
            Fail(e is OperationCanceledException ? "the server stopped sending" : e.Message, "failed");
        }
        catch (Exception e)
        {
            Fail($"{e.GetType().Name}: {e.Message}", "failed");
        }
        finally
        {
            _downloader.Dispose();
            _done = true;
        }
    }

    private void Update()
    {
        string key = ContentUpdateStore.InstalledKey();
        if (key.Length == 0)
            throw new UpdateRefused($"the installed game names no \"updateKey\" in its {GameSettings.FileName}, so it takes no content updates");
        byte[] manifestBytes = _downloader.Fetch(_baseUrl + BundleLayout.ManifestBundleName, MaxManifestBytes, "the manifest bundle");
        byte[] signature = _downloader.Fetch(_baseUrl + UpdateSignature.FileName, UpdateSignature.MaxFileBytes, "the signature", missing: "the update is not signed");
        if (UpdateSignature.Check(manifestBytes, signature, key) is { } problem)
            throw new UpdateRefused($"the update's signature is refused: {problem}");
        var manifest = AssetBundleManifest.FromBundleBytes(manifestBytes);
        _version = manifest.Version;
        if (GameSettings.VersionProblem(manifest.Version) is { } versionProblem)
            throw new UpdateRefused($"the update's manifest version '{manifest.Version}' {versionProblem}");
        string running = runningVersion;
        if (manifest.Version == running)
        {
            _state = "current";
            Log.Info($"content update: {running} is the newest version");
            return;
        }
        if (!BuildUtils.CheckIsNewVersion(running, manifest.Version))
            throw new UpdateRefused($"the update is version {manifest.Version}, older than the running {running}");
        CheckNames(manifest);
        Interlocked.Exchange(ref _total, manifest.Entries.Sum(e => e.Size));

        _state = "downloading";
        string bundles = Path.Combine(ContentUpdateStore.Staging, BundleLayout.BundleFolderName);
        StartStaging(bundles, manifestBytes, signature);
        var runningContent = ContentUpdateStore.ManifestOf(ShellPaths.StreamingAssetsPath, out _);
        string runningBundles = Path.Combine(ShellPaths.StreamingAssetsPath, BundleLayout.BundleFolderName);
        foreach (var entry in manifest.Entries)
        {
            string target = Path.Combine(bundles, entry.Name.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (!UpdateDownloader.Matches(target, entry))
            {
                string partial = target + PartialSuffix;
                string local = Path.Combine(runningBundles, entry.Name.Replace('/', Path.DirectorySeparatorChar));
                bool copied = runningContent?.GetAssetBundleHash(entry.Name) == entry.Hash && UpdateDownloader.Matches(local, entry);
                if (copied)
                    File.Copy(local, partial, overwrite: true);
                else
                    _downloader.Download(_baseUrl + Uri.EscapeDataString(entry.Name).Replace("%2F", "/"), entry, partial, n => Interlocked.Add(ref _downloaded, n));
                UpdateDownloader.Check(partial, entry, copied ? "the running content's copy" : "the server's");
                File.Move(partial, target, overwrite: true);
                if (!copied)
                    continue;
            }
            else
            {
                Log.Info($"content update: {entry.Name} is already staged");
            }
            Interlocked.Add(ref _downloaded, entry.Size);
        }

        _state = "switching";
        ContentUpdateStore.Switch(manifest.Version);
        ContentUpdateStore.RemoveOldVersions(manifest.Version);
        _state = "installed";
        Log.Info($"content update: version {manifest.Version} is installed and runs from the next start");
    }

    // Every name becomes a file in the staging folder: a plain relative path, and none that stands for the update's own files.
    private static void CheckNames(AssetBundleManifest manifest)
    {
        foreach (var entry in manifest.Entries)
        {
            if (ContentNames.Problem(entry.Name, "the staging folder", ContentNameRule.Plain) is { } problem)
                throw new UpdateRefused($"the update's manifest names the bundle '{entry.Name}', which {problem}");
            if (entry.Name is BundleLayout.ManifestBundleName or UpdateSignature.FileName || entry.Name.EndsWith(PartialSuffix, StringComparison.Ordinal))
                throw new UpdateRefused($"the update's manifest names the bundle '{entry.Name}', a name the update keeps for its own files");
            if (entry.Size <= 0)
                throw new UpdateRefused($"the update's manifest gives no size for the bundle '{entry.Name}' (pack it again to list sizes)");
        }
    }

    // The staging folder holds one version at a time: another version's is discarded; the same version's keeps its checked bundles.
    private static void StartStaging(string bundles, byte[] manifestBytes, byte[] signature)
    {
        string manifestFile = Path.Combine(bundles, BundleLayout.ManifestBundleName);
        if (Directory.Exists(ContentUpdateStore.Staging) && !(File.Exists(manifestFile) && File.ReadAllBytes(manifestFile).AsSpan().SequenceEqual(manifestBytes)))
            ContentUpdateStore.Remove(ContentUpdateStore.Staging);
        Directory.CreateDirectory(bundles);
        WriteWhole(Path.Combine(bundles, UpdateSignature.FileName), signature);
        WriteWhole(manifestFile, manifestBytes);
    }

    private static void WriteWhole(string file, byte[] data)
    {
        string partial = file + PartialSuffix;
        using (var stream = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(data);
            stream.Flush(flushToDisk: true);
        }
        File.Move(partial, file, overwrite: true);
    }

    private void Fail(string why, string how)
    {
        _error = why;
        _state = "failed";
        Log.Error($"content update {how}: {why}; the installed content is unchanged");
    }

    // A reason to stop the update that is the update's own finding, as opposed to a fault of the transfer or the disk.
    private sealed class UpdateRefused(string message) : Exception(message);
}

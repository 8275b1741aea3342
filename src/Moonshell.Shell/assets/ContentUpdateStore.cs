using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Shell.Launch;

namespace Moonshell.Shell.Assets;

/// <summary>The folder of a game's content updates in its persistent data folder: the staging folder, the versions switched in, and the pointer that names the one in use.</summary>
/// <remarks>
/// <code>
/// &lt;persistent data folder&gt;/ContentUpdates/
///   current          the name of the version folder in use (one line); the switch is this file, written whole and renamed into place
///   staging/         the update being downloaded: AssetBundles/ with the manifest bundle, its signature and the bundles
///   1.3.0/           a version switched in: a packaged-content folder (AssetBundles/...)
///   .lock            held by the process that updates or tidies the folder
/// </code>
/// Nothing here is ever written into the version in use: an update is staged, each bundle checked
/// against its hash in the signed manifest, and only a complete staging folder is renamed to its
/// version and named by the pointer. Whatever an interrupted update leaves (a staging folder, a
/// version folder the pointer never named, a half-written pointer beside the real one) is tidied at the
/// next start, which also removes the version the pointer no longer names.
/// </remarks>
public static class ContentUpdateStore
{
    /// <summary>The folder's name in the persistent data folder.</summary>
    public const string FolderName = "ContentUpdates";

    /// <summary>The pointer file's name.</summary>
    public const string PointerFileName = "current";

    /// <summary>The staging folder's name.</summary>
    public const string StagingFolderName = "staging";

    private const string LockFileName = ".lock";

    /// <summary>Gets the folder of the game's content updates.</summary>
    public static string Root => Path.Combine(ShellPaths.PersistentDataPath, FolderName);

    /// <summary>Gets the staging folder.</summary>
    public static string Staging => Path.Combine(Root, StagingFolderName);

    /// <summary>Returns the manifest of a packaged-content folder, or null when it has none that reads.</summary>
    public static AssetBundleManifest? ManifestOf(string contentFolder, out byte[]? bytes)
    {
        bytes = null;
        string file = Path.Combine(contentFolder, BundleLayout.BundleFolderName, BundleLayout.ManifestBundleName);
        try
        {
            bytes = File.ReadAllBytes(file);
            return AssetBundleManifest.FromBundleBytes(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or AssetBundleException or FormatException)
        {
            return null;
        }
    }

    /// <summary>Returns the content version of a packaged-content folder, "0.0.0" when its manifest names none.</summary>
    public static string VersionOf(string contentFolder) => VersionText(ManifestOf(contentFolder, out _));

    /// <summary>Returns a manifest's version, "0.0.0" when it names none.</summary>
    public static string VersionText(AssetBundleManifest? manifest) =>
        manifest is { Version.Length: > 0 } ? manifest.Version : "0.0.0";

    /// <summary>Returns the update key of the installed game (its settings' "updateKey"), "" when it takes no updates.</summary>
    public static string InstalledKey()
    {
        try
        {
            return GameSettings.Load(Path.Combine(ShellPaths.InstalledContentPath, GameSettings.FileName)).UpdateKey;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"moonshell: {GameSettings.FileName} of the installed game cannot be read, so it takes no content updates: {e.Message}");
            return string.Empty;
        }
    }

    /// <summary>Switches in the version the pointer names, when it is a signed version newer than the installed content, and tidies what an interrupted update left.</summary>
    /// <remarks>Runs before the launch reads any bundle. A pointer that names nothing usable is dropped with a line saying why, and the installed content runs.</remarks>
    public static void ApplyAtStart()
    {
        string root = Root;
        if (!Directory.Exists(root))
            return;
        using var held = TryLock();
        string installed = ShellPaths.InstalledContentPath;
        string? active = ReadPointer(root, installed);
        if (active is not null)
        {
            ShellPaths.UseContentUpdate(Path.Combine(root, active));
            Log.Info($"moonshell: running the content update {active}");
        }
        // Another process of the game updating or tidying now: what it has in hand stays.
        if (held is null)
            return;
        // A pointer that names nothing usable is dropped, so the next start does not weigh it again.
        if (active is null)
            Remove(Path.Combine(root, PointerFileName));
        foreach (string entry in Directory.EnumerateFileSystemEntries(root))
        {
            string name = Path.GetFileName(entry);
            if (name is PointerFileName or StagingFolderName or LockFileName || name == active)
                continue;
            Remove(entry);
        }
        TidyStaging(VersionOf(ShellPaths.StreamingAssetsPath));
    }

    /// <summary>Opens the lock file without waiting; null when another process holds it.</summary>
    public static FileStream? TryLock()
    {
        try
        {
            Directory.CreateDirectory(Root);
            return new FileStream(Path.Combine(Root, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>Renames the complete staging folder to its version and writes the pointer naming it: the moment the new content is switched in.</summary>
    public static void Switch(string version)
    {
        string root = Root;
        string target = Path.Combine(root, version);
        // A folder of this version that the pointer never named is what an earlier switch left half done.
        Remove(target);
        Directory.Move(Staging, target);
        string temporary = Path.Combine(root, PointerFileName + ".tmp");
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(System.Text.Encoding.UTF8.GetBytes(version + "\n"));
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, Path.Combine(root, PointerFileName), overwrite: true);
    }

    /// <summary>Removes every version folder except <paramref name="keep"/> and the one bundles are read from now (the next start removes that one).</summary>
    public static void RemoveOldVersions(string keep)
    {
        string inUse = Path.GetFullPath(ShellPaths.StreamingAssetsPath);
        foreach (string folder in Directory.EnumerateDirectories(Root))
        {
            string name = Path.GetFileName(folder);
            if (name == StagingFolderName || name == keep || Path.GetFullPath(folder) == inUse)
                continue;
            Remove(folder);
        }
    }

    /// <summary>Deletes a file or folder if it is there.</summary>
    public static void Remove(string path)
    {
        if (Directory.Exists(path))
            Directory.Delete(path, recursive: true);
        else if (File.Exists(path))
            File.Delete(path);
    }

    // The version folder the pointer names, when it can run: a signed manifest, a version newer than the installed content.
    private static string? ReadPointer(string root, string installed)
    {
        string pointer = Path.Combine(root, PointerFileName);
        if (!File.Exists(pointer))
            return null;
        string name;
        try
        {
            name = File.ReadAllText(pointer).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"moonshell: the content update pointer {pointer} cannot be read ({e.Message}); running the installed content");
            return null;
        }
        string? problem = GameSettings.VersionProblem(name) is null ? null : $"names '{name}', not a version";
        if (problem is null)
        {
            string folder = Path.Combine(root, name);
            var manifest = ManifestOf(folder, out byte[]? bytes);
            string installedVersion = VersionOf(installed);
            if (manifest is null)
                problem = $"names {name}, which has no readable manifest";
            else if (manifest.Version != name)
                problem = $"names {name}, whose manifest is version {VersionText(manifest)}";
            else if (!BuildUtils.CheckIsNewVersion(installedVersion, name))
                problem = $"names {name}, not newer than the installed content {installedVersion}";
            else if (SignatureProblem(folder, bytes!) is { } signature)
                problem = $"names {name}, whose manifest is refused: {signature}";
        }
        if (problem is null)
            return name;
        Log.Info($"moonshell: the content update pointer {problem}; running the installed content");
        return null;
    }

    /// <summary>Returns why a folder's manifest bytes are not signed with the installed game's key, or null when they are.</summary>
    public static string? SignatureProblem(string contentFolder, byte[] manifestBytes)
    {
        string key = InstalledKey();
        if (key.Length == 0)
            return $"the installed game names no \"updateKey\" in its {GameSettings.FileName}, so it takes no content updates";
        string signature = Path.Combine(contentFolder, BundleLayout.BundleFolderName, UpdateSignature.FileName);
        if (!File.Exists(signature) || new FileInfo(signature).Length > UpdateSignature.MaxFileBytes)
            return $"it has no signature ({UpdateSignature.FileName})";
        return UpdateSignature.Check(manifestBytes, File.ReadAllBytes(signature), key);
    }

    // A staging folder for a version the running content already has (or newer) is of no more use; any
    // other keeps its checked bundles for the next update to that version, less the files cut short.
    private static void TidyStaging(string runningVersion)
    {
        string staging = Staging;
        if (!Directory.Exists(staging))
            return;
        var manifest = ManifestOf(staging, out _);
        if (manifest is null || GameSettings.VersionProblem(manifest.Version) is not null || !BuildUtils.CheckIsNewVersion(runningVersion, manifest.Version))
        {
            Remove(staging);
            return;
        }
        foreach (string part in Directory.EnumerateFiles(staging, "*" + ContentUpdate.PartialSuffix, SearchOption.AllDirectories))
            File.Delete(part);
    }
}

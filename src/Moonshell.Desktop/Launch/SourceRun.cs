using Moonshell.Engine.Content;
using Moonshell.Pack;
using Moonshell.Shell.Launch;

namespace Moonshell.Desktop.Launch;

/// <summary>Runs a game from its source folder: packs it into the user's cache folder, only what changed since the last run, and reads its bundles from there.</summary>
/// <remarks>Nothing is written into the source folder; its game name and data folder stay the source folder's.</remarks>
internal static class SourceRun
{
    /// <summary>Returns whether the run's game folder is a source folder: a rules file, no packed content in it and no --content given.</summary>
    /// <remarks>A folder packed into itself (content/AssetBundles beside the rules file) keeps running as the packed game it is.</remarks>
    public static bool IsSourceFolder(LaunchOptions options) =>
        options is { GameFolder: string folder, ContentFolder: null }
        && File.Exists(Path.Combine(folder, PackRules.FileName))
        && !Directory.Exists(Path.Combine(folder, BundleLayout.ContentFolderName, BundleLayout.BundleFolderName));

    /// <summary>Packs the source folder into its cache and points the run's packaged-content folder there; false with the packer's message when it cannot be packed (said on the console, with what the run does instead: <paramref name="instead"/>, else that the game was not started).</summary>
    public static bool Pack(string sourceFolder, out string? error, string? instead = null)
    {
        CacheUpdate? update = Repack(sourceFolder, out error);
        if (update is null)
        {
            Console.Error.WriteLine($"moonshell: error: {error}");
            Console.Error.WriteLine($"moonshell: the source folder {sourceFolder} could not be packed into {ShellPaths.SourceCacheFolder(sourceFolder)}, {instead ?? "so the game was not started"}");
            return false;
        }
        Use(update);
        return true;
    }

    /// <summary>Points the run's packaged-content folder at a pack that worked and says what it packed.</summary>
    public static void Use(CacheUpdate update)
    {
        ShellPaths.StreamingAssetsPath = update.ContentFolder;
        Console.Error.WriteLine(Report(update));
    }

    /// <summary>Brings the source folder's cache up to date; null with the reason when the folder does not pack (the cache then keeps what it had).</summary>
    public static CacheUpdate? Repack(string sourceFolder, out string? error)
    {
        error = null;
        try
        {
            return PackCache.Update(sourceFolder, ShellPaths.SourceCacheFolder(sourceFolder));
        }
        catch (Exception e) when (e is PackException or IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    // One line: what was packed, and where to.
    public static string Report(CacheUpdate update)
    {
        if (update.Unchanged)
            return $"moonshell: nothing changed since the last pack; running {update.ContentFolder}";
        string kept = update.Kept.Count == 0 ? "" : $", {update.Kept.Count} unchanged";
        string names = update.Repacked.Count == 0 ? "" : $" ({string.Join(", ", update.Repacked)})";
        return $"moonshell: packed {update.Repacked.Count} bundle{(update.Repacked.Count == 1 ? "" : "s")}{names}{kept} into {update.ContentFolder}";
    }
}

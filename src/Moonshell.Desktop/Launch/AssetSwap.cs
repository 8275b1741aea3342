using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Shell.Assets;

namespace Moonshell.Desktop.Launch;

/// <summary>Swaps saved images, atlases and templates into the running game's open bundles in place (a watched run).</summary>
/// <remarks>
/// The asset the game loaded (in the bundle manager's cache) and every open bundle's copy take the new content
/// in place (<see cref="AssetReplacement"/>), so the sprites and renderers holding it show the new pixels or
/// regions in the frame drawn next; an open bundle's later loads read the new bytes
/// (<see cref="AssetBundle.ReplaceEntry"/>), and a bundle not open reads the repacked file when it opens. An
/// image that does not decode is reported and the old one stays.
/// </remarks>
internal static class AssetSwap
{
    /// <summary>Returns whether a saved file is of a kind swapped in place: an image, a sprite atlas or an object template.</summary>
    public static bool Swaps(string file) => AssetReplacement.Replaces(file);

    /// <summary>Swaps the saved files (under <paramref name="packageFolder"/>), images first, so an atlas saved with its image reads the new image; false, naming the file, when one cannot be swapped and the game must restart.</summary>
    public static bool Swap(string packageFolder, IReadOnlyList<string> files, out string? unswapped)
    {
        unswapped = null;
        foreach (string file in files.OrderBy(Rank).ThenBy(f => f, StringComparer.Ordinal))
        {
            string assetPath = Path.GetRelativePath(packageFolder, file).Replace(Path.DirectorySeparatorChar, '/');
            byte[] data;
            try
            {
                data = File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                unswapped = assetPath;
                return false;
            }
            string entryName = BundleLayout.ToEntryName(assetPath);
            var replacement = new AssetReplacement(entryName, data);
            // The asset the game loaded lives in the manager's cache, often after its bundle closed; an open bundle
            // holds its own loaded copies and the bytes later loads read.
            var holders = new List<Func<bool>>();
            if (AssetBundleManager.Instance?.GetAssetCache(assetPath) is Asset cached)
                holders.Add(() => replacement.Apply(cached, path => Resolve(path, typeof(Texture2D)) as Texture2D));
            foreach (AssetBundle bundle in AssetBundle.GetAllLoadedAssetBundles().Where(b => b.Contains(entryName)))
                holders.Add(() => bundle.ReplaceEntry(replacement));
            bool swapped = true;
            try
            {
                if (!holders.All(swap => swap()))
                {
                    unswapped = assetPath;
                    return false;
                }
            }
            catch (FormatException e)
            {
                Log.Error($"moonshell: the saved {assetPath} cannot be loaded, so the game keeps the old one: {e.Message}");
                Log.ScriptFailed($"the saved {assetPath} cannot be loaded: {e.Message}", string.Empty);
                swapped = false;
            }
            if (swapped)
                Log.Info(holders.Count == 0 ? $"moonshell: {assetPath} is not loaded; its first load reads the saved file" : $"moonshell: reloaded {assetPath} in place");
        }
        return true;
    }

    // An asset a saved file names (an atlas's texture) as a run finds it: the manager's cache, then the open bundles.
    private static Asset? Resolve(string assetPath, Type type) =>
        GameEngine.Current?.AssetResolver?.Invoke(assetPath, type) ?? AssetBundle.FindLoadedAsset(assetPath, type);

    // The order files are swapped in: images before the atlases over them.
    private static int Rank(string file) => AssetNames.KindOf(file) switch
    {
        AssetKind.Image => 0,
        AssetKind.SpriteAtlas => 1,
        _ => 2,
    };
}

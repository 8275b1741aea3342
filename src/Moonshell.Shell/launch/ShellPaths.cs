using Moonshell.Engine.Content;
using Moonshell.Engine;

namespace Moonshell.Shell.Launch;

/// <summary>The shell's folder settings: the packaged-content folder bundles are read from and the persistent data folder.</summary>
/// <remarks>
/// Defaults: the packaged-content folder is "content" in the game folder (the working folder unless set),
/// and the persistent data folder is "moonshell/&lt;game name&gt;" under the user's data folder
/// ($XDG_DATA_HOME, else ~/.local/share). The program's command line sets them before the launch. A game run
/// from its source folder is packed into the user's cache folder (<see cref="SourceCacheFolder"/>).
/// </remarks>
public static class ShellPaths
{
    [KeptAcrossResets("a folder setting the program makes from its command line before the engine; ResetToDefaults forgets it")]
    private static string? _gameFolder;
    [KeptAcrossResets("a folder setting the program makes from its command line before the engine; ResetToDefaults forgets it")]
    private static string? _streamingAssetsPath;
    [KeptAcrossResets("a folder setting the program makes from its command line before the engine; ResetToDefaults forgets it")]
    private static string? _persistentDataPath;
    [KeptAcrossResets("a folder setting the program makes from its command line before the engine; ResetToDefaults forgets it")]
    private static string? _dataPath;
    [KeptAcrossResets("a folder setting the program makes from its command line before the engine; ResetToDefaults forgets it")]
    private static string? _installedContentPath;

    /// <summary>Gets or sets the game folder; the defaults of the other two folders derive from it.</summary>
    public static string GameFolder
    {
        get => _gameFolder ??= Directory.GetCurrentDirectory();
        set => _gameFolder = Path.GetFullPath(Required(value, nameof(GameFolder)));
    }

    /// <summary>Gets or sets the packaged-content folder (read-only content shipped with the game).</summary>
    public static string StreamingAssetsPath
    {
        get => _streamingAssetsPath ?? Path.Combine(GameFolder, BundleLayout.ContentFolderName);
        set => _streamingAssetsPath = Path.GetFullPath(Required(value, nameof(StreamingAssetsPath)));
    }

    /// <summary>Gets the packaged-content folder the game was installed with, which <see cref="StreamingAssetsPath"/> is unless a content update is switched in.</summary>
    public static string InstalledContentPath => _installedContentPath ?? StreamingAssetsPath;

    /// <summary>Makes a content update's folder the packaged-content folder bundles are read from, keeping the installed one as <see cref="InstalledContentPath"/>.</summary>
    public static void UseContentUpdate(string folder)
    {
        _installedContentPath ??= StreamingAssetsPath;
        _streamingAssetsPath = Path.GetFullPath(folder);
    }

    /// <summary>Gets or sets the persistent data folder (writable, one per game).</summary>
    public static string PersistentDataPath
    {
        get => _persistentDataPath ?? Path.Combine(UserDataFolder(), "moonshell", GameName(GameFolder));
        set => _persistentDataPath = Path.GetFullPath(Required(value, nameof(PersistentDataPath)));
    }

    /// <summary>Gets or sets the project data folder ("Assets" in the game folder unless set); asset paths of files are relative to it.</summary>
    public static string DataPath
    {
        get => _dataPath ?? Path.Combine(GameFolder, BundleLayout.AssetsFolderName);
        set => _dataPath = Path.GetFullPath(Required(value, nameof(DataPath)));
    }

    /// <summary>Forgets every setting, so each folder takes its default again.</summary>
    public static void ResetToDefaults()
    {
        _gameFolder = null;
        _streamingAssetsPath = null;
        _persistentDataPath = null;
        _dataPath = null;
        _installedContentPath = null;
    }

    private static string Required(string? value, string setting) =>
        string.IsNullOrWhiteSpace(value) ? throw new ArgumentException($"{setting} needs a folder path", nameof(value)) : value;

    /// <summary>Returns the folder a source run of <paramref name="sourceFolder"/> packs the game into: "moonshell/&lt;game name&gt;" under the user's cache folder ($XDG_CACHE_HOME, else ~/.cache).</summary>
    public static string SourceCacheFolder(string sourceFolder) =>
        Path.Combine(UserFolder("XDG_CACHE_HOME", ".cache"), "moonshell", GameName(Path.GetFullPath(sourceFolder)));

    private static string UserDataFolder() => UserFolder("XDG_DATA_HOME", Path.Combine(".local", "share"));

    // $variable, else the fallback folder in the user's home.
    private static string UserFolder(string variable, string inHome)
    {
        var xdg = Environment.GetEnvironmentVariable(variable);
        // An XDG path must be absolute; a relative one is ignored as the standard says.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return xdg;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
            home = Path.GetTempPath();
        return Path.Combine(home, inHome);
    }

    private static string GameName(string gameFolder)
    {
        var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(gameFolder));
        return string.IsNullOrEmpty(name) ? "game" : name;
    }
}

using Moonshell.Engine.Content;
using Moonshell.Shell.Launch;

namespace Moonshell.Shell.Util;

/// <summary>The game's persistent data folder (the <c>--data</c> folder), where a game keeps its save files between runs.</summary>
/// <remarks>
/// The folder is made on first use. Downloaded bundles live apart from save files, in its
/// "AssetBundles" folder (<c>AssetBundleUtility.GetPersistentDataPath</c>). Write and read files
/// with the file helpers (<c>GameUtility.SafeWriteAllText</c>, <c>GameUtility.SafeReadAllText</c>) or
/// the "rapidjson" module (<c>dump</c>, <c>load</c>).
/// </remarks>
public static class SaveData
{
    /// <summary>Gets the folder's absolute path, making the folder when it does not exist yet.</summary>
    public static string path
    {
        get
        {
            string folder = ShellPaths.PersistentDataPath;
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    /// <summary>Returns the absolute path of a file in the folder ("save.json", "slots/1.json"), making the folder (and any folder the name has).</summary>
    /// <exception cref="ArgumentException">The name is empty, absolute, or leads out of the folder.</exception>
    public static string GetPath(string fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName))
            throw new ArgumentException("a save file needs a name, such as \"save.json\"", nameof(fileName));
        // The name comes from a script: it must be a plain path that stays inside the data folder.
        if (ContentNames.Problem(fileName, "the data folder", ContentNameRule.Plain) is { } problem)
            throw new ArgumentException($"the save file name '{fileName}' must be a relative path inside the data folder; it {problem}", nameof(fileName));
        string full = Path.GetFullPath(Path.Combine(path, fileName));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return full;
    }
}

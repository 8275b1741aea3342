using System.Text;
using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Lua;
using Moonshell.Shell.Launch;

namespace Moonshell.Shell.Util;

/// <summary>Static file-system and path operations; the "Safe" ones turn every file-system failure into one error line and a failure value.</summary>
public static class GameUtility
{
    /// <summary>The project's assets folder name.</summary>
    public const string AssetsFolderName = BundleLayout.AssetsFolderName;

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    [KeptAcrossResets("fixed enumeration options, never changed after they are made")]
    private static readonly EnumerationOptions Recursive = new()
    {
        RecurseSubdirectories = true,
        MatchType = MatchType.Simple,
        AttributesToSkip = 0,
        IgnoreInaccessible = false,
    };

    // Paths

    /// <summary>Returns the path with every "\" replaced by "/".</summary>
    public static string FormatToUnityPath(string path) => path.Replace('\\', '/');

    /// <summary>Returns the path with every "/" replaced by "\".</summary>
    public static string FormatToSysFilePath(string path) => path.Replace('/', '\\');

    /// <summary>Returns "Assets" + the rest of a path inside the project data folder, or null for a path outside it.</summary>
    public static string? FullPathToAssetPath(string full_path)
    {
        var path = FormatToUnityPath(full_path);
        var dataPath = FormatToUnityPath(ShellPaths.DataPath);
        if (!path.StartsWith(dataPath, StringComparison.Ordinal))
            return null;
        return AssetsFolderName + path.Replace(dataPath, string.Empty);
    }

    /// <summary>Returns the lower-case extension of the last path component with its dot, "" when there is none, null for a null path.</summary>
    public static string? GetFileExtension(string? path) =>
        path is null ? null : Path.GetExtension(FormatToUnityPath(path).Split('/')[^1]).ToLowerInvariant();

    // Listings

    /// <summary>Returns every file under a folder, at every depth, kept (or, with exclude, dropped) by extension; null for an empty path.</summary>
    public static string[]? GetSpecifyFilesInFolder(string? path, string[]? extensions = null, bool exclude = false)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        var files = Directory.GetFiles(path, "*", Recursive);
        if (extensions is null)
            return files;
        return files.Where(f => Array.IndexOf(extensions, GetFileExtension(f)) >= 0 != exclude).ToArray();
    }

    /// <summary>Returns every file under a folder, at every depth, whose name matches a wildcard ("*", "?"); null for an empty path.</summary>
    public static string[]? GetSpecifyFilesInFolder(string? path, string pattern)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        return Directory.GetFiles(path, pattern, Recursive);
    }

    /// <summary>Returns every file under a folder, at every depth.</summary>
    public static string[]? GetAllFilesInFolder(string? path) => GetSpecifyFilesInFolder(path, null, false);

    /// <summary>Returns every folder under a folder, at every depth.</summary>
    public static string[] GetAllDirsInFolder(string path) => Directory.GetDirectories(path, "*", Recursive);

    // Folders

    /// <summary>Creates the folder that would hold a file, with missing parents, when it does not exist.</summary>
    public static void CheckFileAndCreateDirWhenNeeded(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath))
            return;
        var folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            Directory.CreateDirectory(folder);
    }

    /// <summary>Creates a folder, with missing parents, when it does not exist.</summary>
    public static void CheckDirAndCreateWhenNeeded(string? folderPath)
    {
        if (!string.IsNullOrEmpty(folderPath) && !Directory.Exists(folderPath))
            Directory.CreateDirectory(folderPath);
    }

    /// <summary>Deletes a folder tree, clearing read-only and similar flags of its files first.</summary>
    /// <remarks>A symbolic link inside the tree is removed as a link: what it points to, possibly outside the tree, is left alone.</remarks>
    public static void DeleteDirectory(string dirPath)
    {
        if (new DirectoryInfo(dirPath).LinkTarget is null)
        {
            foreach (var file in Directory.GetFiles(dirPath))
            {
                if (new FileInfo(file).LinkTarget is null)
                    File.SetAttributes(file, FileAttributes.Normal);
                File.Delete(file);
            }
            foreach (var dir in Directory.GetDirectories(dirPath))
                DeleteDirectory(dir);
        }
        Directory.Delete(dirPath, false);
    }

    // Safe operations

    /// <summary>Writes bytes to a file whole (a temporary file renamed over it), creating its folder; false after one error line on failure.</summary>
    public static bool SafeWriteAllBytes(string? outFile, byte[] outBytes)
    {
        if (string.IsNullOrEmpty(outFile))
            return false;
        try
        {
            PrepareWrite(outFile);
            WholeFile.Write(outFile, outBytes);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeWriteAllBytes failed! path = {0} with err = {1}", outFile, e.Message);
            return false;
        }
    }

    /// <summary>Writes each text followed by a line feed, whole as SafeWriteAllBytes does, creating the folder; false after one error line on failure.</summary>
    public static bool SafeWriteAllLines(string? outFile, string[] outLines)
    {
        if (string.IsNullOrEmpty(outFile))
            return false;
        try
        {
            PrepareWrite(outFile);
            var text = new StringBuilder();
            foreach (var line in outLines)
                text.Append(line).Append('\n');
            WholeFile.Write(outFile, Utf8NoBom.GetBytes(text.ToString()));
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeWriteAllLines failed! path = {0} with err = {1}", outFile, e.Message);
            return false;
        }
    }

    /// <summary>Writes a text as UTF-8, whole as SafeWriteAllBytes does, creating the folder; false after one error line on failure.</summary>
    public static bool SafeWriteAllText(string? outFile, string text)
    {
        if (string.IsNullOrEmpty(outFile))
            return false;
        try
        {
            PrepareWrite(outFile);
            WholeFile.Write(outFile, Utf8NoBom.GetBytes(text));
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeWriteAllText failed! path = {0} with err = {1}", outFile, e.Message);
            return false;
        }
    }

    /// <summary>Reads a whole file; null for an empty path, a missing file, or after one error line on failure.</summary>
    public static byte[]? SafeReadAllBytes(string? inFile)
    {
        if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile))
            return null;
        try
        {
            File.SetAttributes(inFile, FileAttributes.Normal);
            return File.ReadAllBytes(inFile);
        }
        catch (Exception e)
        {
            Logger.LogError("SafeReadAllBytes failed! path = {0} with err = {1}", inFile, e.Message);
            return null;
        }
    }

    /// <summary>Reads a file's lines (ending at LF, CR LF or CR); null for an empty path, a missing file, or after one error line on failure.</summary>
    public static string[]? SafeReadAllLines(string? inFile)
    {
        if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile))
            return null;
        try
        {
            File.SetAttributes(inFile, FileAttributes.Normal);
            return File.ReadAllLines(inFile, Encoding.UTF8);
        }
        catch (Exception e)
        {
            Logger.LogError("SafeReadAllLines failed! path = {0} with err = {1}", inFile, e.Message);
            return null;
        }
    }

    /// <summary>Reads a file's text; null for an empty path, a missing file, or after one error line on failure.</summary>
    public static string? SafeReadAllText(string? inFile)
    {
        if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile))
            return null;
        try
        {
            File.SetAttributes(inFile, FileAttributes.Normal);
            return File.ReadAllText(inFile, Encoding.UTF8);
        }
        catch (Exception e)
        {
            Logger.LogError("SafeReadAllText failed! path = {0} with err = {1}", inFile, e.Message);
            return null;
        }
    }

    /// <summary>Empties a folder (deleting and making it again); true for an empty path; false after one error line on failure.</summary>
    public static bool SafeClearDir(string? folderPath)
    {
        if (string.IsNullOrEmpty(folderPath))
            return true;
        try
        {
            if (Directory.Exists(folderPath))
                DeleteDirectory(folderPath);
            Directory.CreateDirectory(folderPath);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeClearDir failed! path = {0} with err = {1}", folderPath, e.Message);
            return false;
        }
    }

    /// <summary>Deletes a folder tree when it exists; false after one error line on failure.</summary>
    public static bool SafeDeleteDir(string? folderPath)
    {
        try
        {
            if (!string.IsNullOrEmpty(folderPath) && Directory.Exists(folderPath))
                DeleteDirectory(folderPath);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeDeleteDir failed! path = {0} with err: {1}", folderPath, e.Message);
            return false;
        }
    }

    /// <summary>Deletes a file when it exists; false after one error line on failure.</summary>
    public static bool SafeDeleteFile(string? filePath)
    {
        try
        {
            if (!string.IsNullOrEmpty(filePath) && File.Exists(filePath))
            {
                File.SetAttributes(filePath, FileAttributes.Normal);
                File.Delete(filePath);
            }
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeDeleteFile failed! path = {0} with err: {1}", filePath, e.Message);
            return false;
        }
    }

    /// <summary>Moves a file over a destination (replacing it); true when the source is missing; false for an empty source or after one error line.</summary>
    public static bool SafeRenameFile(string? sourceFileName, string destFileName)
    {
        if (string.IsNullOrEmpty(sourceFileName))
            return false;
        try
        {
            // Deleting the destination first would delete the source itself when both name one file.
            if (File.Exists(sourceFileName) && !SameFile(sourceFileName, destFileName))
            {
                SafeDeleteFile(destFileName);
                File.SetAttributes(sourceFileName, FileAttributes.Normal);
                File.Move(sourceFileName, destFileName);
            }
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeRenameFile failed! path = {0} with err: {1}", sourceFileName, e.Message);
            return false;
        }
    }

    /// <summary>Copies a file over a destination, creating its folder; false for an empty or missing source or after one error line.</summary>
    public static bool SafeCopyFile(string? fromFile, string toFile)
    {
        if (string.IsNullOrEmpty(fromFile) || !File.Exists(fromFile))
            return false;
        try
        {
            // Deleting the destination first would delete the source itself when both name one file.
            if (SameFile(fromFile, toFile))
                return true;
            CheckFileAndCreateDirWhenNeeded(toFile);
            SafeDeleteFile(toFile);
            File.Copy(fromFile, toFile, true);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeCopyFile failed! formFile = {0}, toFile = {1}, with err = {2}", fromFile, toFile, e.Message);
            return false;
        }
    }

    private static bool SameFile(string first, string? second) =>
        !string.IsNullOrEmpty(second) && string.Equals(Path.GetFullPath(first), Path.GetFullPath(second), StringComparison.Ordinal);

    private static void PrepareWrite(string outFile)
    {
        CheckFileAndCreateDirWhenNeeded(outFile);
        if (File.Exists(outFile))
            File.SetAttributes(outFile, FileAttributes.Normal);
    }
}

using System.Text;
using Moonshell.Engine.Content;
using Moonshell.Pack;

namespace Moonshell.Tests;

/// <summary>A content folder on disk (a rules file plus Assets/AssetsPackage/...) written by a test and packed by the real packer.</summary>
public sealed class ContentFolder : IDisposable
{
    /// <summary>Makes a content folder and an output folder under a new temporary folder.</summary>
    /// <param name="stem">The start of the temporary folder's name.</param>
    /// <param name="content">The content folder, relative to the temporary folder (or an absolute path: a folder of the repository, read only).</param>
    /// <param name="output">The packer's output folder (the packaged-content folder), relative to the temporary folder.</param>
    public ContentFolder(string stem = "pack", string content = "content", string output = "out")
    {
        Root = Directory.CreateTempSubdirectory(stem).FullName;
        Content = Path.Combine(Root, content);
        Output = Path.Combine(Root, output);
        Directory.CreateDirectory(Package);
    }

    public string Root { get; }

    public string Content { get; }

    public string Package => Path.Combine(Content, BundleLayout.AssetsFolderName, BundleLayout.PackageFolderName);

    public string Output { get; }

    public string Bundles => Path.Combine(Output, BundleLayout.BundleFolderName);

    /// <summary>Writes the rules file.</summary>
    public ContentFolder Rules(string json)
    {
        File.WriteAllText(Path.Combine(Content, PackRules.FileName), json);
        return this;
    }

    /// <summary>Writes a rules file that makes each of <paramref name="folders"/> (top folders of the package) a bundle.</summary>
    public ContentFolder BundlePerFolder(IEnumerable<string> folders) =>
        Rules("{\"bundles\": [" + string.Join(", ", folders.Select(f => $"{{\"path\": \"{f}\"}}")) + "]}");

    public ContentFolder Add(string assetPath, string text) => Add(assetPath, Encoding.UTF8.GetBytes(text));

    public ContentFolder Add(string assetPath, byte[] data)
    {
        var path = Path.Combine(Package, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
        return this;
    }

    /// <summary>Packs the content folder into the output folder with the real packer (unread: see <see cref="Packer.Pack"/>).</summary>
    public PackResult Pack(bool readContent = true) => Packer.Pack(Content, Output, readContent);

    /// <summary>Returns the path of a packed bundle file.</summary>
    public string BundleFile(string name) => Path.Combine(Bundles, name);

    /// <summary>Returns every file below a folder with its bytes, by path relative to it.</summary>
    public static SortedDictionary<string, byte[]> Snapshot(string folder) =>
        new(Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllBytes), StringComparer.Ordinal);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A child run may still hold a file open for a moment; the temporary folder is left to the system.
        }
    }
}

/*
 * Builds a throwaway content tree in a temporary folder so that a test can run the packer on real
 * files. Rules and Add write bundles.json and the assets and return the same object, so calls can
 * be chained. The other paths derive from Root, which Dispose deletes with all it holds.
 */
using System.Text;
using SkiaSharp;

namespace Moonshell.Pack.Tests;

/// <summary>A content folder on disk (bundles.json plus Assets/AssetsPackage/...) made for one test.</summary>
internal sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Root = Directory.CreateTempSubdirectory("pack").FullName;
        // Creates the content folder too, as its parent, so Rules can write bundles.json at once.
        // The output folder is left uncreated, which lets a test tell whether the packer wrote
        // anything.
        Directory.CreateDirectory(Package);
    }

    public string Root { get; }

    public string Content => Path.Combine(Root, "content");

    public string Package => Path.Combine(Content, "Assets", "AssetsPackage");

    public string Output => Path.Combine(Root, "out");

    public string Bundles => Path.Combine(Output, "AssetBundles");

    public ContentFolder Rules(string json)
    {
        File.WriteAllText(Path.Combine(Content, "bundles.json"), json);
        return this;
    }

    public ContentFolder Add(string assetPath, string text) => Add(assetPath, Encoding.UTF8.GetBytes(text));

    public ContentFolder Add(string assetPath, byte[] data)
    {
        var path = Path.Combine(Package, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
        return this;
    }

    public static byte[] Png(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(new SKColor(10, 20, 30, 255));
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>Returns every file below a folder with its bytes, by path relative to it.</summary>
    public static SortedDictionary<string, byte[]> Snapshot(string folder) =>
        new(Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllBytes), StringComparer.Ordinal);

    /// <summary>
    /// A recursive delete removes symbolic links themselves without following them, so a link loop
    /// does not trap it.
    /// </summary>
    public void Dispose() => Directory.Delete(Root, recursive: true);
}

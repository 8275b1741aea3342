using System.Text;
using AssetBundles;
using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Pack;

namespace Moonshell.Shell.Tests.assets;

/// <summary>A game's content packed by the real packer into a temporary packaged-content folder, which becomes the shell's.</summary>
/// <remarks>
/// A test packs only the top folders it needs (with the folders they depend on): A and B depend on
/// Common (a.assetbundle, b.assetbundle, common.assetbundle); the chain X -> Y -> Z; Lua
/// (lua.assetbundle); Many, seven single-file bundles many/m1_bytes.assetbundle ... m7; and Gone,
/// whose file is deleted after packing. No folder packs just the two index bundles.
/// </remarks>
internal sealed class PackedContent : IDisposable
{
    public const string A = "a.assetbundle";
    public const string B = "b.assetbundle";
    public const string C = "common.assetbundle";
    public const string X = "x.assetbundle";
    public const string Y = "y.assetbundle";
    public const string Z = "z.assetbundle";
    public const string LuaBundle = "lua.assetbundle";
    public const string Gone = "gone.assetbundle";

    public static readonly string[] Many = Enumerable.Range(1, 7).Select(i => $"many/m{i}_bytes.assetbundle").ToArray();

    // The files of each top folder, by asset path (Lua sources are packed as ".lua.bytes").
    private static readonly Dictionary<string, (string Path, string Text)[]> Files = new()
    {
        ["A"] = [("A/a.template", """{"ref": {"asset": "Common/c.bytes"}}"""), ("A/a2.bytes", "a2")],
        ["B"] = [("B/b.template", """{"ref": {"asset": "Common/c.bytes"}}""")],
        ["Common"] = [("Common/c.bytes", "common")],
        ["X"] = [("X/x.template", """{"ref": {"asset": "Y/y.template"}}""")],
        ["Y"] = [("Y/y.template", """{"ref": {"asset": "Z/z.bytes"}}""")],
        ["Z"] = [("Z/z.bytes", "z")],
        ["Lua"] = [("Lua/GameMain.lua", "return {}")],
        ["Gone"] = [("Gone/g.bytes", "g")],
        ["Many"] = Enumerable.Range(1, 7).Select(i => ($"Many/m{i}.bytes", $"m{i}")).ToArray(),
    };

    /// <summary>Every top folder, for the tests of the content as a whole.</summary>
    public static readonly string[] Everything = [.. Files.Keys];

    // The folders each folder's assets refer to.
    private static readonly Dictionary<string, string[]> Needs = new()
    {
        ["A"] = ["Common"],
        ["B"] = ["Common"],
        ["X"] = ["Y"],
        ["Y"] = ["Z"],
    };

    public PackedContent(params string[] folders)
    {
        Root = Directory.CreateTempSubdirectory("shell-assets").FullName;
        var packed = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var folder in folders)
            Include(folder, packed);
        Directory.CreateDirectory(Path.Combine(Content, BundleLayout.AssetsFolderName, BundleLayout.PackageFolderName));
        foreach (var (path, text) in packed.SelectMany(f => Files[f]))
            Write(path, text);
        var rules = packed.Select(f => f == "Many" ? """{"path": "Many", "mode": "file"}""" : $$"""{"path": "{{f}}"}""");
        File.WriteAllText(Path.Combine(Content, PackRules.FileName), "{\"bundles\": [" + string.Join(", ", rules) + "]}");
        Result = Packer.Pack(Content, Output);
        if (packed.Contains("Gone"))
            File.Delete(BundleFile(Gone));
        ShellPaths.StreamingAssetsPath = Output;
        ShellPaths.PersistentDataPath = Path.Combine(Root, "persistent");
    }

    private static void Include(string folder, SortedSet<string> packed)
    {
        if (!Files.ContainsKey(folder))
            throw new ArgumentException($"no test folder '{folder}'", nameof(folder));
        if (!packed.Add(folder))
            return;
        foreach (var needed in Needs.GetValueOrDefault(folder) ?? [])
            Include(needed, packed);
    }

    public string Root { get; }

    public string Content => Path.Combine(Root, "content");

    public string Output => Path.Combine(Root, "packaged");

    public PackResult Result { get; }

    public string BundleFile(string bundleName) => Path.Combine(Output, "AssetBundles", bundleName);

    /// <summary>Replaces a packed bundle file with other bytes.</summary>
    public void Overwrite(string bundleName, byte[] data) => File.WriteAllBytes(BundleFile(bundleName), data);

    /// <summary>Replaces a packed bundle with one made of the given entries (in-bundle name, text).</summary>
    public void Rewrite(string bundleName, params (string Entry, string Text)[] entries) =>
        Overwrite(bundleName, BundleWriter.Write(entries.Select(e => new KeyValuePair<string, byte[]>(e.Entry, Encoding.UTF8.GetBytes(e.Text)))));

    public void Dispose()
    {
        ShellPaths.ResetToDefaults();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Write(string assetPath, string text)
    {
        var path = Path.Combine(Content, BundleLayout.AssetsFolderName, BundleLayout.PackageFolderName, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}

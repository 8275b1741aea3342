using System.Text;
using AssetBundles;
using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Pack;

namespace Moonshell.Shell.Tests.assets;

/// <summary>A game's content packed by the real packer into a temporary packaged-content folder, which becomes the shell's.</summary>
/// <remarks>
/// Bundles: a.assetbundle and b.assetbundle depend on common.assetbundle; the chain x -> y -> z;
/// lua.assetbundle; seven single-file bundles many/m1_bytes.assetbundle ... m7; and gone.assetbundle,
/// whose file is deleted after packing.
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

    public PackedContent()
    {
        Root = Directory.CreateTempSubdirectory("shell-assets").FullName;
        Write("A/a.template", """{"ref": {"asset": "Common/c.bytes"}}""");
        Write("A/a2.bytes", "a2");
        Write("B/b.template", """{"ref": {"asset": "Common/c.bytes"}}""");
        Write("Common/c.bytes", "common");
        Write("X/x.template", """{"ref": {"asset": "Y/y.template"}}""");
        Write("Y/y.template", """{"ref": {"asset": "Z/z.bytes"}}""");
        Write("Z/z.bytes", "z");
        Write("Lua/GameMain.lua", "return {}");
        Write("Gone/g.bytes", "g");
        for (int i = 1; i <= 7; i++)
            Write($"Many/m{i}.bytes", $"m{i}");
        File.WriteAllText(Path.Combine(Content, "bundles.json"), """
            {"bundles": [
              {"path": "A"}, {"path": "B"}, {"path": "Common"}, {"path": "X"}, {"path": "Y"}, {"path": "Z"},
              {"path": "Lua"}, {"path": "Gone"}, {"path": "Many", "mode": "file"}
            ]}
            """);
        Result = Packer.Pack(Content, Output);
        File.Delete(BundleFile(Gone));
        ShellPaths.StreamingAssetsPath = Output;
        ShellPaths.PersistentDataPath = Path.Combine(Root, "persistent");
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
        var path = Path.Combine(Content, "Assets", "AssetsPackage", assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}

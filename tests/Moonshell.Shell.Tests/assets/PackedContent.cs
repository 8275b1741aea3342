using System.Text;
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
        ["A"] = [("A/a.template", TextUser("Common/c.bytes")), ("A/a2.bytes", "a2")],
        ["B"] = [("B/b.template", TextUser("Common/c.bytes"))],
        ["Common"] = [("Common/c.bytes", "common")],
        // The debug client's fields are the ones a file can name a template with.
        ["X"] = [("X/x.template", """{"root": {"components": [{"type": "DebugClient", "fields": {"prefabGrid": {"asset": "Y/y.template"}}}]}}""")],
        ["Y"] = [("Y/y.template", TextUser("Z/z.bytes"))],
        ["Z"] = [("Z/z.bytes", "z")],
        ["Lua"] = [("Lua/GameMain.lua", "return {}")],
        ["Gone"] = [("Gone/g.bytes", "g")],
        ["Many"] = Enumerable.Range(1, 7).Select(i => ($"Many/m{i}.bytes", $"m{i}")).ToArray(),
    };

    // A template whose parameter list names a text asset: the reference that makes its bundle depend on the text's.
    private static string TextUser(string text) =>
        $$$"""{"root": {"components": [{"type": "LuaParameter", "fields": {"textAssetList": [{"name": "t", "textAsset": {"asset": "{{{text}}}"}}]}}]}}""";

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

    private readonly ContentFolder _folder = new("shell-assets", "content", "packaged");

    public PackedContent(params string[] folders)
    {
        var packed = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var folder in folders)
            Include(folder, packed);
        foreach (var (path, text) in packed.SelectMany(f => Files[f]))
            _folder.Add(path, text);
        var rules = packed.Select(f => f == "Many" ? """{"path": "Many", "mode": "file"}""" : $$"""{"path": "{{f}}"}""");
        Result = _folder.Rules("{\"bundles\": [" + string.Join(", ", rules) + "]}").Pack();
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

    public string Root => _folder.Root;

    public string Content => _folder.Content;

    public string Output => _folder.Output;

    public PackResult Result { get; }

    public string BundleFile(string bundleName) => _folder.BundleFile(bundleName);

    /// <summary>Replaces a packed bundle file with other bytes.</summary>
    public void Overwrite(string bundleName, byte[] data) => File.WriteAllBytes(BundleFile(bundleName), data);

    /// <summary>Replaces a packed bundle with one made of the given entries (in-bundle name, text).</summary>
    public void Rewrite(string bundleName, params (string Entry, string Text)[] entries) =>
        Overwrite(bundleName, BundleWriter.Write(entries.Select(e => new KeyValuePair<string, byte[]>(e.Entry, Encoding.UTF8.GetBytes(e.Text)))));

    public void Dispose()
    {
        ShellPaths.ResetToDefaults();
        _folder.Dispose();
    }
}

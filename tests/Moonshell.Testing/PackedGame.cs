using System.Text.Json.Nodes;
using Moonshell.Engine.Content;
using Moonshell.Pack;

namespace Moonshell.Tests;

/// <summary>A small game packed by the real packer into a temporary game folder (its packaged content in <c>content</c>), with a data folder beside it.</summary>
/// <remarks>
/// Every file given goes below Assets/AssetsPackage; "Lua" forms lua.assetbundle and every other top
/// folder a bundle of its own. A Lua source "x.lua" is loaded as the module x.
/// </remarks>
public sealed class PackedGame : IDisposable
{
    private readonly ContentFolder _folder;

    /// <summary>Packs text files.</summary>
    public PackedGame(params (string Path, string Text)[] files)
        : this([], files)
    {
    }

    /// <summary>Packs text files and binary files (images) together.</summary>
    /// <param name="gameFolder">The game folder's name inside the temporary folder.</param>
    /// <param name="readContent">False packs the files unread (see <see cref="Packer.Pack"/>).</param>
    public PackedGame(IEnumerable<(string Path, byte[] Bytes)> binaries, (string Path, string Text)[] files, string gameFolder = "game", bool readContent = true)
    {
        _folder = new ContentFolder("game", "source", Path.Combine(gameFolder, BundleLayout.ContentFolderName));
        GameFolder = Path.Combine(Root, gameFolder);
        var folders = new SortedSet<string>(StringComparer.Ordinal) { "Lua" };
        foreach (var (path, text) in files)
        {
            _folder.Add(path, text);
            folders.Add(path.Split('/')[0]);
        }
        foreach (var (path, bytes) in binaries)
        {
            _folder.Add(path, bytes);
            folders.Add(path.Split('/')[0]);
        }
        if (!files.Any(f => f.Path.StartsWith("Lua/", StringComparison.Ordinal)))
            _folder.Add("Lua/Empty.lua", "return {}");
        _folder.BundlePerFolder(folders).Pack(readContent);
    }

    /// <summary>Packs text files the packer would refuse (a script that does not compile), to see how a run reports them.</summary>
    public static PackedGame Unread(params (string Path, string Text)[] files) => new([], files, readContent: false);

    private PackedGame(ContentFolder folder)
    {
        _folder = folder;
        GameFolder = Path.GetDirectoryName(folder.Output)!;
    }

    /// <summary>Packs the sample game (samples/hello) into a game folder of its own.</summary>
    public static PackedGame Sample(string stem = "hello") => From(Repository.Sample, stem);

    /// <summary>Packs a source folder (rules file and Assets/AssetsPackage) into a game folder of its own.</summary>
    public static PackedGame From(string source, string stem)
    {
        var folder = new ContentFolder(stem, source, Path.Combine("game", BundleLayout.ContentFolderName));
        folder.Pack();
        return new PackedGame(folder);
    }

    /// <summary>Gets the temporary folder that holds everything of the game.</summary>
    public string Root => _folder.Root;

    /// <summary>Gets the content folder the game was packed from.</summary>
    public string Source => _folder.Content;

    /// <summary>Gets the game folder a run is given.</summary>
    public string GameFolder { get; }

    /// <summary>Gets the packaged-content folder.</summary>
    public string Content => _folder.Output;

    /// <summary>Gets a persistent data folder for runs of the game.</summary>
    public string Data => Path.Combine(Root, "data");

    public string BundleFile(string name) => _folder.BundleFile(name);

    /// <summary>Adds files (their folders packed as bundles of their own) and packs the game again.</summary>
    public void AddAndRepack(params (string Path, byte[] Data)[] files)
    {
        string rulesFile = Path.Combine(Source, PackRules.FileName);
        var rules = JsonNode.Parse(File.ReadAllText(rulesFile))!;
        var bundles = rules["bundles"]!.AsArray();
        foreach (var (path, data) in files)
        {
            _folder.Add(path, data);
            string folder = path.Split('/')[0];
            if (!bundles.Any(b => (string?)b!["path"] == folder))
                bundles.Add(new JsonObject { ["path"] = folder });
        }
        _folder.Rules(rules.ToJsonString());
        Directory.Delete(Content, recursive: true);
        _folder.Pack();
    }

    public void Dispose() => _folder.Dispose();
}

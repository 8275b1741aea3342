using Moonshell.Engine;
using Moonshell.Pack;

namespace Moonshell.Shell.Tests.lua;

/// <summary>A small game packed by the real packer into a temporary game folder, whose content folder becomes the shell's.</summary>
/// <remarks>
/// Every file given goes below Assets/AssetsPackage; "Lua" forms lua.assetbundle and every other top
/// folder a bundle of its own. A Lua source "x.lua" is loaded as the module x.
/// </remarks>
internal sealed class TestGame : IDisposable
{
    public TestGame(params (string Path, string Text)[] files)
        : this([], files)
    {
    }

    /// <summary>Packs text files and binary files (images) together.</summary>
    public TestGame(IEnumerable<(string Path, byte[] Bytes)> binaries, params (string Path, string Text)[] files)
    {
        Root = Directory.CreateTempSubdirectory("shell-game").FullName;
        var folders = new SortedSet<string>(StringComparer.Ordinal) { "Lua" };
        foreach (var (path, text) in files)
        {
            string full = Path.Combine(Source, "Assets", "AssetsPackage", path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
            folders.Add(path.Split('/')[0]);
        }
        foreach (var (path, bytes) in binaries)
        {
            string full = Path.Combine(Source, "Assets", "AssetsPackage", path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            folders.Add(path.Split('/')[0]);
        }
        Directory.CreateDirectory(Path.Combine(Source, "Assets", "AssetsPackage", "Lua"));
        if (!files.Any(f => f.Path.StartsWith("Lua/", StringComparison.Ordinal)))
            File.WriteAllText(Path.Combine(Source, "Assets", "AssetsPackage", "Lua", "Empty.lua"), "return {}");
        File.WriteAllText(Path.Combine(Source, "bundles.json"),
            "{\"bundles\": [" + string.Join(", ", folders.Select(f => $"{{\"path\": \"{f}\"}}")) + "]}");
        Packer.Pack(Source, Content);
        UseFolders();
    }

    public string Root { get; }

    /// <summary>Adds files (their folders packed as bundles of their own) and packs the game again.</summary>
    public void AddAndRepack(params (string Path, byte[] Data)[] files)
    {
        var rules = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(Source, "bundles.json")))!;
        var bundles = rules["bundles"]!.AsArray();
        foreach (var (path, data) in files)
        {
            string full = Path.Combine(Source, "Assets", "AssetsPackage", path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, data);
            string folder = path.Split('/')[0];
            if (!bundles.Any(b => (string?)b!["path"] == folder))
                bundles.Add(new System.Text.Json.Nodes.JsonObject { ["path"] = folder });
        }
        File.WriteAllText(Path.Combine(Source, "bundles.json"), rules.ToJsonString());
        Directory.Delete(Content, recursive: true);
        Packer.Pack(Source, Content);
    }

    public string Source => Path.Combine(Root, "source");

    public string GameFolder => Path.Combine(Root, "game");

    public string Content => Path.Combine(GameFolder, "content");

    public string Data => Path.Combine(Root, "data");

    public string BundleFile(string name) => Path.Combine(Content, "AssetBundles", name);

    /// <summary>Points the shell's folders at this game (a new engine does not reset them).</summary>
    public void UseFolders()
    {
        ShellPaths.StreamingAssetsPath = Content;
        ShellPaths.PersistentDataPath = Data;
    }

    /// <summary>Builds the start scene with its launch object, as the program does.</summary>
    public static GameLaunch BuildStartScene(HeadlessHost host, bool standalone = true)
    {
        GameLaunch? launch = null;
        int index = host.Engine.Scenes.AddScene("Launch", _ =>
        {
            launch = new GameObject("GameLaunch").AddComponent<GameLaunch>();
            launch.startStandalone = standalone;
        });
        host.Engine.Scenes.LoadScene(index);
        return launch!;
    }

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
}

/// <summary>Reads values back from the Lua host's environment.</summary>
internal static class LuaProbe
{
    public static object? Eval(string expression) =>
        XLuaManager.Instance!.GetLuaEnv()!.DoString("return " + expression)[0];

    public static T Eval<T>(string expression) => (T)Eval(expression)!;
}

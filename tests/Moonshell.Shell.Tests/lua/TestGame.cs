using Moonshell.Engine;

namespace Moonshell.Shell.Tests.lua;

/// <summary>A small game packed by the real packer (see <see cref="PackedGame"/>) whose folders become the shell's.</summary>
internal sealed class TestGame : IDisposable
{
    private readonly PackedGame _game;

    public TestGame(params (string Path, string Text)[] files)
        : this([], files)
    {
    }

    /// <summary>Packs text files and binary files (images) together.</summary>
    public TestGame(IEnumerable<(string Path, byte[] Bytes)> binaries, params (string Path, string Text)[] files)
        : this(new PackedGame(binaries, files))
    {
    }

    private TestGame(PackedGame game)
    {
        _game = game;
        UseFolders();
    }

    /// <summary>Packs text files the packer would refuse (a script that does not compile), to see how the shell reports them.</summary>
    public static TestGame Unread(params (string Path, string Text)[] files) => new(PackedGame.Unread(files));

    public string Root => _game.Root;

    /// <summary>Adds files (their folders packed as bundles of their own) and packs the game again.</summary>
    public void AddAndRepack(params (string Path, byte[] Data)[] files) => _game.AddAndRepack(files);

    public string GameFolder => _game.GameFolder;

    public string Content => _game.Content;

    public string Data => _game.Data;

    public string BundleFile(string name) => _game.BundleFile(name);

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
        _game.Dispose();
    }
}

/// <summary>Reads values back from the Lua host's environment.</summary>
internal static class LuaProbe
{
    public static object? Eval(string expression) =>
        XLuaManager.Instance!.GetLuaEnv()!.DoString("return " + expression)[0];

    public static T Eval<T>(string expression) => (T)Eval(expression)!;
}

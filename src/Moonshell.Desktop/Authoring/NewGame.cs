namespace Moonshell.Desktop.Authoring;

/// <summary>The command "moonshell new &lt;folder&gt;", which writes a small working game to start from.</summary>
/// <remarks>
/// The game is the program's own copy of the folder Authoring/Template (a rules file, GameMain, a scene with a
/// camera, a sprite and a label, the sprite's image), carried as resources named "template/&lt;path&gt;".
/// </remarks>
internal static class NewGame
{
    /// <summary>The command's usage text.</summary>
    public const string Usage = """
        usage: moonshell new <folder>
          writes a small working game (bundles.json, Lua/GameMain.lua, a scene, a sprite) into <folder>,
          which must be new or empty; then "moonshell <folder>" runs it. Exit status: 0 written,
          1 not written (the folder is not empty, or cannot be written), 2 wrong usage.
        """;

    private const string ResourcePrefix = "template/";

    /// <summary>Runs the command with the arguments after "new": 0 when written, 1 when not, 2 for wrong usage.</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        if (args.Any(a => a is "-h" or "--help"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (args.Count != 1 || args[0].StartsWith('-'))
        {
            Console.Error.WriteLine(args.FirstOrDefault(a => a.StartsWith('-')) is string option
                ? $"new: unknown argument '{option}'"
                : $"new: needs one folder, got {args.Count} arguments");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        string folder = args[0];
        if (File.Exists(folder))
            return Refuse($"{folder} is a file; give a new or empty folder");
        if (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any())
            return Refuse($"the folder {folder} is not empty; give a new or empty folder");
        try
        {
            foreach (var (path, bytes) in Files())
            {
                string file = Path.Combine(folder, path);
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, bytes);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"new: error: {e.Message}");
            return 1;
        }
        Console.WriteLine($"new: wrote a game to {folder}; run it with: moonshell {folder}");
        return 0;
    }

    /// <summary>Returns the game's files, by path relative to its folder, in path order.</summary>
    public static IEnumerable<(string Path, byte[] Bytes)> Files()
    {
        var assembly = typeof(NewGame).Assembly;
        foreach (string name in assembly.GetManifestResourceNames().Where(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using Stream stream = assembly.GetManifestResourceStream(name)!;
            using var bytes = new MemoryStream();
            stream.CopyTo(bytes);
            yield return (name[ResourcePrefix.Length..], bytes.ToArray());
        }
    }

    private static int Refuse(string why)
    {
        Console.Error.WriteLine($"new: {why}; nothing was written");
        return 1;
    }
}

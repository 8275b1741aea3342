using Moonshell.Engine.Content;

namespace Moonshell.Pack;

/// <summary>The command "moonshell pack &lt;source folder&gt; &lt;game folder&gt;", which packs a game's source into a game folder a run takes.</summary>
public static class PackCommand
{
    /// <summary>The command's usage text.</summary>
    public static readonly string Usage = $"""
        usage: moonshell pack <source folder> <game folder>
          reads <source folder>/{PackRules.FileName} and every file below <source folder>/{BundleLayout.PackageFolder},
          writes <game folder>/{BundleLayout.ContentFolderName}/{BundleLayout.BundleFolderName} (replacing an earlier pack), which
          "moonshell <game folder>" runs. Exit status: 0 packed, 1 faulty content (the message names
          the file), 2 wrong usage.
        """;

    /// <summary>Runs the command with the arguments after "pack": 0 when packed, 1 for faulty content, 2 for wrong usage.</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        if (args.Any(a => a is "-h" or "--help"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (args.Count != 2 || args.Any(a => a.StartsWith('-')))
        {
            Console.Error.WriteLine(args.FirstOrDefault(a => a.StartsWith('-')) is string option
                ? $"pack: unknown argument '{option}'"
                : $"pack: needs a source folder and a game folder, got {args.Count} argument{(args.Count == 1 ? "" : "s")}");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        try
        {
            var result = Packer.Pack(args[0], Path.Combine(args[1], BundleLayout.ContentFolderName));
            Console.WriteLine($"pack: wrote {result.Bundles.Count + 1} bundles to {result.OutputFolder}");
            return 0;
        }
        catch (Exception e) when (e is PackException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"pack: error: {e.Message}");
            return 1;
        }
    }
}

using Moonshell.Engine.Content;

namespace Moonshell.Pack;

/// <summary>Builds the AssetBundles folder of a game from its content folder.</summary>
public static class Program
{
    /// <summary>Runs "pack &lt;content folder&gt; &lt;output folder&gt;": 0 when packed, 1 for faulty content, 2 for wrong usage.</summary>
    public static int Main(string[] args)
    {
        if (args.Length != 2 || args.Any(a => a is "-h" or "--help"))
        {
            Console.Error.WriteLine("usage: pack <content folder> <output folder>");
            Console.Error.WriteLine($"  reads <content folder>/{PackRules.FileName} and <content folder>/{BundleLayout.PackagePrefix}...,");
            Console.Error.WriteLine($"  writes <output folder>/{BundleLayout.BundleFolderName}");
            return 2;
        }
        try
        {
            var result = Packer.Pack(args[0], args[1]);
            Console.WriteLine($"pack: wrote {result.Bundles.Count + 1} bundles to {result.OutputFolder}");
            return 0;
        }
        catch (PackException e)
        {
            Console.Error.WriteLine($"pack: error: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"pack: error: {e.Message}");
            return 1;
        }
    }
}

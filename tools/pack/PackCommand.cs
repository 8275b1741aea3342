/*
 * Turns the arguments after "pack" into one Packer.Pack call and its outcome into an exit status.
 * Run answers a help request first, then sorts the arguments into a key file and folders, reads
 * the key if one is named, and packs. Wrong usage leaves through Wrong with 2 before a file is
 * read or written; a key or pack failure caught in Run prints one error line and gives 1.
 */
using System.Security.Cryptography;
using Moonshell.Engine.Content;

namespace Moonshell.Pack;

/// <summary>The command "moonshell pack [--sign KEY] &lt;source folder&gt; &lt;game folder&gt;", which packs a game's source into a game folder a run takes.</summary>
public static class PackCommand
{
    /// <summary>The command's usage text.</summary>
    public static readonly string Usage = $"""
        usage: moonshell pack [--sign <private key file>] <source folder> <game folder>
          reads <source folder>/{PackRules.FileName} and every file below <source folder>/{BundleLayout.PackageFolder},
          writes <game folder>/{BundleLayout.ContentFolderName}/{BundleLayout.BundleFolderName} (replacing an earlier pack), which
          "moonshell <game folder>" runs. Exit status: 0 packed, 1 faulty content (the message names
          the file), 2 wrong usage.
          --sign KEY  signs the manifest for content updates with the private key in the PEM file KEY
                      (ECDSA P-256, as "moonshell keygen" writes it), whose public half is the game's
                      "updateKey" in {GameSettings.FileName}; writes {BundleLayout.BundleFolderName}/{UpdateSignature.FileName}
        """;

    /// <summary>Runs the command with the arguments after "pack": 0 when packed, 1 for faulty content, 2 for wrong usage.</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        // Looked for at every position, even right after --sign, so help wins over wrong usage.
        if (args.Any(a => a is "-h" or "--help"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        var folders = new List<string>();
        string? keyFile = null;
        for (int i = 0; i < args.Count; i++)
        {
            // The argument after --sign is taken as it stands, so a key path may begin with '-'. A
            // --sign that comes last or a second time falls to the next branch: "--sign a --sign
            // b" returns 2.
            if (args[i] == "--sign" && i + 1 < args.Count && keyFile is null)
                keyFile = args[++i];
            else if (args[i].StartsWith('-'))
                return Wrong(args[i] == "--sign" ? "pack: --sign needs one private key file" : $"pack: unknown argument '{args[i]}'");
            else
                folders.Add(args[i]);
        }
        if (folders.Count != 2)
            return Wrong($"pack: needs a source folder and a game folder, got {folders.Count} argument{(folders.Count == 1 ? "" : "s")}");
        ECDsa? key = null;
        try
        {
            if (keyFile is not null)
            {
                // A FormatException is caught here, where the message can name the key file; the
                // outer catch does not list that type. A missing key file raises an IOException
                // and goes to the outer catch.
                try
                {
                    key = UpdateSignature.ReadPrivateKey(File.ReadAllText(keyFile));
                }
                catch (FormatException e)
                {
                    Console.Error.WriteLine($"pack: error: {keyFile}: {e.Message}");
                    return 1;
                }
            }
            var result = Packer.Pack(folders[0], Path.Combine(folders[1], BundleLayout.ContentFolderName), signingKey: key);
            Console.WriteLine($"pack: wrote {result.Bundles.Count + 1} bundles to {result.OutputFolder}{(key is null ? "" : ", signed")}");
            return 0;
        }
        catch (Exception e) when (e is PackException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"pack: error: {e.Message}");
            return 1;
        }
        finally
        {
            // Runs on the early return above too; key is still null when no key was named or
            // reading it failed.
            key?.Dispose();
        }
    }

    private static int Wrong(string message)
    {
        Console.Error.WriteLine(message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}

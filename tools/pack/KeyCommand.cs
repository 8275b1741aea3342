using System.Security.Cryptography;
using Moonshell.Engine.Content;

namespace Moonshell.Pack;

/// <summary>The command "moonshell keygen &lt;private key file&gt;", which makes the key pair content updates are signed with.</summary>
public static class KeyCommand
{
    /// <summary>The command's usage text.</summary>
    public static readonly string Usage = $"""
        usage: moonshell keygen <private key file>
          writes a new ECDSA P-256 private key as a PEM file (readable by its owner only; keep it out of the
          game and its source) and prints the public key to put into the game's {GameSettings.FileName} as "updateKey".
          "moonshell pack --sign <private key file> ..." signs updates with it. Refuses a file that exists.
        """;

    /// <summary>Runs the command with the arguments after "keygen": 0 written, 1 not written, 2 wrong usage.</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        if (args.Any(a => a is "-h" or "--help"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (args.Count != 1 || args[0].StartsWith('-'))
        {
            Console.Error.WriteLine("keygen: needs one private key file to write");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        string file = args[0];
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        try
        {
            // CreateNew: an existing key is never overwritten, since the games it signs for would refuse every later update.
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using var writer = new StreamWriter(file, System.Text.Encoding.ASCII, options);
            writer.Write(key.ExportPkcs8PrivateKeyPem());
            writer.Write('\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"keygen: error: {file}: {e.Message}");
            return 1;
        }
        Console.WriteLine($"keygen: wrote the private key {file}; the game's {GameSettings.FileName} names its public key:");
        Console.WriteLine($"  \"updateKey\": \"{UpdateSignature.PublicKeyText(key)}\"");
        return 0;
    }
}

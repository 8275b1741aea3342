using System.Security.Cryptography;
using System.Text;

namespace Moonshell.Engine.Content;

/// <summary>The signature of a content update: ECDSA over the NIST P-256 curve with SHA-256, over the exact bytes of the manifest bundle.</summary>
/// <remarks>
/// The signature file lies beside the manifest bundle as "AssetBundles.sig", one line:
/// <c>ecdsa-p256-sha256 &lt;base64 of the 64-byte r||s signature&gt;</c>. A game that takes updates names its
/// public key in its settings (<see cref="GameSettings.UpdateKey"/>) as the base64 of the key's
/// SubjectPublicKeyInfo, the body of a PEM "PUBLIC KEY" block; the private key stays with whoever packs
/// updates (a PEM file, "PRIVATE KEY" or "EC PRIVATE KEY", such as <c>moonshell keygen</c> or openssl writes).
/// </remarks>
public static class UpdateSignature
{
    /// <summary>The signature file's name, beside the manifest bundle.</summary>
    public const string FileName = BundleLayout.ManifestBundleName + ".sig";

    /// <summary>The scheme's name, the first word of the signature file.</summary>
    public const string Scheme = "ecdsa-p256-sha256";

    /// <summary>The most bytes a signature file may have.</summary>
    public const int MaxFileBytes = 1024;

    /// <summary>Returns the signature file's text for <paramref name="data"/>, signed with the private key.</summary>
    public static string Sign(byte[] data, ECDsa privateKey) =>
        $"{Scheme} {Convert.ToBase64String(privateKey.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))}\n";

    /// <summary>Reads a private key from a PEM file's text; throws <see cref="FormatException"/> saying what is wrong.</summary>
    public static ECDsa ReadPrivateKey(string pem)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            var parameters = key.ExportParameters(includePrivateParameters: true);
            if (parameters.D is null)
                throw new FormatException("the file holds a public key, not a private one");
            if (parameters.Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
                throw new FormatException($"the key is on the curve {parameters.Curve.Oid.FriendlyName ?? parameters.Curve.Oid.Value}, not P-256");
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new FormatException($"not a PEM private key of ECDSA P-256: {e.Message}", e);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>Returns the public key text a game's settings name (the base64 of its SubjectPublicKeyInfo).</summary>
    public static string PublicKeyText(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <summary>Returns why the text is not a P-256 public key, or null when it is one.</summary>
    public static string? PublicKeyProblem(string text)
    {
        using var key = ReadPublicKey(text, out string? problem);
        return problem;
    }

    /// <summary>Returns null when <paramref name="signatureFile"/> is a valid signature of <paramref name="data"/> by the public key, else why not.</summary>
    public static string? Check(byte[] data, byte[] signatureFile, string publicKeyText)
    {
        using var key = ReadPublicKey(publicKeyText, out string? keyProblem);
        if (key is null)
            return $"the game's update key is not usable: {keyProblem}";
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(signatureFile).Trim();
        }
        catch (DecoderFallbackException)
        {
            return "the signature file is not text";
        }
        string[] words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length != 2 || words[0] != Scheme)
            return $"the signature file is not one line \"{Scheme} <base64>\"";
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(words[1]);
        }
        catch (FormatException)
        {
            return "the signature is not base64";
        }
        return key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)
            ? null
            : "the signature does not match the manifest and the game's update key";
    }

    private static ECDsa? ReadPublicKey(string text, out string? problem)
    {
        problem = null;
        byte[] spki;
        try
        {
            spki = Convert.FromBase64String(text.Trim());
        }
        catch (FormatException)
        {
            problem = "it is not base64";
            return null;
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(spki, out int read);
            if (read != spki.Length)
                problem = "it has bytes after the key";
            else if (key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
                problem = "it is not a key on the curve P-256";
        }
        catch (CryptographicException e)
        {
            problem = $"it is not an ECDSA public key ({e.Message})";
        }
        if (problem is null)
            return key;
        key.Dispose();
        return null;
    }
}

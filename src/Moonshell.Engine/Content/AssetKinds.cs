namespace Moonshell.Engine.Content;

/// <summary>Decodes a bundle entry of a kind a module added: its bytes, its in-bundle name, and a finder for the assets it names by asset path (its own bundle first, then the open ones).</summary>
public delegate Asset AssetDecoder(byte[] data, string entryName, Func<string, Type, Asset?> findReferenced);

// The asset kinds engine modules add by file ending (EngineModuleBuilder.AssetKind), beside those content
// itself knows. They are added while the engine's modules register, once per process, and only read after.
internal static class AssetKinds
{
    [KeptAcrossResets("the kinds the modules added, once per process when they register")]
    private static readonly Dictionary<string, (Type MainType, AssetDecoder Decode)> s_added = new(StringComparer.Ordinal);

    public static void Add(string extension, Type mainType, AssetDecoder decode)
    {
        ArgumentNullException.ThrowIfNull(extension);
        ArgumentNullException.ThrowIfNull(mainType);
        ArgumentNullException.ThrowIfNull(decode);
        if (extension.Length < 2 || extension[0] != '.' || extension != extension.ToLowerInvariant() || extension.IndexOfAny(['.', '/'], 1) >= 0)
            throw new ArgumentException($"'{extension}' is not a lower-case file ending such as \".skeleton\"", nameof(extension));
        if (!typeof(Asset).IsAssignableFrom(mainType))
            throw new ArgumentException($"{mainType.FullName} is not an asset type", nameof(mainType));
        if (AssetNames.KindOf("x" + extension) != AssetKind.Binary)
            throw new ArgumentException($"the file ending '{extension}' already has a kind");
        s_added.Add(extension, (mainType, decode));
    }

    public static bool Contains(string extension)
    {
        GameEngine.EnsureModules();
        return s_added.ContainsKey(extension);
    }

    public static bool TryFind(string extension, out (Type MainType, AssetDecoder Decode) kind)
    {
        GameEngine.EnsureModules();
        return s_added.TryGetValue(extension, out kind);
    }
}

namespace Moonshell.Engine.Content;

/// <summary>Reports a bundle that cannot be read or an asset in it that cannot be decoded.</summary>
public class AssetBundleException : Exception
{
    /// <summary>Creates the exception for the named bundle (and entry, when one is concerned).</summary>
    public AssetBundleException(string bundleName, string? entryName, string message, Exception? inner = null)
        : base(message, inner)
    {
        BundleName = bundleName;
        EntryName = entryName;
    }

    /// <summary>Gets the name of the bundle concerned.</summary>
    public string BundleName { get; }

    /// <summary>Gets the in-bundle name of the entry concerned, or null when the whole bundle is.</summary>
    public string? EntryName { get; }
}

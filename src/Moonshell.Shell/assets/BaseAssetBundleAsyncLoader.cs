using Moonshell.Engine.Content;

namespace Moonshell.Shell.Assets;

/// <summary>What a bundle load returns: the bundle's name and, once known, the open bundle.</summary>
public abstract class BaseAssetBundleAsyncLoader : ResourceAsyncOperation
{
    /// <summary>The bundle being loaded.</summary>
    public string? assetbundleName;

    /// <summary>The open bundle, once known (null when the bundle could not be read).</summary>
    public AssetBundle? assetbundle;

    /// <summary>Empties both fields.</summary>
    public override void Dispose()
    {
        assetbundleName = null;
        assetbundle = null;
    }
}

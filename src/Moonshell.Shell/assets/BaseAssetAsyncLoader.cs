using Moonshell.Engine.Content;

namespace Moonshell.Shell.Assets;

/// <summary>What an asset load returns: the loaded asset, once known (it may stay empty).</summary>
public abstract class BaseAssetAsyncLoader : ResourceAsyncOperation
{
    /// <summary>The loaded asset, or null (not loaded yet, or not found).</summary>
    public Asset? asset;

    /// <summary>Empties the asset.</summary>
    public override void Dispose()
    {
        asset = null;
    }
}

using Moonshell.Engine.Content;

namespace Moonshell.Engine.Skeletons;

/// <summary>A skeleton file loaded from a bundle (.skeleton): the shared data skeleton components are built from.</summary>
public sealed class SkeletonAsset : Asset
{
    /// <summary>Wraps loaded skeleton data as an asset.</summary>
    public SkeletonAsset(SkeletonData data, string name = "")
    {
        skeletonData = data ?? throw new ArgumentNullException(nameof(data));
        this.name = name.Length > 0 ? name : data.name;
    }

    /// <summary>Gets the skeleton data.</summary>
    public SkeletonData skeletonData { get; }
}

using Moonshell.Engine.Content;

namespace Moonshell.Engine.Skeletons;

/// <summary>Skeletons: the skeleton file kind (<see cref="SkeletonFormat"/>), the world and UI skeleton components, bone anchors and animation-event bindings.</summary>
public sealed class SkeletonsModule : IEngineModule
{
    /// <inheritdoc/>
    public void Register(EngineModuleBuilder module) => module
        .Component<WorldSkeleton>().Component<UISkeleton>()
        .Component<SkeletonBoneAnchors>().Component<BoneAnchor>()
        .Component<AnimationEventBinding>()
        .AssetKind(SkeletonFormat.Extension, typeof(SkeletonAsset), static (data, entryName, find) => new SkeletonAsset(
            SkeletonFormat.Read(TextAsset.DecodeUtf8(data), entryName, find),
            AssetNames.DisplayName(entryName)));
}

using Moonshell.Engine.Gestures;
using Moonshell.Engine.Physics;
using Moonshell.Engine.Physics2D;
using Moonshell.Engine.Routes;
using Moonshell.Engine.Skeletons;

namespace Moonshell.Engine;

/// <summary>Registers the drawing components so scene and template files can name them.</summary>
public static class RenderingComponents
{
    /// <summary>Registers <see cref="Camera"/>, <see cref="SpriteRenderer"/>, <see cref="TextLabel"/>, the colliders, the waypoint circuit, <see cref="MeshRenderer"/>, the skeleton components and the event bindings with <paramref name="registry"/>.</summary>
    public static ComponentRegistry Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        return registry.Register<Camera>().Register<SpriteRenderer>().Register<TextLabel>()
            .Register<BoxCollider2D>().Register<CircleCollider2D>().Register<PolygonCollider2D>().Register<BoxCollider>()
            .Register<WaypointCircuit>()
            .Register<MeshRenderer>().Register<WorldSkeleton>().Register<UISkeleton>()
            .Register<SkeletonBoneAnchors>().Register<BoneAnchor>()
            .Register<GestureBinding>().Register<AnimationEventBinding>();
    }
}

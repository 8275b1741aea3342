namespace Moonshell.Engine;

/// <summary>Registers the drawing components so scene and template files can name them.</summary>
/// <remarks>The feature modules' components (colliders, skeletons, UI, ...) are registered by the modules themselves (<see cref="EngineModuleBuilder.Component{T}"/>).</remarks>
public static class RenderingComponents
{
    /// <summary>Registers <see cref="Camera"/>, <see cref="SpriteRenderer"/>, <see cref="TextLabel"/> and <see cref="MeshRenderer"/> with <paramref name="registry"/>.</summary>
    public static ComponentRegistry Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        return registry.Register<Camera>().Register<SpriteRenderer>().Register<TextLabel>().Register<MeshRenderer>();
    }
}

namespace Moonshell.Engine.Physics;

/// <summary>3D box colliders that answer ray casts (<see cref="Physics.Raycast(Ray, out RaycastHit, float, int)"/>); they take no part in the 2D contacts.</summary>
public sealed class PhysicsModule : IEngineModule
{
    /// <inheritdoc/>
    public void Register(EngineModuleBuilder module) => module
        .Component<BoxCollider>()
        .Feature(static _ => new BoxColliderList());
}

// The enabled 3D box colliders of one engine, for ray casts.
internal sealed class BoxColliderList : List<BoxCollider>
{
}

/// <summary>Reaches an engine's 3D box colliders.</summary>
internal static class PhysicsEngine
{
    extension(GameEngine engine)
    {
        internal BoxColliderList Boxes => engine.Feature<BoxColliderList>();
    }
}

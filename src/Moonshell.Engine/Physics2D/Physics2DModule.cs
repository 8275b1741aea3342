namespace Moonshell.Engine.Physics2D;

/// <summary>2D colliders: their trigger contacts at each physics step, the pointer's presses on them before Update, and the queries.</summary>
public sealed class Physics2DModule : IEngineModule
{
    /// <inheritdoc/>
    public void Register(EngineModuleBuilder module) => module
        .Component<BoxCollider2D>().Component<CircleCollider2D>().Component<PolygonCollider2D>()
        .Feature(static _ => new ColliderSet())
        .Feature(static _ => new Physics2DWorld())
        .Phase(FramePoint.FixedStep, static e => e.Physics2D.StepTriggers)
        .Phase(FramePoint.BeforeUpdate, static e =>
        {
            var colliders = e.Colliders;
            var input = e.Input;
            return () => colliders.DispatchPointer(input);
        });
}

/// <summary>Reaches an engine's 2D colliders.</summary>
public static class Physics2DEngine
{
    extension(GameEngine engine)
    {
        /// <summary>Gets the enabled 2D colliders and the pointer's presses on them.</summary>
        public ColliderSet Colliders => engine.Feature<ColliderSet>();

        internal Physics2DWorld Physics2D => engine.Feature<Physics2DWorld>();
    }
}

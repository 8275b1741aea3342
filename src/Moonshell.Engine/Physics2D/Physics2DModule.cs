namespace Moonshell.Engine.Physics2D;

/// <summary>2D physics: bodies, colliders and joints stepped at each physics step (then their collision and trigger contacts), the pointer's presses on colliders before Update, and the queries.</summary>
public sealed class Physics2DModule : IEngineModule
{
    /// <inheritdoc/>
    public void Register(EngineModuleBuilder module) => module
        .Component<BoxCollider2D>().Component<CircleCollider2D>().Component<PolygonCollider2D>()
        .Component<Rigidbody2D>()
        .Component<DistanceJoint2D>().Component<SpringJoint2D>().Component<HingeJoint2D>().Component<FixedJoint2D>()
        .Feature(static _ => new ColliderSet())
        .Feature(static _ => new LayerCollisions())
        .Feature(static e => new Physics2DWorld(e.Feature<LayerCollisions>()))
        .Feature(static e => new BodyWorld(e.Feature<LayerCollisions>()))
        .Phase(FramePoint.FixedStep, static e =>
        {
            var bodies = e.Bodies;
            var time = e.Time;
            return () => bodies.Step(time.fixedDeltaTime);
        })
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

        internal BodyWorld Bodies => engine.Feature<BodyWorld>();

        /// <summary>Gets the managed bytes the physics library allocated inside this engine's steps so far; a step's allocation less these is the shell's own (for benchmarks).</summary>
        public long PhysicsLibraryBytes => engine.Feature<BodyWorld>().LibraryBytes;

        internal LayerCollisions Layers => engine.Feature<LayerCollisions>();
    }
}

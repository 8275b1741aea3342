namespace Moonshell.Engine.Tweens;

/// <summary>Tweens, stepped right after Update by the frame's game time.</summary>
public sealed class TweensModule : IEngineModule
{
    /// <inheritdoc/>
    public void Register(EngineModuleBuilder module) => module
        .Feature(static _ => new TweenEngine())
        .Phase(FramePoint.AfterUpdate, static e =>
        {
            var tweens = e.Tweens;
            var time = e.Time;
            return () => tweens.Update(time.deltaTime);
        });
}

/// <summary>Reaches an engine's tweens.</summary>
public static class TweensEngine
{
    extension(GameEngine engine)
    {
        /// <summary>Gets the tweens, stepped every frame after Update.</summary>
        public TweenEngine Tweens => engine.Feature<TweenEngine>();
    }
}

namespace Moonshell.Engine.Gestures;

/// <summary>Touch gestures: the recogniser reads each frame's touches right after the input hooks.</summary>
public sealed class GesturesModule : IEngineModule
{
    /// <inheritdoc/>
    public void Register(EngineModuleBuilder module) => module
        .Component<GestureBinding>()
        .Feature(static e => new GestureRecognizer(e))
        .Phase(FramePoint.AfterInput, static e => e.Gestures.Update);
}

/// <summary>Reaches an engine's gesture recogniser.</summary>
public static class GesturesEngine
{
    extension(GameEngine engine)
    {
        /// <summary>Gets the touch-gesture recogniser.</summary>
        public GestureRecognizer Gestures => engine.Feature<GestureRecognizer>();
    }
}

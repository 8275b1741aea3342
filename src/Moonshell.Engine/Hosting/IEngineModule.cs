namespace Moonshell.Engine;

/// <summary>A feature of the engine (the UI, 2D physics, tweens, ...) that the core composes without knowing it.</summary>
/// <remarks>
/// A module declares its parts once per process in <see cref="Register"/>: the components files may name, the
/// asset kinds bundles load, the state it keeps per engine, its calls at the frame's points
/// (<see cref="FramePoint"/>) and the process-wide state it empties on reset. Every engine is made with the
/// modules listed in <c>Modules/StandardModules.cs</c>; a new feature is a module in its own folder and
/// namespace, and one line of that list.
/// </remarks>
public interface IEngineModule
{
    /// <summary>Declares the module's parts to the builder.</summary>
    void Register(EngineModuleBuilder module);
}

namespace Moonshell.Engine.Routes;

/// <summary>Routes: waypoint circuits objects follow.</summary>
public sealed class RoutesModule : IEngineModule
{
    /// <inheritdoc/>
    public void Register(EngineModuleBuilder module) => module.Component<WaypointCircuit>();
}

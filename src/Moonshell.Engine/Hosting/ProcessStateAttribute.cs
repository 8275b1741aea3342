namespace Moonshell.Engine;

/// <summary>Marks a static field (or auto-property) as process-wide state that a reset registered with <see cref="GameEngine.RegisterReset"/> empties.</summary>
/// <remarks>
/// The type that holds the state registers the reset from its static constructor (or, for the log and
/// the current engine, <see cref="GameEngine.ResetProcessState"/> empties it itself). A test finds every
/// static field of the program that is neither read-only nor marked with this or
/// <see cref="KeptAcrossResetsAttribute"/>, so new state cannot be left out of the reset unnoticed.
/// </remarks>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = false)]
public sealed class ProcessStateAttribute : Attribute
{
}

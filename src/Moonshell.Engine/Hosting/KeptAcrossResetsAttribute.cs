namespace Moonshell.Engine;

/// <summary>Marks a static field (or auto-property) that a new engine keeps on purpose: a setting made before the engine, a cache or table valid for the whole process, a native handle, a count of live resources.</summary>
/// <remarks>The reason says why emptying it with the rest of the process state (<see cref="ProcessStateAttribute"/>) would be wrong.</remarks>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = false)]
public sealed class KeptAcrossResetsAttribute(string reason) : Attribute
{
    /// <summary>Gets why the value outlives a reset.</summary>
    public string Reason { get; } = reason;
}

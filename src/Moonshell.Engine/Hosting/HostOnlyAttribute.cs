namespace Moonshell.Engine;

/// <summary>Marks a public member as the host's (renderer, shell, tools, tests): the game scripts do not see it.</summary>
/// <remarks>
/// For what the host must reach across assemblies but a script must not: the renderer's counters and
/// drawing data, internal hooks, console switches, limits on outside input. The shell's binding table
/// leaves these members out of every class it shows to Lua.
/// </remarks>
[AttributeUsage(AttributeTargets.Constructor | AttributeTargets.Method | AttributeTargets.Property
    | AttributeTargets.Field | AttributeTargets.Event, Inherited = true)]
public sealed class HostOnlyAttribute : Attribute
{
}

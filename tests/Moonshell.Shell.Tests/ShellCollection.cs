namespace Moonshell.Shell.Tests;

/// <summary>Tests that make an engine or touch singletons, pools or settings share process-wide state, so they never run in parallel.</summary>
[CollectionDefinition("Shell", DisableParallelization = true)]
public sealed class ShellCollection
{
}

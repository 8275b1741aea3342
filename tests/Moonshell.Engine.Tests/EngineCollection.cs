namespace Moonshell.Engine.Tests;

/// <summary>Every test that makes an engine touches process-wide state, so they never run in parallel.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}

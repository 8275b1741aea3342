namespace Moonshell.Lua.Tests;

/// <summary>Tests that read process-wide figures (managed memory) or set static fixtures run alone.</summary>
[CollectionDefinition("process-wide statics", DisableParallelization = true)]
public sealed class ProcessWideCollection
{
}

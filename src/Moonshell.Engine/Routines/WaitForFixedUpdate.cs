namespace Moonshell.Engine;

/// <summary>A wait value: resume after the next physics step (after its FixedUpdates and physics hooks).</summary>
public sealed class WaitForFixedUpdate
{
}

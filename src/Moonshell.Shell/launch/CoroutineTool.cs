namespace Moonshell.Shell.Launch;

/// <summary>A component singleton on which static code runs its frame routines.</summary>
public sealed class CoroutineTool : MonoSingleton<CoroutineTool>
{
}

namespace Moonshell.Engine;

/// <summary>A wait value: resume at the end of the current frame, after rendering and the GUI pass.</summary>
public sealed class WaitForEndOfFrame
{
}

namespace Moonshell.Engine;

/// <summary>A wait value: resume after some seconds of real time (not scaled).</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => waitTime = seconds;

    /// <summary>Gets the real seconds to wait.</summary>
    public float waitTime { get; }
}

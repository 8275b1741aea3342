namespace Moonshell.Engine;

/// <summary>A wait value: resume after some seconds of game time (scaled by the time scale).</summary>
/// <remarks>Holds no state of its own, so one instance may be yielded again and again.</remarks>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => this.seconds = seconds;

    /// <summary>Gets the game seconds to wait.</summary>
    public float seconds { get; }
}

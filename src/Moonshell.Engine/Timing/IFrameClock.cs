namespace Moonshell.Engine;

/// <summary>Supplies real time to the frame loop; the engine never reads a system clock itself.</summary>
public interface IFrameClock
{
    /// <summary>Returns the real seconds that passed since the previous call (the first call: since the clock started).</summary>
    double NextFrame();

    /// <summary>Gets the real seconds since the clock started.</summary>
    double Elapsed { get; }
}

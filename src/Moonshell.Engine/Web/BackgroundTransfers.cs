namespace Moonshell.Engine.Web;

/// <summary>The process's background transfers (bundle files, web requests) as a host that steps frames sees them.</summary>
public static class BackgroundTransfers
{
    /// <summary>Waits until no background transfer is in flight, or the time is up; true when none is.</summary>
    /// <remarks>Wakes as the last transfer finishes. Hosts call it between frames, never game code.</remarks>
    public static bool WaitUntilSettled(TimeSpan limit) => WebRequest.WaitUntilSettled(limit);
}

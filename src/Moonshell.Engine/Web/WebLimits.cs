namespace Moonshell.Engine.Web;

/// <summary>The limits every http(s) request of the process starts with: the most answer bytes and the time-out of the whole transfer.</summary>
/// <remarks>
/// An answer arrives whole in memory, so a longer one fails its request instead of exhausting the
/// process; the bytes are counted as they come out of a compressed answer's decoding, so a small
/// compressed body cannot unpack into gigabytes. The time-out keeps a silent or trickling server
/// from holding a request for ever. A request may set either of its own before it is sent.
/// </remarks>
public static class WebLimits
{
    /// <summary>The most answer bytes a request accepts unless it sets its own: 64 MiB, counted after decoding.</summary>
    public const long MaxResponseBytes = 64L << 20;

    /// <summary>The seconds a transfer may take in all unless the request sets its own: 60.</summary>
    public const int DefaultTimeoutSeconds = 60;

    static WebLimits() => GameEngine.RegisterReset(() => TimeoutSeconds = DefaultTimeoutSeconds);

    /// <summary>Gets or sets the time-out new requests start with (<see cref="DefaultTimeoutSeconds"/> unless a host, or a test, shortens it).</summary>
    [ProcessState]
    [HostOnly]
    public static int TimeoutSeconds { get; set; } = DefaultTimeoutSeconds;
}

namespace Moonshell.Shell.Net;

/// <summary>The most bytes of one HTTP answer the networking classes accept.</summary>
/// <remarks>An answer arrives whole in memory (and as a Lua string), so a longer one fails its request instead of exhausting the process.</remarks>
public static class ResponseLimit
{
    /// <summary>The limit: 64 MiB.</summary>
    public const long MaxBytes = Moonshell.Engine.Web.WebLimits.MaxResponseBytes;
}

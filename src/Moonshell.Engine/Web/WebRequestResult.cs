namespace Moonshell.Engine.Web;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>The request is still running.</summary>
    InProgress,
    /// <summary>The bytes arrived (and decoded, when a bundle was asked for).</summary>
    Success,
    /// <summary>The bytes could not be fetched: a missing file, no connection, a broken transfer or a time-out.</summary>
    ConnectionError,
    /// <summary>The server answered with a status other than 2xx.</summary>
    ProtocolError,
    /// <summary>The bytes arrived but are not a readable bundle.</summary>
    DataProcessingError,
}

using Moonshell.Engine.Web;

namespace Moonshell.Shell.Net;

/// <summary>The kind of a <see cref="SimpleHttp"/> request.</summary>
public enum HTTP_TYPE
{
    /// <summary>A GET with the headers and no body.</summary>
    GET = 0,
    /// <summary>A POST of the body bytes (a GET when there are none).</summary>
    POST = 1,
}

/// <summary>The description of one <see cref="SimpleHttp"/> request.</summary>
public sealed class HttpInfo
{
    /// <summary>The address of the request.</summary>
    public string? url;

    /// <summary>GET or POST.</summary>
    public HTTP_TYPE type;

    /// <summary>Sent as request headers, one header per entry.</summary>
    public Dictionary<string, string>? formData;

    /// <summary>The request body.</summary>
    public byte[]? byteData;

    /// <summary>The time-out in seconds of game time.</summary>
    public float timeOut = 10;

    /// <summary>Called once with the finished request, or with nothing on time-out.</summary>
    public Action<WebRequest?>? callbackDel;
}

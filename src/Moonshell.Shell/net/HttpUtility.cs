using System.Net;
using System.Text;
using Moonshell.Engine;

namespace Moonshell.Shell.Net;

/// <summary>Blocking form requests: GET and POST a form built from a text map and return the answer's body, or nothing.</summary>
/// <remarks>
/// Network failures, time-outs, statuses other than 200 and reading failures are not raised: the
/// cause is written to standard output and the result is nothing. https answers are checked by the
/// platform's certificate validation (chain and host name). Calls from several threads may run at once.
/// </remarks>
public static class HttpUtility
{
    /// <summary>The user agent every request names.</summary>
    public const string DEFAULT_USER_AGENT = "Mozilla/4.0 (compatible; MSIE 6.0; Windows NT 5.2; SV1; .NET CLR 1.1.4322; .NET CLR 2.0.50727)";

    /// <summary>The text encoding of forms and answers.</summary>
    public static readonly Encoding ENCODING = new UTF8Encoding(false);

    /// <summary>The time-out in milliseconds for sending a request and getting its answer.</summary>
    public const int CON_TIMEOUT = 8000;

    /// <summary>The time-out in milliseconds of each read of an answer's body.</summary>
    public const int READ_WRITE_TIMEOUT = 8000;

    /// <summary>The most milliseconds one request may take in all, from sending to the answer's last byte (each read keeps its own time-out too).</summary>
    public const int TOTAL_TIMEOUT = 30000;

    // The whole-request deadline; tests shorten it.
    [ProcessState]
    internal static TimeSpan TotalTimeout { get; set; } = TimeSpan.FromMilliseconds(TOTAL_TIMEOUT);

    static HttpUtility() => GameEngine.RegisterReset(() => TotalTimeout = TimeSpan.FromMilliseconds(TOTAL_TIMEOUT));

    private const string FormContentType = "application/x-www-form-urlencoded";

    // At most 512 connections to one server; no "Expect: 100-continue" on requests with a body.
    [KeptAcrossResets("one HTTP client for the process, so connections are pooled across engines")]
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = 512,
        ConnectTimeout = TimeSpan.FromMilliseconds(CON_TIMEOUT),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Sends a blocking GET of <paramref name="url"/> followed directly by the form text; returns the body of a 200 answer, else nothing.</summary>
    /// <exception cref="ArgumentNullException">The url or the parameters are missing.</exception>
    public static string? Get(string? url, IDictionary<string, string>? parameters)
    {
        CheckArguments(url, parameters);
        string? form = getStrParameter(parameters);
        if (form is null)
            return null;
        using var request = getRequest(url + form, "GET");
        using var deadline = new CancellationTokenSource(TotalTimeout);
        return OpenRead(Send(request, "GET", url!, deadline.Token), deadline.Token);
    }

    /// <summary>Sends a blocking POST of the form text to <paramref name="url"/>; returns the body of a 200 answer, else nothing.</summary>
    /// <exception cref="ArgumentNullException">The url or the parameters are missing.</exception>
    public static string? Post(string? url, IDictionary<string, string>? parameters)
    {
        CheckArguments(url, parameters);
        string? form = getStrParameter(parameters);
        using var request = getRequest(url!, "POST");
        if (form is null)
            return null;
        request.Content = new ByteArrayContent(ENCODING.GetBytes(form));
        request.Content.Headers.TryAddWithoutValidation("Content-Type", FormContentType);
        using var deadline = new CancellationTokenSource(TotalTimeout);
        return OpenRead(Send(request, "POST", url!, deadline.Token), deadline.Token);
    }

    /// <summary>Returns the form text of <paramref name="parameters"/> ("a=1&amp;b=2", keys and values percent-encoded), or nothing for no entries.</summary>
    public static string? getStrParameter(IDictionary<string, string>? parameters) =>
        parameters is null || parameters.Count == 0 ? null : FormEncoding.Encode(parameters);

    /// <summary>Makes a request for <paramref name="url"/> with the method, the user agent and, for https, HTTP/1.0; not yet sent.</summary>
    public static HttpRequestMessage getRequest(string url, string method)
    {
        var request = new HttpRequestMessage(new HttpMethod(method), url);
        request.Headers.TryAddWithoutValidation("User-Agent", DEFAULT_USER_AGENT);
        request.Headers.ExpectContinue = false;
        if (url.StartsWith("https", StringComparison.OrdinalIgnoreCase))
        {
            request.Version = HttpVersion.Version10;
            request.VersionPolicy = HttpVersionPolicy.RequestVersionOrLower;
        }
        return request;
    }

    /// <summary>Reads a 200 answer's body as UTF-8 text; nothing for no answer, another status or a failed read. Closes the answer.</summary>
    public static string? OpenReadWithHttps(HttpResponseMessage? response)
    {
        using var deadline = new CancellationTokenSource(TotalTimeout);
        return OpenRead(response, deadline.Token);
    }

    // Reads the body until the whole-request deadline at most: a server that trickles a byte just
    // inside each read's time-out would otherwise hold the calling (main) thread for as long as it likes.
    private static string? OpenRead(HttpResponseMessage? response, CancellationToken deadline)
    {
        if (response is null)
            return null;
        using (response)
        {
            if (response.StatusCode != HttpStatusCode.OK)
                return null;
            try
            {
                using var stream = response.Content.ReadAsStream();
                return ENCODING.GetString(ReadAll(stream, deadline));
            }
            catch (Exception e) when (e is IOException or HttpRequestException or OperationCanceledException or InvalidDataException)
            {
                Console.WriteLine($"HttpUtility: reading the answer of {response.RequestMessage?.RequestUri} failed: {e.Message}");
                return null;
            }
        }
    }

    private static void CheckArguments(string? url, IDictionary<string, string>? parameters)
    {
        if (string.IsNullOrEmpty(url))
            throw new ArgumentNullException(nameof(url), "HttpUtility: the url is missing");
        ArgumentNullException.ThrowIfNull(parameters, nameof(parameters));
    }

    // Sends and waits for the answer's headers; a failure or an error status is written out and gives nothing.
    private static HttpResponseMessage? Send(HttpRequestMessage request, string method, string url, CancellationToken deadline)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(deadline);
        timeout.CancelAfter(CON_TIMEOUT);
        HttpResponseMessage response;
        try
        {
            response = s_client.Send(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
        }
        catch (OperationCanceledException)
        {
            Console.WriteLine($"HttpUtility: {method} {url} failed: no answer within {(deadline.IsCancellationRequested ? TotalTimeout.TotalMilliseconds : CON_TIMEOUT)} ms");
            return null;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or NotSupportedException)
        {
            Console.WriteLine($"HttpUtility: {method} {url} failed: {Describe(e)}");
            return null;
        }
        if ((int)response.StatusCode >= 400)
        {
            Console.WriteLine($"HttpUtility: {method} {url} failed: the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
            response.Dispose();
            return null;
        }
        return response;
    }

    // Each read has its own time-out, and all of them end at the deadline; an answer longer than the limit is a reading failure.
    private static byte[] ReadAll(Stream stream, CancellationToken deadline)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        while (true)
        {
            int n;
            using (var readTimeout = CancellationTokenSource.CreateLinkedTokenSource(deadline))
            {
                readTimeout.CancelAfter(READ_WRITE_TIMEOUT);
                try
                {
                    n = stream.ReadAsync(chunk, readTimeout.Token).AsTask().GetAwaiter().GetResult();
                }
                catch (OperationCanceledException) when (deadline.IsCancellationRequested)
                {
                    throw new IOException($"no complete answer within {TotalTimeout.TotalMilliseconds} ms");
                }
            }
            if (n == 0)
                return buffer.ToArray();
            if (buffer.Length + n > ResponseLimit.MaxBytes)
                throw new IOException($"the answer is longer than the {ResponseLimit.MaxBytes} bytes accepted");
            buffer.Write(chunk, 0, n);
        }
    }

    private static string Describe(Exception e) =>
        e.InnerException is null ? e.Message : $"{e.Message} ({e.InnerException.Message})";
}

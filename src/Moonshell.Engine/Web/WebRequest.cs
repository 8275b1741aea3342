using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using Moonshell.Engine.Content;

namespace Moonshell.Engine.Web;

/// <summary>A GET of a local file, a file:// URL or an http(s) URL, transferred (and decoded) in the background and polled per frame.</summary>
/// <remarks>
/// The transfer runs on the thread pool; nothing here touches the frame loop. The owner polls
/// <see cref="isDone"/> once per frame and then reads the result on its own thread. Results are
/// published before <see cref="isDone"/> turns true, so reading them after it is safe.
/// </remarks>
public sealed partial class WebRequest : IDisposable, IKeepWaiting
{
    private const int ChunkSize = 81920;
    private const int InitialBufferLimit = 4 << 20;
    private const int SmallAnswerLimit = 64 << 10;

    // The HTTP client is made on the first http(s) request: a game that reads only its bundle files
    // never loads the HTTP stack (a few milliseconds of its start-up).
    private static class Http
    {
        [KeptAcrossResets("one HTTP client for the process, so connections are pooled across engines")]
        public static readonly HttpClient Client = Make(DecompressionMethods.All);

        // Requests that send only the headers their caller set: no Accept-Encoding, no decoding.
        [KeptAcrossResets("one HTTP client for the process, so connections are pooled across engines")]
        public static readonly HttpClient Plain = Make(DecompressionMethods.None);

        private static HttpClient Make(DecompressionMethods decompression) => new(new SocketsHttpHandler
        {
            AutomaticDecompression = decompression,
            ConnectTimeout = TimeSpan.FromSeconds(30),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    private readonly object _gate = new();
    private readonly CancellationTokenSource _cancel = new();
    private readonly List<KeyValuePair<string, string>> _requestHeaders = [];
    private readonly Uri? _httpUri;
    private readonly string? _filePath;
    private volatile bool _done;
    private bool _started;
    private bool _disposed;
    private bool _bundleTaken;
    private long _received;
    private long _expected = -1;
    private byte[] _bytes = [];
    private byte[]? _pooled;
    private int _pooledLength;
    private bool _readIntoPool;
    private bool _runFinished;
    private string? _text;
    private string _error = string.Empty;
    private AssetBundle? _bundle;
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Creates a request for a local path, a file:// URL or an http(s) URL; <see cref="Send"/> starts it.</summary>
    /// <exception cref="ArgumentException">The URL is empty, malformed, or of a scheme that cannot be fetched.</exception>
    public WebRequest(string url)
    {
        if (string.IsNullOrWhiteSpace(url))
            throw new ArgumentException("a web request needs a URL or a file path", nameof(url));
        this.url = url;
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out _httpUri))
                throw new ArgumentException($"'{url}' is not a valid URL", nameof(url));
        }
        else if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var fileUri) || !fileUri.IsFile)
                throw new ArgumentException($"'{url}' is not a valid file URL", nameof(url));
            if (!fileUri.IsLoopback && fileUri.Host.Length > 0)
                throw new ArgumentException($"file URL '{url}' names the host '{fileUri.Host}'; only local files can be read", nameof(url));
            // A file URL's path is unescaped once here; "file://localhost/x" names the local "/x"
            // (the URL class would read that host as a network share).
            _filePath = fileUri.Host.Length > 0 ? Uri.UnescapeDataString(fileUri.AbsolutePath) : fileUri.LocalPath;
        }
        else if (Uri.TryCreate(url, UriKind.Absolute, out var other) && !other.IsFile && other.Scheme.Length > 1)
        {
            throw new ArgumentException($"'{url}' has the scheme '{other.Scheme}', which cannot be fetched", nameof(url));
        }
        else
        {
            _filePath = Path.GetFullPath(url);
        }
    }

    /// <summary>Starts a GET of the URL at once.</summary>
    public static WebRequest Get(string url) => new WebRequest(url).Send();

    /// <summary>Starts a GET of the URL at once and decodes the bytes as a bundle of the given name (by default the URL's file name).</summary>
    public static WebRequest GetAssetBundle(string url, string? bundleName = null) =>
        new WebRequest(url) { decodeAssetBundle = true, assetBundleName = bundleName }.Send();

    /// <summary>Gets the URL (or path) as given.</summary>
    public string url { get; }

    /// <summary>Gets or sets, before sending, whether the bytes are to be decoded as a bundle.</summary>
    public bool decodeAssetBundle { get; set; }

    /// <summary>Gets or sets, before sending, the name the decoded bundle gets; by default the URL's last path part.</summary>
    public string? assetBundleName { get; set; }

    /// <summary>Gets or sets, before sending, the time-out in seconds for the whole transfer (60 unless set, see <see cref="WebLimits"/>); 0 waits for ever.</summary>
    public int timeout { get; set; } = WebLimits.TimeoutSeconds;

    /// <summary>Gets or sets, before sending, the HTTP method ("GET" unless set); files are always read.</summary>
    public string method { get; set; } = "GET";

    /// <summary>Gets or sets, before sending, the request body (none unless set), sent with <see cref="uploadContentType"/>.</summary>
    public byte[]? uploadData { get; set; }

    /// <summary>Gets or sets, before sending, the content type of <see cref="uploadData"/>.</summary>
    public string uploadContentType { get; set; } = "application/octet-stream";

    /// <summary>Gets or sets, before sending, whether the answer's body is kept (read and dropped when not).</summary>
    public bool storeResponseBody { get; set; } = true;

    /// <summary>Gets or sets, before sending, whether a request with a body asks for "Expect: 100-continue" first.</summary>
    public bool useHttpContinue { get; set; }

    /// <summary>Gets or sets, before sending, whether an http(s) request offers to take compressed answers (Accept-Encoding) and decodes them; true unless set.</summary>
    [HostOnly]
    public bool acceptCompression { get; set; } = true;

    /// <summary>Gets or sets, before sending, the most answer bytes accepted, counted after decoding (64 MiB unless set); a longer answer fails the request.</summary>
    public long maxResponseBytes { get; set; } = WebLimits.MaxResponseBytes;

    /// <summary>Gets whether the request has finished, with or without an error.</summary>
    public bool isDone => _done;

    /// <summary>Gets the opposite of <see cref="isDone"/>, for a frame routine waiting on the request.</summary>
    public bool keepWaiting => !_done;

    /// <summary>Gets how far the transfer is, from 0 to 1; 1 once done, 0 while the size is unknown.</summary>
    public float progress
    {
        get
        {
            if (_done)
                return 1f;
            var expected = Interlocked.Read(ref _expected);
            if (expected <= 0)
                return 0f;
            // Held below 1 until decoding has finished too.
            return Math.Min(0.99f, (float)Interlocked.Read(ref _received) / expected);
        }
    }

    /// <summary>Gets how the request ended.</summary>
    public WebRequestResult result { get; private set; }

    /// <summary>Gets the error text, naming the cause; empty on success and while running.</summary>
    public string error => _done ? _error : string.Empty;

    /// <summary>Gets the HTTP status code; 200 for a file read, 0 when nothing answered.</summary>
    public long responseCode { get; private set; }

    /// <summary>Gets the received bytes (also the body of an error answer); empty while running.</summary>
    /// <remarks>A bundle file read into a pooled buffer is copied out on the first call; after <see cref="Dispose"/> it is empty then.</remarks>
    public byte[] bytes => _done ? ReceivedBytes() : [];

    /// <summary>Gets the received bytes as UTF-8 text, without a leading byte-order mark.</summary>
    public string text => _done ? _text ??= TextAsset.DecodeUtf8(ReceivedBytes()) : string.Empty;

    /// <summary>Gets the decoded bundle, or null when none was asked for or the request failed; whoever reads it owns it.</summary>
    public AssetBundle? assetBundle
    {
        get
        {
            if (!_done)
                return null;
            lock (_gate)
            {
                if (_bundle is not null)
                    _bundleTaken = true;
                return _bundle;
            }
        }
    }

    /// <summary>Sets a header to send; call before <see cref="Send"/>.</summary>
    /// <exception cref="ArgumentException">The name is not a header name, or the value holds a line break or another control character.</exception>
    public void SetRequestHeader(string name, string value)
    {
        if (_started)
            throw new InvalidOperationException("headers must be set before the request is sent");
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        // Headers are sent unvalidated, so a line break in a value would start a header (or a body) of its own.
        if (name.Length == 0 || !name.All(IsHeaderNameChar))
            throw new ArgumentException($"'{name}' is not a header name: a header name is letters, digits and !#$%&'*+-.^_`|~ only", nameof(name));
        if (value.Any(c => (c < ' ' && c != '\t') || c == '\x7f'))
            throw new ArgumentException($"the value of header '{name}' holds a line break or another control character", nameof(value));
        _requestHeaders.Add(new(name, value));
    }

    private static bool IsHeaderNameChar(char c) => char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-.^_`|~".Contains(c);

    /// <summary>Returns the response headers (empty for files and while running).</summary>
    public IReadOnlyDictionary<string, string> GetResponseHeaders() => _done ? _responseHeaders : new Dictionary<string, string>();

    [KeptAcrossResets("counts the transfers still running on other threads; each takes itself off as it ends")]
    private static int s_inFlight;
    private static readonly object s_settled = new();

    /// <summary>Gets the number of requests of the process whose background transfer has not finished yet.</summary>
    /// <remarks><see cref="HeadlessHost.StepSettled"/> waits for it between frames, so that loads finish after the same number of frames every run.</remarks>
    internal static int inFlightCount => Volatile.Read(ref s_inFlight);

    /// <summary>Waits until no background transfer of the process is in flight, or the time is up; true when none is.</summary>
    /// <remarks>The last transfer to finish wakes the waiter at once, so a settled frame waits no longer than the transfers take.</remarks>
    internal static bool WaitUntilSettled(TimeSpan limit)
    {
        if (inFlightCount == 0)
            return true;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        lock (s_settled)
        {
            while (inFlightCount > 0)
            {
                var left = limit - watch.Elapsed;
                if (left <= TimeSpan.Zero)
                    return false;
                Monitor.Wait(s_settled, left);
            }
        }
        return true;
    }

    private static void TransferFinished()
    {
        if (Interlocked.Decrement(ref s_inFlight) != 0)
            return;
        lock (s_settled)
            Monitor.PulseAll(s_settled);
    }

    /// <summary>Starts the transfer in the background; a request is sent once.</summary>
    public WebRequest Send()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_started)
                throw new InvalidOperationException($"the request for '{url}' was sent already");
            _started = true;
        }
        if (timeout > 0)
            _cancel.CancelAfter(TimeSpan.FromSeconds(timeout));
        Interlocked.Increment(ref s_inFlight);
        _ = Task.Run(RunAsync);
        return this;
    }

    /// <summary>Stops the transfer if it still runs, closes a decoded bundle that nobody took and gives back a pooled read buffer.</summary>
    public void Dispose()
    {
        AssetBundle? orphan = null;
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            if (_bundle is not null && !_bundleTaken)
                orphan = _bundle;
            _bundle = null;
            // While the transfer still runs it owns the pooled buffer; it gives it back when it ends.
            if (_runFinished)
                ReleasePooled();
        }
        _cancel.Cancel();
        orphan?.Unload(true);
    }

    private async Task RunAsync()
    {
        try
        {
            if (_httpUri is not null)
                await FetchHttpAsync(_httpUri).ConfigureAwait(false);
            else
                ReadFile(_filePath!);
            if (result == WebRequestResult.InProgress && decodeAssetBundle)
                DecodeBundle();
            if (result == WebRequestResult.InProgress)
                result = WebRequestResult.Success;
        }
        catch (OperationCanceledException)
        {
            Fail(WebRequestResult.ConnectionError, _disposed
                ? $"Request aborted: {url}"
                : $"Request timeout: no complete answer from {url} within {timeout} s");
        }
        catch (Exception e)
        {
            // Nothing a transfer meets may escape a thread-pool thread; it becomes the request's error.
            Fail(WebRequestResult.ConnectionError, $"Transport failure for {url}: {e.Message}");
        }
        finally
        {
            lock (_gate)
            {
                _runFinished = true;
                if (_disposed)
                    ReleasePooled();
            }
            _done = true;
            TransferFinished();
        }
    }

    private async Task FetchHttpAsync(Uri uri)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), uri);
        if (uploadData is not null)
        {
            request.Content = new ByteArrayContent(uploadData);
            request.Content.Headers.TryAddWithoutValidation("Content-Type", uploadContentType);
            request.Headers.ExpectContinue = useHttpContinue;
        }
        foreach (var (name, value) in _requestHeaders)
            if (!request.Headers.TryAddWithoutValidation(name, value))
                request.Content?.Headers.TryAddWithoutValidation(name, value);
        HttpResponseMessage response;
        try
        {
            response = await (acceptCompression ? Http.Client : Http.Plain).SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            Fail(WebRequestResult.ConnectionError, $"Cannot connect to destination host {uri.Authority}: {Describe(e)}");
            return;
        }
        using (response)
        {
            responseCode = (long)response.StatusCode;
            _responseHeaders = CollectHeaders(response.Headers, response.Content.Headers);
            var length = response.Content.Headers.ContentLength;
            if (length > maxResponseBytes)
            {
                Fail(WebRequestResult.ConnectionError, $"Answer too large: {url} declares {length} bytes, more than the {maxResponseBytes} accepted");
                return;
            }
            if (length is not null)
                Interlocked.Exchange(ref _expected, length.Value);
            var stream = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
            {
                try
                {
                    _bytes = await ReadAllAsync(stream, length ?? -1).ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or HttpRequestException)
                {
                    Fail(WebRequestResult.ConnectionError,
                        $"Transport failure for {url}: the connection broke after {Interlocked.Read(ref _received)} bytes of the answer ({Describe(e)})");
                    return;
                }
            }
            if (!response.IsSuccessStatusCode)
            {
                var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? response.StatusCode.ToString() : response.ReasonPhrase;
                Fail(WebRequestResult.ProtocolError, $"HTTP/{response.Version.Major}.{response.Version.Minor} {responseCode} {reason}");
            }
        }
    }

    private async Task<byte[]> ReadAllAsync(Stream stream, long expected)
    {
        // A small declared length is read straight into an array of that size; a sender that sends more
        // than it declared goes on through the general path below.
        byte[]? exact = null;
        int filled = 0;
        if (expected > 0 && expected <= SmallAnswerLimit && storeResponseBody)
        {
            exact = new byte[expected];
            while (filled < exact.Length)
            {
                var n = await stream.ReadAsync(exact.AsMemory(filled), _cancel.Token).ConfigureAwait(false);
                if (n == 0)
                    return exact[..filled];
                filled += n;
                Interlocked.Add(ref _received, n);
            }
        }
        // The declared length only sizes the first buffer, up to a cap: a sender may declare far more than it sends.
        using var buffer = expected > 0 ? new MemoryStream((int)Math.Min(expected, InitialBufferLimit)) : new MemoryStream();
        var chunk = System.Buffers.ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            while (true)
            {
                var n = await stream.ReadAsync(chunk, _cancel.Token).ConfigureAwait(false);
                if (n == 0)
                    break;
                if (Interlocked.Add(ref _received, n) > maxResponseBytes)
                    throw new IOException($"the answer is longer than the {maxResponseBytes} bytes accepted");
                if (exact is not null && buffer.Length == 0)
                    buffer.Write(exact, 0, filled);
                if (storeResponseBody)
                    buffer.Write(chunk, 0, n);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(chunk);
        }
        return exact is not null && buffer.Length == 0 ? exact : buffer.ToArray();
    }

    private void DecodeBundle()
    {
        var bundleName = assetBundleName ?? DefaultBundleName();
        AssetBundle bundle;
        try
        {
            // Inflating and checking every entry here, off the main thread, leaves the loads there only decoding.
            bundle = _pooled is null
                ? AssetBundle.LoadAndReadFromMemory(_bytes, bundleName)
                : AssetBundle.LoadAndReadFromMemory(_pooled, _pooledLength, bundleName);
        }
        catch (AssetBundleException e)
        {
            Fail(WebRequestResult.DataProcessingError, $"Unreadable bundle from {url}: {e.Message}");
            return;
        }
        lock (_gate)
        {
            if (!_disposed)
            {
                _bundle = bundle;
                return;
            }
        }
        bundle.Unload(true);
    }

    private string DefaultBundleName()
    {
        // Only the http path is still escaped; a file path was unescaped when the URL was read, and a plain path is taken as it stands.
        var path = _httpUri?.AbsolutePath ?? _filePath ?? url;
        var slash = path.LastIndexOfAny(['/', '\\']);
        var name = slash < 0 ? path : path[(slash + 1)..];
        return _httpUri is null ? name : Uri.UnescapeDataString(name);
    }

    private void Fail(WebRequestResult kind, string message)
    {
        result = kind;
        _error = message;
    }

    private static string Describe(Exception e)
    {
        for (var inner = e; inner is not null; inner = inner.InnerException)
            if (inner is SocketException socket)
                return $"{socket.Message} ({socket.SocketErrorCode})";
        return e.InnerException is null ? e.Message : $"{e.Message} {e.InnerException.Message}";
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseHeaders headers, HttpContentHeaders content)
    {
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in headers.Concat(content))
            all[name] = string.Join(", ", values);
        return all;
    }
}

using System.Collections;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Text;
using Moonshell.Engine;
using Moonshell.Engine.Web;
using Moonshell.Lua;
using Moonshell.Shell.Launch;
using Moonshell.Shell.Lua;
using Moonshell.Shell.LuaBridge;

namespace Moonshell.Shell.Net;

/// <summary>Makes the scripts' HTTP requests and reports each one, finished or failed, to the Lua listeners of "kOnRequestCompleted".</summary>
/// <remarks>
/// <para>Each request runs in a frame routine of its own on this component and is reported exactly once,
/// with failures as values of the result (<see cref="DynamicDictionary"/>: "requestId", "error",
/// "isNetworkError", "responseCode", "responseBody", "responseHeaders"). Transfers run in the
/// background; the frame only polls them. A routine stops without reporting when this object is
/// deactivated or destroyed.</para>
/// <para>The listener registry is made on first use; until then completions are dropped.</para>
/// </remarks>
public class NetworkManager : MonoSingleton<NetworkManager>
{
    /// <summary>The event name of a finished request.</summary>
    public const string kOnRequestCompleted = "kOnRequestCompleted";

    /// <summary>The environment variable that sets the default host of <see cref="CheckNetWorkLink"/>.</summary>
    public const string ProbeHostVariable = "MOONSHELL_PROBE_HOST";

    private const float ProbeStep = 0.1f;

    /// <summary>Kept for the scripts; no operation reads it.</summary>
    public string ip = "";

    /// <summary>Kept for the scripts; no operation reads it.</summary>
    public string port = "";

    private ILuaEventEmitter? m_Emitter;

    /// <summary>Gets or sets how <see cref="CheckNetWorkLink"/> pings: (host, time-out, cancel) to the round trip in milliseconds, or -1 when no reply came; an ICMP echo unless set.</summary>
    /// <remarks>Tests set it to a ping that never answers (no address of this machine stays silent to an echo).</remarks>
    [HostOnly]
    public Func<string, TimeSpan, CancellationToken, Task<long>> SendPing { get; set; } = IcmpPing;

    /// <summary>Gets the host <see cref="CheckNetWorkLink"/> pings when given none: <see cref="ProbeHostVariable"/>, else a public DNS resolver's address.</summary>
    public static string DefaultProbeHost =>
        Environment.GetEnvironmentVariable(ProbeHostVariable) is { Length: > 0 } host ? host : "8.8.8.8";

    /// <summary>The registry's operations.</summary>
    public interface ILuaEventEmitter : LuaBridge.ILuaEventEmitter
    {
    }

    /// <summary>One listener of the service's registry.</summary>
    public class LuaEventListener : LuaBridge.LuaEventListener
    {
    }

    /// <summary>The service's own listener registry, with the behaviour of every emitter.</summary>
    public class LuaEventEmitter<T> : LuaBridge.LuaEventEmitter<T>, ILuaEventEmitter
        where T : LuaEventListener, new()
    {
    }

    /// <summary>Gets the listener registry, making it on first use.</summary>
    public virtual ILuaEventEmitter Emitter => m_Emitter ??= new LuaEventEmitter<LuaEventListener>();

    /// <summary>Adds a listener (the registry is made if needed); true when added.</summary>
    public virtual bool AddListener(string? key, LuaFunction? luaFunc, LuaTable? luaTable = null) =>
        Emitter.AddListener(key, luaFunc, luaTable);

    /// <summary>Removes the first listener with that function and table under the key.</summary>
    public virtual void RemoveListener(string? key, LuaFunction? luaFunc, LuaTable? luaTable = null) =>
        m_Emitter?.RemoveListener(key, luaFunc, luaTable);

    /// <summary>Removes every listener with that table (nil: those added without one), under every key.</summary>
    public virtual void RemoveAllListeners(LuaTable? luaTable = null) => m_Emitter?.RemoveAllListeners(luaTable);

    /// <summary>Removes every listener under the key.</summary>
    public virtual void RemoveAllListeners(string? key) => m_Emitter?.RemoveAllListeners(key);

    /// <summary>Removes every listener.</summary>
    public virtual void ClearListeners() => m_Emitter?.Clear();

    /// <summary>Calls the listeners of the key with the values of <paramref name="args"/>.</summary>
    public virtual void Notify(string? key, object?[]? args) => m_Emitter?.Notify(key, args);

    /// <summary>Releases the listeners' handles with the component.</summary>
    protected override void OnDestroy()
    {
        m_Emitter?.Clear();
        base.OnDestroy();
    }

    /// <summary>Starts a GET of <paramref name="uri"/> with the headers of <paramref name="headerData"/>.</summary>
    public void Get(string? uri, LuaTable? headerData = null, int requestId = 0, int timeout = 5) =>
        StartCoroutine(RequestRoutine("GET", uri, headerData, requestId, timeout, _ => null));

    /// <summary>Starts a POST of the form built from <paramref name="postData"/> to <paramref name="uri"/>.</summary>
    public void Post(string? uri, LuaTable? postData = null, LuaTable? headerData = null, int requestId = 0, int timeout = 5) =>
        StartCoroutine(RequestRoutine("POST", uri, headerData, requestId, timeout, r =>
        {
            var fields = ReadTable(postData, nameof(postData)).Select(f => KeyValuePair.Create(f.Key, Text(f.Value, nameof(postData), f.Key)));
            r.uploadContentType = "application/x-www-form-urlencoded";
            return Encoding.UTF8.GetBytes(FormEncoding.Encode(fields));
        }));

    /// <summary>Starts a PUT of the text <paramref name="putData"/> (UTF-8) to <paramref name="uri"/>.</summary>
    public void Put(string? uri, string? putData = null, LuaTable? headerData = null, int requestId = 0, int timeout = 5) =>
        StartCoroutine(RequestRoutine("PUT", uri, headerData, requestId, timeout, _ =>
            Encoding.UTF8.GetBytes(putData ?? throw new ArgumentException("NetworkManager.Put: putData is nil; a text body is needed", nameof(putData)))));

    /// <summary>Starts a DELETE of <paramref name="uri"/>; the answer's body is not kept.</summary>
    public void Delete(string? uri, LuaTable? headerData = null, int requestId = 0, int timeout = 5) =>
        StartCoroutine(RequestRoutine("DELETE", uri, headerData, requestId, timeout, r =>
        {
            r.storeResponseBody = false;
            return null;
        }));

    /// <summary>Returns whether the machine has a network connection other than loopback (says nothing about a given server).</summary>
    public bool IsNetworkReachable() => NetworkInterface.GetIsNetworkAvailable();

    /// <summary>Pings <paramref name="url"/> and calls <paramref name="func"/>(reached, milliseconds or -1) when the answer came or after about <paramref name="overTime"/> seconds.</summary>
    public void CheckNetWorkLink(LuaFunction? func, float overTime = 5.0f, string? url = null)
    {
        ArgumentNullException.ThrowIfNull(func, nameof(func));
        // Bound to the function's environment: a restart stops the probe instead of calling a closed state.
        StartCoroutine(LuaRoutines.Bind(_checkNetWorkLink(func, overTime, string.IsNullOrEmpty(url) ? DefaultProbeHost : url), func));
    }

    // Steps 1-7 of a request: build, send, wait, report, release.
    private IEnumerator RequestRoutine(string method, string? uri, LuaTable? headerData, int requestId, int timeout, Func<WebRequest, byte[]?> body)
    {
        if (uri is null)
            throw new ArgumentException($"NetworkManager.{Capitalised(method)}: uri is nil", nameof(uri));
        var headers = ReadTable(headerData, nameof(headerData));
        WebRequest? request = null;
        string? refused = null;
        try
        {
            request = new WebRequest(uri);
            if (!IsHttp(uri))
                refused = $"Unsupported protocol: {uri} is not an http or https address";
        }
        catch (ArgumentException e)
        {
            refused = $"Malformed URL: {e.Message}";
        }
        if (request is null || refused is not null)
        {
            // Headers and body are still read, so that bad arguments are an error, as for any other address.
            if (request is not null)
                Configure(request, method, headers, timeout, body);
            request?.Dispose();
            yield return null;
            OnRequestCompleted(requestId, refused, isNetworkError: true, 0, "", null);
            yield break;
        }
        try
        {
            Configure(request, method, headers, timeout, body);
            request.Send();
            yield return request;
            bool networkError = request.result == WebRequestResult.ConnectionError;
            OnRequestCompleted(requestId,
                networkError ? request.error : null,
                networkError,
                unchecked((int)request.responseCode),
                request.storeResponseBody ? request.text : "",
                request.GetResponseHeaders());
        }
        finally
        {
            request.Dispose();
        }
    }

    private static void Configure(WebRequest request, string method, List<KeyValuePair<string, object?>> headers, int timeout, Func<WebRequest, byte[]?> body)
    {
        request.method = method;
        request.timeout = Math.Max(0, timeout);
        request.maxResponseBytes = ResponseLimit.MaxBytes;
        // The request carries the headers the script gave and no others.
        request.acceptCompression = false;
        request.uploadData = body(request);
        foreach (var (name, value) in headers)
        {
            if (name == "useHttpContinue")
                request.useHttpContinue = value as bool?
                    ?? throw new ArgumentException($"NetworkManager: headerData[\"useHttpContinue\"] is a {KindOf(value)}; a boolean is needed", "headerData");
            else
                request.SetRequestHeader(name, Text(value, "headerData", name));
        }
    }

    // Builds the result in its key order and hands it to the listeners.
    private void OnRequestCompleted(int requestId, string? error, bool isNetworkError, int responseCode, string responseBody, IReadOnlyDictionary<string, string>? headers)
    {
        var responseHeaders = new DynamicDictionary();
        if (headers is not null)
            foreach (var (name, value) in headers)
                responseHeaders.set(name, value);
        var result = new DynamicDictionary();
        result.set("requestId", requestId);
        result.set("error", error);
        result.set("isNetworkError", isNetworkError);
        result.set("responseCode", responseCode);
        result.set("responseBody", responseBody);
        result.set("responseHeaders", responseHeaders);
        Notify(kOnRequestCompleted, [result]);
    }

    private IEnumerator _checkNetWorkLink(LuaFunction func, float overTime, string url)
    {
        float mTime = 0;
        bool result = false;
        float limit = overTime / ProbeStep;
        var wait = new WaitForSeconds(ProbeStep);
        using var cancel = new CancellationTokenSource();
        // The ping's own time-out lies beyond the routine's limit, so the routine decides when to give up.
        var timeoutSpan = TimeSpan.FromSeconds(Math.Clamp(overTime + 1.0, 1.0, 3600.0));
        Task<long> pinging;
        try
        {
            pinging = SendPing(url, timeoutSpan, cancel.Token);
        }
        catch (Exception e) when (e is PingException or ArgumentException or InvalidOperationException)
        {
            pinging = Task.FromException<long>(e);
        }
        // A reply that is there before the routine first looks (this machine answers at once) is still
        // reported from the routine, in the next frame, never inside the call that started it.
        if (pinging.IsCompleted)
            yield return null;
        while (!pinging.IsCompleted)
        {
            yield return wait;
            if (mTime > limit)
                break;
            mTime += 1;
        }
        int time = -1;
        if (pinging.IsCompletedSuccessfully && pinging.Result >= 0)
            time = (int)Math.Min(int.MaxValue, pinging.Result);
        else if (!pinging.IsCompleted)
            cancel.Cancel();
        // The abandoned or failed ping's fault is the answer (-1); it must not surface later as unobserved.
        _ = pinging.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        result = time >= 0;
        func.Call(result, time);
        yield return null;
    }

    // One ICMP echo; the ping is let go when it has answered, failed or been cancelled.
    private static async Task<long> IcmpPing(string host, TimeSpan timeout, CancellationToken cancel)
    {
        using var ping = new Ping();
        PingReply reply = await ping.SendPingAsync(host, timeout, null, null, cancel).ConfigureAwait(false);
        return reply.Status == IPStatus.Success ? reply.RoundtripTime : -1;
    }

    private static bool IsHttp(string uri) =>
        uri.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || uri.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    private static string Capitalised(string method) => method[0] + method[1..].ToLowerInvariant();

    // A table's entries in Lua's enumeration order; every key must be text.
    private static List<KeyValuePair<string, object?>> ReadTable(LuaTable? table, string what)
    {
        if (table is null)
            throw new ArgumentException($"NetworkManager: {what} is nil; a table (possibly empty) is needed", what);
        var entries = new List<KeyValuePair<string, object?>>();
        foreach (var (key, value) in table.Pairs())
        {
            if (key is not string name)
                throw new ArgumentException($"NetworkManager: {what} has the key {key} ({KindOf(key)}); keys must be text", what);
            entries.Add(KeyValuePair.Create(name, value));
        }
        return entries;
    }

    // A header or form value as text: texts as they are, numbers and booleans as Lua writes them.
    private static string Text(object? value, string what, string key) => value switch
    {
        string s => s,
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => LuaEnvironment.FloatText(d),
        bool b => b ? "true" : "false",
        _ => throw new ArgumentException($"NetworkManager: {what}[\"{key}\"] is a {KindOf(value)}; a text, number or boolean is needed", what),
    };

    private static string KindOf(object? value) => value switch
    {
        null => "nil",
        string => "string",
        long or double => "number",
        bool => "boolean",
        LuaTable => "table",
        LuaFunction => "function",
        _ => "userdata",
    };
}

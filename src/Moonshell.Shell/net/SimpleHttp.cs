using System.Collections;
using Moonshell.Engine;
using Moonshell.Engine.Web;
using Moonshell.Shell.Util;

namespace Moonshell.Shell.Net;

/// <summary>Runs one HTTP request on a scene object of its own, hands the finished request (or nothing on time-out) to a callback once, then removes itself.</summary>
/// <remarks>
/// The time-out counts game time (a paused game does not advance it) in <see cref="Update"/>, which runs
/// before the frame's routines resume, so a request that finishes in the frame it times out counts as timed out.
/// </remarks>
public sealed class SimpleHttp : Behaviour
{
    private HttpInfo? m_info;
    private WebRequest? m_www;
    private double m_during;

    /// <summary>Makes a scene object that survives scene loads with a fresh <see cref="SimpleHttp"/> on it.</summary>
    public static SimpleHttp newInstance
    {
        get
        {
            var go = new GameObject();
            EngineObject.DontDestroyOnLoad(go);
            return go.AddComponent<SimpleHttp>();
        }
    }

    /// <summary>Starts a GET of <paramref name="url"/> with the headers of <paramref name="formData"/> on a new instance.</summary>
    public static void HttpGet(string? url, Dictionary<string, string>? formData, byte[]? byteData, Action<WebRequest?>? callback, float timeOut = 10) =>
        newInstance.StartHttp(new HttpInfo { url = url, type = HTTP_TYPE.GET, formData = formData, byteData = byteData, callbackDel = callback, timeOut = timeOut });

    /// <summary>Starts a POST of <paramref name="byteData"/> to <paramref name="url"/> with the headers of <paramref name="formData"/> on a new instance.</summary>
    public static void HttpPost(string? url, Dictionary<string, string>? formData, byte[]? byteData, Action<WebRequest?>? callback, float timeOut = 10) =>
        newInstance.StartHttp(new HttpInfo { url = url, type = HTTP_TYPE.POST, formData = formData, byteData = byteData, callbackDel = callback, timeOut = timeOut });

    /// <summary>Starts the request routine that matches the kind of <paramref name="info"/>; does nothing without one.</summary>
    public void StartHttp(HttpInfo? info)
    {
        if (info is null)
            return;
        StartCoroutine(info.type == HTTP_TYPE.GET ? DoHttpGet(info) : DoHttpPost(info));
    }

    /// <summary>Advances the time-out; when it has passed, drops the request, calls the callback with nothing and removes the object.</summary>
    protected override void Update()
    {
        if (m_info is null || m_www is null)
            return;
        m_during += Time.deltaTime;
        if (!Durations.Reached(m_during, m_info.timeOut))
            return;
        m_www.Dispose();
        m_www = null;
        var callback = m_info.callbackDel;
        m_info.callbackDel = null;
        m_info = null;
        try
        {
            callback?.Invoke(null);
        }
        catch (Exception e)
        {
            Logger.LogError("http timeout callback got exception " + e.Message + "\n" + e.StackTrace);
        }
        DestroyNow();
    }

    // A POST of the body bytes; without bytes the request is a GET, as the web request sends one.
    private IEnumerator DoHttpPost(HttpInfo info) => Run(info, info.byteData is { } ? "POST" : "GET");

    // A GET with the headers; the body bytes, if any, are not sent.
    private IEnumerator DoHttpGet(HttpInfo info) => Run(info, "GET");

    private IEnumerator Run(HttpInfo info, string method)
    {
        m_info = info;
        WebRequest request;
        try
        {
            request = new WebRequest(info.url ?? "");
            request.method = method;
            request.maxResponseBytes = ResponseLimit.MaxBytes;
            if (method == "POST")
                request.uploadData = info.byteData;
            if (info.formData is not null)
                foreach (var (name, value) in info.formData)
                    request.SetRequestHeader(name, value);
        }
        catch (ArgumentException e)
        {
            // An address that cannot be requested ends as a failed request would: the callback hears of it once.
            Logger.LogError("SimpleHttp: {0}", e.Message);
            m_info = null;
            Complete(info, null);
            yield break;
        }
        m_www = request.Send();
        yield return request;
        if (m_www != request)
            yield break;
        m_www = null;
        m_info = null;
        Complete(info, request);
    }

    private void Complete(HttpInfo info, WebRequest? request)
    {
        var callback = info.callbackDel;
        info.callbackDel = null;
        try
        {
            callback?.Invoke(request);
        }
        catch (Exception e)
        {
            string line = "http complete callback got exception " + e.Message + "\n" + e.StackTrace;
            Logger.LogError(line);
            Logger.Log(line);
        }
        request?.Dispose();
        DestroyNow();
    }

    private void DestroyNow()
    {
        // Destroy waits for the end of the frame; deactivating first ends the routine and the time-out at once.
        gameObject.SetActive(false);
        EngineObject.Destroy(gameObject);
    }
}

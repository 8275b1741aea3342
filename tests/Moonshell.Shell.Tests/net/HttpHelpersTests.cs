using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Moonshell.Engine;
using Moonshell.Engine.Web;
using Moonshell.Lua;

namespace Moonshell.Shell.Tests.net;

/// <summary>The blocking form requests and the one-request component against real servers on 127.0.0.1.</summary>
[Collection("Shell")]
public sealed class HttpHelpersTests : ShellFixture
{
    private readonly LocalHttpServer _server = new();

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Keeps the entries in the order given, which the expected form texts rely on. A repeated key
    /// throws in Add.
    /// </summary>
    private static OrderedDictionary<string, string> Map(params (string Key, string Value)[] entries)
    {
        var map = new OrderedDictionary<string, string>();
        foreach (var (k, v) in entries)
            map.Add(k, v);
        return map;
    }

    [Theory]
    [InlineData("a=1&b=2", "a", "1", "b", "2")]
    [InlineData("name=Zhang+San%26idNum%3D1&idNum=2", "name", "Zhang San&idNum=1", "idNum", "2")]
    [InlineData("k%C3%BC=%E5%BC%A0*-._&plus=%2B%25", "kü", "张*-._", "plus", "+%")]
    public void Form_text_percent_encodes_keys_and_values_so_no_field_can_be_injected(string expected, string k1, string v1, string k2, string v2)
    {
        // In the second row "Zhang San&idNum=1" becomes "Zhang+San%26idNum%3D1". Left unencoded,
        // its `&idNum=1` would read as another idNum field beside the real one. Parsing the text
        // back with a separate library shows that both values survive.
        string form = HttpUtility.getStrParameter(Map((k1, v1), (k2, v2)))!;
        Assert.Equal(expected, form);
        var back = QueryHelpers.ParseQuery(form);
        Assert.Equal([v1, v2], [back[k1].ToString(), back[k2].ToString()]);
        // An empty map gives null, not an empty string; Post relies on the same distinction
        // further down.
        Assert.Null(HttpUtility.getStrParameter(Map()));
    }

    [Fact]
    public void Post_returns_the_body_of_a_200_answer_and_nothing_for_every_failure()
    {
        var form = Map(("a", "1"));
        Assert.Equal("a=1", HttpUtility.Post(_server.Url("/echo"), form));
        var sent = _server.Received.Single();
        Assert.Equal(("POST", "application/x-www-form-urlencoded", HttpUtility.DEFAULT_USER_AGENT),
            (sent.Method, sent.Headers["Content-Type"], sent.Headers["User-Agent"]));
        // Without an Expect header the body goes out at once instead of waiting for the server's
        // interim answer.
        Assert.False(sent.Headers.ContainsKey("Expect"));

        // A handler that writes nothing leaves a 200 answer with an empty body. That must give "",
        // so callers can tell it from the null of a failure.
        _server.Handler = (c, _) => Task.CompletedTask;
        Assert.Equal("", HttpUtility.Post(_server.Url("/empty"), form));
        // 204 is a success status too, but only 200 counts, so it gives null just as 500 does.
        Assert.Null(HttpUtility.Post(_server.Url("/text/204"), form));
        Assert.Null(HttpUtility.Post(_server.Url("/text/500"), form));
        Assert.Null(HttpUtility.Post(_server.Url("/broken"), form));
        // A free port has no listener, so the connection itself fails; this too ends in null and
        // not in an exception.
        Assert.Null(HttpUtility.Post($"http://127.0.0.1:{LocalHttpServer.FreePort()}/", form));
        int before = _server.Received.Count;
        // With no fields the call gives null without contacting the server, which the unchanged
        // request count shows.
        Assert.Null(HttpUtility.Post(_server.Url("/echo"), Map()));
        Assert.Equal(before, _server.Received.Count);
    }

    // A byte every 200 ms stays inside each read's time-out; only the whole-request deadline ends the wait.
    internal static Func<HttpContext, string, Task> Trickle(string body) => async (c, _) =>
    {
        foreach (char ch in body)
        {
            await c.Response.Body.WriteAsync(new[] { (byte)ch }, c.RequestAborted);
            await c.Response.Body.FlushAsync(c.RequestAborted);
            await Task.Delay(200, c.RequestAborted);
        }
    };

    [Fact]
    public void A_server_that_trickles_its_answer_is_cut_off_at_the_whole_request_deadline()
    {
        HttpUtility.TotalTimeout = TimeSpan.FromSeconds(1);
        _server.Handler = Trickle(new string('x', 30));
        var console = new StringWriter();
        var before = Console.Out;
        Console.SetOut(console);
        try
        {
            Assert.Null(HttpUtility.Post(_server.Url("/trickle"), Map(("a", "1"))));
            Assert.Null(HttpUtility.Get(_server.Url("/trickle?"), Map(("a", "1"))));
        }
        finally
        {
            Console.SetOut(before);
        }
        Assert.Contains("no complete answer within 1000 ms", console.ToString());
    }

    [Fact]
    public void Get_appends_the_form_to_the_address_and_arguments_are_checked()
    {
        // The address already ends in "?" because Get joins the form text straight onto it and
        // adds no separator.
        Assert.Equal("body 200", HttpUtility.Get(_server.Url("/text/200?"), Map(("q", "a b"))));
        Assert.Equal(("GET", "/text/200?q=a+b"), (_server.Received.Single().Method, _server.Received.Single().PathAndQuery));
        // An empty address is refused with the same exception type as a null one.
        Assert.Equal("url", Assert.Throws<ArgumentNullException>(() => HttpUtility.Post("", Map(("a", "1")))).ParamName);
        // A null map is an argument error, unlike an empty map, which quietly gives null.
        Assert.Equal("parameters", Assert.Throws<ArgumentNullException>(() => HttpUtility.Get(_server.Url("/"), null)).ParamName);
    }

    [Fact]
    public void An_https_server_whose_certificate_the_platform_does_not_trust_gives_nothing()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using var made = request.CreateSelfSigned(DateTimeOffset.Now.AddDays(-1), DateTimeOffset.Now.AddDays(1));
        using var certificate = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
        using var https = new LocalHttpServer(certificate);
        Assert.StartsWith("https://", https.BaseUrl);
        Assert.Null(HttpUtility.Post(https.Url("/echo"), Map(("a", "1"))));
        Assert.Empty(https.Received);
    }

    [Fact]
    public void SimpleHttp_posts_its_bytes_with_the_headers_and_calls_back_once_then_removes_its_object()
    {
        using var env = new LuaEnvironment();
        ShellBindings.Register(env);
        env.Globals.Set("URL", _server.Url("/echo"));
        env.Globals.Set("GET_URL", _server.Url("/text/200"));
        env.DoString("""
            calls = {}
            CS.SimpleHttp.HttpPost(URL, { ['X-Form'] = 'f' }, 'payload', function(req) calls[#calls + 1] = req.responseCode .. ':' .. req.text end)
            CS.SimpleHttp.HttpGet(GET_URL, { ['X-Form'] = 'g' }, nil, function(req) calls[#calls + 1] = req.responseCode .. ':' .. req.text end)
            """);
        // Answers arrive in real time but callbacks run in host steps, so the loop alternates a
        // short sleep with a step. It ends once both calls are in, or after 200 rounds so that a
        // lost answer cannot hang the run.
        for (int i = 0; i < 200 && (long)env.DoString("return #calls")[0]! < 2; i++)
        {
            Thread.Sleep(5);
            _host.Step();
        }
        // Extra steps give a second callback the chance to show up and let the finished objects be
        // removed.
        _host.Step(3);
        // The two requests run side by side and may finish in either order, so answers and
        // received requests are sorted before comparison.
        Assert.Equal(["200:body 200", "200:payload"], env.DoString("return calls[1], calls[2]").Cast<string>().Order(StringComparer.Ordinal));
        Assert.Equal([("GET", "g", ""), ("POST", "f", "payload")], _server.Received.OrderBy(r => r.Method).Select(r => (r.Method, r.Headers["X-Form"], r.Body)));
        Assert.Empty(EngineObject.FindObjectsOfType<SimpleHttp>(includeInactive: true));
    }

    [Fact]
    public void SimpleHttp_times_out_in_game_time_with_nothing_and_a_failing_callback_is_logged()
    {
        var heard = new List<WebRequest?>();
        SimpleHttp.HttpPost(_server.Url("/slow"), null, [1], r => heard.Add(r), timeOut: 0.5f);
        SimpleHttp.HttpPost(_server.Url("/echo"), null, [1], _ => throw new InvalidOperationException("callback broke"));
        // Four steps of 0.1 make 0.4 seconds of game time, still below the 0.5 limit, so the slow
        // request has not called back yet.
        _host.Step(4, 0.1);
        Assert.Empty(heard);
        // Waits in real time for the failing callback while each step adds only 0.001 seconds of
        // game time, which barely moves the timeout.
        for (int i = 0; i < 200 && !_log.Errors.Any(); i++)
        {
            Thread.Sleep(5);
            _host.Step(1, 0.001);
        }
        // Brings game time to at least 0.6 seconds, past the limit, so the slow request calls back
        // with null.
        _host.Step(2, 0.1);
        Assert.Equal([null], heard);
        // Two more seconds of game time show that the timed-out request does not call back again.
        _host.Step(20, 0.1);
        Assert.Single(heard);
        Assert.StartsWith("http complete callback got exception callback broke\n", _log.Errors.Single());
        // The error is also written to the info log, behind a prefix that ends in " -- ".
        Assert.Contains(_log.Infos, l => l.EndsWith(" -- " + _log.Errors.Single(), StringComparison.Ordinal));
        Assert.Empty(EngineObject.FindObjectsOfType<SimpleHttp>(includeInactive: true));
    }
}

using Moonshell.Engine;
using Moonshell.Shell.Tests.lua;

namespace Moonshell.Shell.Tests.net;

/// <summary>The scripts' HTTP service against a real server on 127.0.0.1, driven from Lua as a game drives it.</summary>
[Collection("Shell")]
public sealed class NetworkManagerTests : ShellFixture
{
    private readonly LocalHttpServer _server = new();
    private readonly TestGame _game;

    /// <summary>
    /// A result line reads id, has an error, is a network error, status, body, X-Test header:
    /// request 2 answered with 404 gives "2|false|false|404|body 404|yes". The script sets net only
    /// in GameMain.Start, so the constructor steps frames until the startup has finished; before
    /// that every net: call would hit nil.
    /// </summary>
    public NetworkManagerTests()
    {
        // listen() registers one listener with an owner table; each result becomes one line of text.
        _game = new TestGame(("Lua/GameMain.lua", """
            results = {}
            GameMain = {}
            net = nil
            function GameMain.Start() net = CS.NetworkManager.Instance end
            local owner = { __name__ = 'Screen' }
            function listen()
              net:AddListener(CS.NetworkManager.kOnRequestCompleted, function(self, r)
                assert(self == owner)
                local h = r:get('responseHeaders')
                results[#results + 1] = string.format('%d|%s|%s|%d|%s|%s', r:get('requestId'), tostring(r:get('error') ~= nil),
                  tostring(r:get('isNetworkError')), r:get('responseCode'), r:get('responseBody'), tostring(h:get('X-Test')))
                last = r
              end, owner)
            end
            """));
        var launch = TestGame.BuildStartScene(_host);
        Frames.StepUntil(_host, () => launch.StartupsFinished == 1);
    }

    /// <summary>
    /// The base goes last because the host that the game was started on belongs to it.
    /// </summary>
    public override void Dispose()
    {
        _game.Dispose();
        _server.Dispose();
        base.Dispose();
    }

    private static void Lua(string code) => XLuaManager.Instance!.GetLuaEnv()!.DoString(code);

    /// <summary>
    /// Lua integers arrive as long, hence the cast. The count stays 0 until a listener has run.
    /// </summary>
    private static int Count() => (int)LuaProbe.Eval<long>("#results");

    private static List<string> Results() =>
        Enumerable.Range(1, Count()).Select(i => LuaProbe.Eval<string>($"results[{i}]")).ToList();

    /// <summary>
    /// Stops at count or more, so a surplus event goes unnoticed here; tests that care step a few
    /// frames further and compare again.
    /// </summary>
    private void WaitFor(int count) => Frames.StepUntil(_host, () => Count() >= count, limit: 300);

    [Fact]
    public void Every_answer_and_a_closed_port_are_reported_once_with_status_body_and_headers()
    {
        string closed = $"http://127.0.0.1:{LocalHttpServer.FreePort()}/x";
        // In a raw string with one dollar sign a brace opens a hole, so an empty Lua table has to
        // be inserted as the C# text "{}". The first request names no id and is reported as 0.
        Lua($"""
            listen()
            net:Get('{_server.Url("/text/200")}', {"{}"})
            net:Get('{_server.Url("/text/404")}', {"{}"}, 2)
            net:Get('{closed}', {"{}"}, 3, 2)
            net:Get('ftp://127.0.0.1/x', {"{}"}, 4)
            """);
        WaitFor(4);
        // A request reported twice would add its second line during these frames and break the
        // comparison below.
        _host.StepSettled(3);
        // Answers may finish in any order, so the lines are sorted by their leading id. A 404 is
        // an answer and carries no error; the closed port and the ftp address are failures with
        // status 0, an empty body and no headers.
        Assert.Equal(
            ["0|false|false|200|body 200|yes", "2|false|false|404|body 404|yes", "3|true|true|0||nil", "4|true|true|0||nil"],
            Results().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Post_sends_an_encoded_form_put_raw_text_and_delete_keeps_no_body()
    {
        Lua($$"""
            listen()
            net:Post('{{_server.Url("/echo")}}', { who = 'a&b=c d', ['k y'] = 'ü' }, { ['X-A'] = 1, useHttpContinue = false }, 1)
            net:Put('{{_server.Url("/echo")}}', 'raw ü & text', {}, 2)
            net:Delete('{{_server.Url("/text/200")}}', {}, 3)
            """);
        WaitFor(3);
        // The key is the first character of the line, which works only while the ids have one
        // digit.
        var byId = Results().ToDictionary(r => r[..1]);
        var post = _server.Received.Single(r => r.Method == "POST");
        // Parsing the form keeps the check independent of the order in which Lua walks the table.
        var form = Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(post.Body);
        Assert.Equal(["a&b=c d", "ü"], [form["who"].ToString(), form["k y"].ToString()]);
        // An unescaped & in 'a&b=c d' would split off a third field named b.
        Assert.Equal(2, form.Count);
        Assert.Equal("application/x-www-form-urlencoded", post.Headers["Content-Type"]);
        Assert.Equal("1", post.Headers["X-A"]);
        Assert.False(post.Headers.ContainsKey("useHttpContinue"));
        Assert.False(post.Headers.ContainsKey("Expect"));
        Assert.Equal($"1|false|false|200|{post.Body}|nil", byId["1"]);

        Assert.Equal("raw ü & text", _server.Received.Single(r => r.Method == "PUT").Body);
        Assert.Equal("2|false|false|200|raw ü & text|nil", byId["2"]);
        // The server did send "body 200"; the empty field shows that the delete dropped it while
        // the status and headers were kept.
        Assert.Equal("3|false|false|200||yes", byId["3"]);
    }

    [Fact]
    public void A_time_out_and_answers_that_break_are_failures_in_the_result()
    {
        Lua($"""
            listen()
            net:Get('{_server.Url("/slow")}', {"{}"}, 1, 1)
            net:Get('{_server.Url("/broken")}', {"{}"}, 2)
            net:Get('{_server.Url("/huge")}', {"{}"}, 3)
            net:Get('{_server.Url("/invalid-utf8")}', {"{}"}, 4)
            """);
        WaitFor(4);
        _host.StepSettled(3);
        var byId = Results().ToDictionary(r => r[..1]);
        Assert.Equal("1|true|true|0||nil", byId["1"]);
        // The status is left open here. The oversized answer below has 200, since its status line
        // came before the limit was passed.
        Assert.StartsWith("2|true|true|", byId["2"]);
        Assert.StartsWith("3|true|true|200|", byId["3"]);
        // Bytes that are not UTF-8 do not fail the request: 0xFF and 0xFE each become one U+FFFD.
        Assert.Equal("4|false|false|200|ok\uFFFD\uFFFD!|nil", byId["4"]);
        Assert.Equal(4, Count());
    }

    [Fact]
    public void The_result_keys_come_in_their_order_and_the_headers_are_a_record()
    {
        // A listener added through the registry itself hears the same events.
        Lua($"""
            listen()
            net.Emitter:AddListener(CS.NetworkManager.kOnRequestCompleted, function(r) viaEmitter = r:get('requestId') end)
            net:Get('{_server.Url("/text/201")}', {"{}"}, 9)
            """);
        // Counts only the listener from listen(), which gets its owner first; the one on the
        // Emitter has no owner and receives the result alone.
        WaitFor(1);
        Assert.Equal(9L, LuaProbe.Eval("viaEmitter"));
        var result = (DynamicDictionary)LuaProbe.Eval("last")!;
        Assert.Equal(["requestId", "error", "isNetworkError", "responseCode", "responseBody", "responseHeaders"], result.Keys);
        Assert.Equal(9, result.get("requestId"));
        var headers = (DynamicDictionary)result.get("responseHeaders")!;
        Assert.Contains("X-Test", headers.Keys);
    }

    /// <summary>
    /// Each call runs as Lua with URL as a global. The doubled backslashes in the header case reach
    /// Lua as \r\n, which Lua itself turns into a real line break.
    /// </summary>
    [Theory]
    [InlineData("net:Get(URL, nil, 1)", "headerData is nil")]
    [InlineData("net:Post(URL, nil, {}, 1)", "postData is nil")]
    [InlineData("net:Put(URL, nil, {}, 1)", "putData is nil")]
    [InlineData("net:Get(nil, {}, 1)", "uri is nil")]
    [InlineData("net:Get(URL, { [1] = 'x' }, 1)", "keys must be text")]
    [InlineData("net:Post(URL, { a = {} }, {}, 1)", "postData[\"a\"] is a table")]
    [InlineData("net:Get(URL, { ['X-A'] = 'v\\r\\nX-Injected: 1' }, 1)", "the value of header 'X-A' holds a line break")]
    [InlineData("net:Get(URL, { ['X A:'] = 'v' }, 1)", "'X A:' is not a header name")]
    public void Bad_arguments_stop_the_request_with_a_logged_error_and_no_event(string call, string error)
    {
        Lua("listen(); URL = '" + _server.Url("/text/200") + "'; " + call);
        // Leaves a request that was sent after all some frames to reach the server or raise its
        // event.
        _host.StepSettled(5);
        Assert.Equal(0, Count());
        Assert.Empty(_server.Received);
        Assert.Contains(_log.Errors, e => e.Contains(error, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_listener_a_finished_request_calls_nothing_and_a_listener_error_is_logged()
    {
        Lua($"net:Get('{_server.Url("/text/200")}', {{}})");
        // With no listener there is no line to wait for, so the server's record tells when the
        // request arrived; the frames after it let the completion run.
        Frames.StepUntil(_host, () => !_server.Received.IsEmpty);
        _host.StepSettled(3);
        Assert.Empty(_log.Errors);

        Lua($"""
            net:AddListener(CS.NetworkManager.kOnRequestCompleted, function() error('listener failed') end)
            net:AddListener(CS.NetworkManager.kOnRequestCompleted, function() results[#results + 1] = 'second' end)
            net:Get('{_server.Url("/text/200")}', {"{}"})
            """);
        Frames.StepUntil(_host, () => _log.Errors.Any());
        Assert.Contains("listener failed", _log.Errors.Single());
        // The error in the first listener ended the round before the second could add its line.
        Assert.Equal(0, Count());
    }

    [Fact]
    public void A_restart_stops_a_probe_whose_callback_lived_in_the_old_environment()
    {
        var net = NetworkManager.Instance!;
        net.SendPing = (_, _, _) => new TaskCompletionSource<long>().Task;
        Lua("net:CheckNetWorkLink(function(ok, ms) error('called after the restart') end, 1.0, '127.0.0.2')");
        int routines = _host.Engine.RunningRoutineCount;

        XLuaManager.Instance!.Restart();
        Assert.Equal(routines - 1, _host.Engine.RunningRoutineCount);
        _host.Step(120);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void The_probe_calls_back_from_its_routine_and_gives_up_after_52_steps_of_a_tenth_of_a_second()
    {
        // 127.0.0.2 goes to a ping that never answers until it is cancelled; nothing leaves the machine.
        var net = NetworkManager.Instance!;
        var icmp = net.SendPing;
        var silent = new List<string>();
        bool cancelled = false;
        net.SendPing = (host, timeout, cancel) =>
        {
            if (host != "127.0.0.2")
                return icmp(host, timeout, cancel);
            silent.Add(host);
            var never = new TaskCompletionSource<long>();
            cancel.Register(() => { cancelled = true; never.TrySetCanceled(); });
            return never.Task;
        };
        Lua("""
            probes = {}
            net:CheckNetWorkLink(function(ok, ms) probes.here = { ok, ms } end, 5.0, '127.0.0.1')
            net:CheckNetWorkLink(function(ok, ms) probes.silent = { ok, ms } end, 5.0, '127.0.0.2')
            calledInside = probes.here ~= nil or probes.silent ~= nil
            """);
        Assert.Equal(false, LuaProbe.Eval("calledInside"));
        Assert.Equal(["127.0.0.2"], silent);
        // 52 waits of 0.1 s are 312 frames of 1/60 s: 5.2 s of game time.
        for (int frame = 1; frame < 312; frame++)
        {
            _host.Step();
            if (LuaProbe.Eval("probes.here") is null)
                Thread.Sleep(5);
        }
        Assert.Equal(true, LuaProbe.Eval("probes.here[1]"));
        Assert.True(LuaProbe.Eval<long>("probes.here[2]") >= 0);
        Assert.Null(LuaProbe.Eval("probes.silent"));
        _host.Step();
        Assert.Equal<object?>([false, -1L], [LuaProbe.Eval("probes.silent[1]"), LuaProbe.Eval("probes.silent[2]")]);
        Assert.True(cancelled);
    }

    [Fact]
    public void A_request_carries_only_the_headers_the_script_gave_and_useHttpContinue_must_be_a_boolean()
    {
        Lua($"""
            listen()
            net:Get('{_server.Url("/text/200")}', {"{}"}, 1)
            net:Get('{_server.Url("/text/200")}', {"{ ['X-A'] = 1 }"}, 2)
            net:Post('{_server.Url("/echo")}', {"{ a = 'b' }"}, {"{ useHttpContinue = true }"}, 3)
            net:Get('{_server.Url("/text/200")}', {"{ useHttpContinue = 'no' }"}, 4)
            """);
        WaitFor(3);
        _host.StepSettled(3);
        Assert.Equal(3, Count());
        var gets = _server.Received.Where(r => r.Method == "GET").ToList();
        Assert.Equal(["Host", "Host,X-A"], gets.Select(r => string.Join(",", r.Headers.Keys.Order(StringComparer.Ordinal))).Order(StringComparer.Ordinal));
        var post = _server.Received.Single(r => r.Method == "POST");
        Assert.False(post.Headers.ContainsKey("Accept-Encoding"));
        Assert.Equal("100-continue", post.Headers["Expect"]);
        Assert.Contains(_log.Errors, e => e.Contains("headerData[\"useHttpContinue\"] is a string; a boolean is needed", StringComparison.Ordinal));
    }
}

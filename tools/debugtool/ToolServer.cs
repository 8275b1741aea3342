using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Moonshell.DebugTool;

/// <summary>The stand-in debug tool: a WebSocket server on a loopback address that answers a client as its script says and logs every frame.</summary>
/// <remarks>
/// Built-in answers: "INIT_CHAT_SERVER" gets "INIT_OP_UI" with the entrance list and the user;
/// "MATCH_ROOM_GAME" gets "MATCH_SUCCEED" and "GAME_START"; "OP_GAME_SERVER" is echoed as
/// "OP_RESPONES_GAME_SERVER" (body: its "cmd", "topic" and inner "body"); "CHAT_MESSAGE" is answered
/// with an "OP_RESPONES_GAME_SERVER" whose "cmd" is "chat"; "SUB_GAME_SERVER" gets "GAME_CHANGEMQTT_SUCCEED".
/// A script's "on" list for an event replaces its built-in answer.
/// </remarks>
public sealed class ToolServer : IDisposable
{
    /// <summary>The longest frame the tool reads; a longer one closes the connection as too big.</summary>
    public const int MaxFrameBytes = 64 << 20;

    // Texts as they are (no \u escapes for quotes or non-ASCII letters), which keeps the log readable.
    private static readonly JsonSerializerOptions s_json = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly WebApplication _app;
    private readonly ToolScript _script;
    private readonly Action<string> _log;
    private readonly ConcurrentDictionary<int, Session> _sessions = new();
    private int _nextSession;

    /// <summary>Starts listening as the script says (port 0 picks a free port); <paramref name="log"/> gets every line the tool writes.</summary>
    public ToolServer(ToolScript script, Action<string>? log = null)
    {
        _script = script;
        _log = log ?? (_ => { });
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(script.Listen));
        _app = builder.Build();
        _app.UseWebSockets();
        _app.Run(ServeAsync);
        _app.StartAsync().GetAwaiter().GetResult();
        string url = _app.Services.GetService(typeof(IServer)) is IServer server
            ? server.Features.Get<IServerAddressesFeature>()!.Addresses.First()
            : throw new InvalidOperationException("the server did not start");
        Address = "ws://" + new Uri(url).Authority;
        Log($"listening on {Address}");
    }

    /// <summary>Gets the address clients connect to, e.g. "ws://127.0.0.1:8181".</summary>
    public string Address { get; }

    /// <summary>Gets every text frame received, in order, from all connections.</summary>
    public ConcurrentQueue<string> Received { get; } = new();

    /// <summary>Gets how many connections were accepted so far.</summary>
    public int ConnectionCount => Volatile.Read(ref _nextSession);

    /// <summary>Gets how many connections are open now.</summary>
    public int OpenConnections => _sessions.Count;

    /// <summary>Sends a text frame to every open connection.</summary>
    public void SendToAll(string text)
    {
        foreach (var session in _sessions.Values)
            session.SendAsync(text).GetAwaiter().GetResult();
    }

    /// <summary>Closes every open connection from the tool's side, with a reason.</summary>
    public void CloseAll(string reason)
    {
        foreach (var session in _sessions.Values)
            session.CloseAsync(reason).GetAwaiter().GetResult();
    }

    /// <summary>Drops its connections and stops the server.</summary>
    public void Dispose()
    {
        // Open connections would hold the server's stop until its shutdown time-out.
        foreach (var session in _sessions.Values)
            session.Abort();
        _app.StopAsync().GetAwaiter().GetResult();
    }

    private void Log(string line) => _log(line);

    private async Task ServeAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = 400;
            await context.Response.WriteAsync("the debug tool speaks WebSocket only\n");
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        int id = Interlocked.Increment(ref _nextSession);
        var session = new Session(id, socket, this);
        _sessions[id] = session;
        Log($"[{id}] connected from {context.Connection.RemoteIpAddress}:{context.Connection.RemotePort}");
        try
        {
            foreach (string frame in _script.OnConnect)
                await session.SendAsync(frame);
            await session.ReceiveAsync(context.RequestAborted);
        }
        finally
        {
            _sessions.TryRemove(id, out _);
            Log($"[{id}] closed");
        }
    }

    // The frames the tool sends in answer to one received message.
    private IEnumerable<string> Answer(string text)
    {
        JsonObject? message;
        try
        {
            message = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 64 }) as JsonObject;
        }
        catch (JsonException)
        {
            message = null;
        }
        if (message?["event"] is not JsonValue ev || ev.GetValueKind() != JsonValueKind.String)
            return [];
        string name = ev.GetValue<string>();
        if (_script.On.TryGetValue(name, out var scripted))
            return scripted;
        var body = message["body"] as JsonObject;
        return name switch
        {
            "INIT_CHAT_SERVER" => [InitOpUI()],
            "MATCH_ROOM_GAME" => [Envelope("CHAT_SERVER", "MATCH_SUCCEED", null), GameStart()],
            "OP_GAME_SERVER" => [Envelope("GAME_SERVER", "OP_RESPONES_GAME_SERVER", new JsonObject
            {
                ["cmd"] = CmdText(body?["cmd"]),
                ["topic"] = body?["topic"]?.DeepClone(),
                ["body"] = body?["body"]?.DeepClone(),
            })],
            "CHAT_MESSAGE" => [Envelope("GAME_SERVER", "OP_RESPONES_GAME_SERVER", new JsonObject
            {
                ["cmd"] = "chat",
                ["message"] = body?["message"]?.DeepClone(),
                ["roomId"] = body?["roomId"]?.DeepClone(),
            })],
            "SUB_GAME_SERVER" => [Envelope("GAME_SERVER", "GAME_CHANGEMQTT_SUCCEED", null)],
            _ => [],
        };
    }

    private static string CmdText(JsonNode? cmd) =>
        cmd is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : cmd?.ToJsonString(s_json) ?? "";

    private string InitOpUI()
    {
        var conf = new JsonArray();
        foreach (var (subType, subName) in _script.Entrances)
            conf.Add(new JsonObject { ["subType"] = subType, ["subName"] = subName });
        return Envelope("DEBUG_SERVER", "INIT_OP_UI", new JsonObject
        {
            ["nativeFile"] = "",
            ["gameConf"] = new JsonObject { ["conf"] = conf }.ToJsonString(s_json),
            ["user"] = new JsonObject { ["uid"] = _script.Uid },
            ["desc"] = "stand-in debug tool",
        });
    }

    private string GameStart()
    {
        var body = _script.Game.DeepClone().AsObject();
        body["uid"] = _script.Uid;
        return Envelope("CHAT_SERVER", "GAME_START", body);
    }

    private static string Envelope(string server, string ev, JsonObject? body)
    {
        var message = new JsonObject { ["serverType"] = server, ["event"] = ev };
        if (body is not null)
            message["body"] = body;
        return message.ToJsonString(s_json);
    }

    private static string Shown(string text) => text.Length <= 2000 ? text : text[..2000] + $"... ({text.Length} characters)";

    private sealed class Session(int id, WebSocket socket, ToolServer tool)
    {
        private readonly SemaphoreSlim _sending = new(1, 1);

        public async Task SendAsync(string text)
        {
            await _sending.WaitAsync();
            try
            {
                if (socket.State != WebSocketState.Open)
                    return;
                await socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);
                tool.Log($"[{id}] send {Shown(text)}");
            }
            catch (WebSocketException e)
            {
                tool.Log($"[{id}] send failed: {e.Message}");
            }
            finally
            {
                _sending.Release();
            }
        }

        public void Abort() => socket.Abort();

        public async Task CloseAsync(string reason)
        {
            await _sending.WaitAsync();
            try
            {
                if (socket.State == WebSocketState.Open)
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, reason, CancellationToken.None);
            }
            catch (WebSocketException)
            {
            }
            finally
            {
                _sending.Release();
            }
        }

        public async Task ReceiveAsync(CancellationToken aborted)
        {
            var buffer = new byte[64 * 1024];
            var frame = new MemoryStream();
            try
            {
                while (true)
                {
                    var result = await socket.ReceiveAsync(buffer, aborted);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        tool.Log($"[{id}] the client closed: {socket.CloseStatusDescription}");
                        if (socket.State == WebSocketState.CloseReceived)
                            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
                        return;
                    }
                    if (frame.Length + result.Count > MaxFrameBytes)
                    {
                        tool.Log($"[{id}] a frame longer than {MaxFrameBytes} bytes; closing");
                        await socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "frame too long", CancellationToken.None);
                        return;
                    }
                    frame.Write(buffer, 0, result.Count);
                    if (!result.EndOfMessage)
                        continue;
                    string text = Encoding.UTF8.GetString(frame.GetBuffer(), 0, (int)frame.Length);
                    frame.SetLength(0);
                    tool.Received.Enqueue(text);
                    tool.Log($"[{id}] recv {Shown(text)}");
                    foreach (string answer in tool.Answer(text))
                        await SendAsync(answer);
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
                tool.Log($"[{id}] connection lost: {e.Message}");
            }
        }
    }
}

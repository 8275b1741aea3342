using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Moonshell.DebugTool;

/// <summary>What the stand-in tool answers: its address, the user, the entrance list, the game it starts, and frames to send on connection or in answer to an event.</summary>
/// <remarks>The JSON format is described in this folder's README.md; every member is optional.</remarks>
public sealed record ToolScript
{
    /// <summary>Gets the address listened on (always a loopback address).</summary>
    public IPEndPoint Listen { get; init; } = new(IPAddress.Loopback, 8181);

    /// <summary>Gets the user id sent in "INIT_OP_UI".</summary>
    public string Uid { get; init; } = "42";

    /// <summary>Gets the entrances sent in "INIT_OP_UI": (subType, subName).</summary>
    public IReadOnlyList<(int SubType, string SubName)> Entrances { get; init; } = [(1, "Classic"), (2, "Team")];

    /// <summary>Gets the game identifiers sent in "GAME_START" (roomId, topic, gameName, mqttTopic); the uid is <see cref="Uid"/>.</summary>
    public JsonObject Game { get; init; } = new()
    {
        ["roomId"] = "room-1",
        ["topic"] = "/room/1",
        ["gameName"] = "debug game",
        ["mqttTopic"] = "mqtt/room-1",
    };

    /// <summary>Gets the frames sent as soon as a client connects.</summary>
    public IReadOnlyList<string> OnConnect { get; init; } = [];

    /// <summary>Gets the frames sent in answer to an event, in place of the built-in answer to it.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>> On { get; init; } = new Dictionary<string, IReadOnlyList<string>>();

    /// <summary>Reads a script from its JSON text.</summary>
    /// <exception cref="FormatException">The text is not a script; the message names the member.</exception>
    public static ToolScript Parse(string json)
    {
        JsonObject root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { MaxDepth = 64 }) as JsonObject
                ?? throw new FormatException("the script must be a JSON object");
        }
        catch (JsonException e)
        {
            throw new FormatException("the script is not valid JSON: " + e.Message);
        }
        var known = new HashSet<string> { "listen", "uid", "entrances", "game", "onConnect", "on" };
        foreach (var (name, _) in root)
        {
            if (!known.Contains(name))
                throw new FormatException($"the script has an unknown member \"{name}\" (known: {string.Join(", ", known)})");
        }
        var script = new ToolScript();
        return new ToolScript
        {
            Listen = root["listen"] is JsonNode listen ? ParseListen(Text(listen, "listen")) : script.Listen,
            Uid = root["uid"] is JsonNode uid ? Text(uid, "uid") : script.Uid,
            Entrances = root["entrances"] is JsonNode list ? ParseEntrances(list) : script.Entrances,
            Game = root["game"] is JsonNode game ? (game as JsonObject ?? throw new FormatException("\"game\" must be an object")).DeepClone().AsObject() : script.Game,
            OnConnect = root["onConnect"] is JsonNode frames ? ParseFrames(frames, "onConnect") : script.OnConnect,
            On = root["on"] is JsonNode on ? ParseOn(on) : script.On,
        };
    }

    /// <summary>Reads "host:port"; the host must be a loopback address.</summary>
    public static IPEndPoint ParseListen(string text)
    {
        if (!IPEndPoint.TryParse(text, out var endPoint) || text.LastIndexOf(':') < 0)
            throw new FormatException($"\"listen\" must be host:port, e.g. 127.0.0.1:8181, got '{text}'");
        // The tool lets anyone who reaches it drive a game; it only ever listens on this machine.
        if (!IPAddress.IsLoopback(endPoint.Address))
            throw new FormatException($"\"listen\" must be a loopback address (127.0.0.1 or ::1), got '{text}'");
        return endPoint;
    }

    private static List<(int, string)> ParseEntrances(JsonNode node)
    {
        var list = node as JsonArray ?? throw new FormatException("\"entrances\" must be a list");
        var result = new List<(int, string)>();
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i] as JsonObject ?? throw new FormatException($"entrances[{i}] must be an object");
            if (item["subType"] is not JsonValue code || !code.TryGetValue(out int subType))
                throw new FormatException($"entrances[{i}] needs a whole number \"subType\"");
            result.Add((subType, Text(item["subName"], $"entrances[{i}].subName")));
        }
        return result;
    }

    private static Dictionary<string, IReadOnlyList<string>> ParseOn(JsonNode node)
    {
        var on = node as JsonObject ?? throw new FormatException("\"on\" must be an object of event name to frames");
        var result = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (var (name, frames) in on)
            result[name] = ParseFrames(frames, $"on.{name}");
        return result;
    }

    // A frame is a JSON value sent as its JSON text, a string sent as it is, or {"$text": s, "$repeat": n}: s, n times.
    private static List<string> ParseFrames(JsonNode? node, string where)
    {
        var list = node as JsonArray ?? throw new FormatException($"\"{where}\" must be a list of frames");
        var frames = new List<string>();
        for (int i = 0; i < list.Count; i++)
        {
            var frame = list[i];
            if (frame is JsonValue v && v.GetValueKind() == JsonValueKind.String)
                frames.Add(v.GetValue<string>());
            else if (frame is JsonObject o && o.ContainsKey("$text"))
            {
                string text = Text(o["$text"], $"{where}[{i}].$text");
                int times = 1;
                if (o["$repeat"] is JsonNode r && (r is not JsonValue rv || !rv.TryGetValue(out times) || times < 1 || (long)times * text.Length > 64L << 20))
                    throw new FormatException($"{where}[{i}].$repeat must be a whole number from 1, for at most 64 Mi characters");
                frames.Add(string.Concat(Enumerable.Repeat(text, times)));
            }
            else
                frames.Add(frame?.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) ?? "null");
        }
        return frames;
    }

    private static string Text(JsonNode? node, string where) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : throw new FormatException($"\"{where}\" must be text");
}

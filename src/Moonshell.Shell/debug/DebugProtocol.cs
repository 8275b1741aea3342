using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Moonshell.Shell.Debug;

/// <summary>The debug tool's wire format: the texts the client sends, and the checked reading of what it receives.</summary>
/// <remarks>
/// Every message is one JSON object per text frame. Texts are written member by member, so each message
/// carries its members in the order the tool expects. A received message is read completely before the
/// client acts on it; one that lacks a member its event needs throws <see cref="FormatException"/> naming it.
/// </remarks>
internal static class DebugProtocol
{
    /// <summary>The debug tool's address unless one is set.</summary>
    public const string DefaultAddress = "ws://127.0.0.1:8181";

    /// <summary>The body "message" of every chat message.</summary>
    public const string ChatPlaceholder = "............";

    /// <summary>The "detail" of every topic subscription.</summary>
    public const string SubscribeDetail = "matchInfo";

    /// <summary>The "desc" of the game-start notice handed to Lua.</summary>
    public const string GameStartDesc = "传统游戏链接成功,你可以发join了";

    /// <summary>The status text shown when a team has been formed.</summary>
    public const string TeammateStatus = "组队成功...正在匹配队伍";

    private static readonly JsonWriterOptions s_writer = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly JsonDocumentOptions s_reader = new() { MaxDepth = 64 };

    /// <summary>Parses a JSON text that must be an object; the caller disposes of the document.</summary>
    /// <exception cref="FormatException">The text is not JSON or not an object; says which.</exception>
    public static JsonDocument ParseObject(string text, string what)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, s_reader);
        }
        catch (JsonException e)
        {
            throw new FormatException($"{what} is not valid JSON: {e.Message}");
        }
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            var kind = document.RootElement.ValueKind;
            document.Dispose();
            throw new FormatException($"{what} must be a JSON object, got {Kind(kind)}");
        }
        return document;
    }

    /// <summary>Returns the text of the envelope's "event".</summary>
    public static string ReadEvent(JsonElement message) => Text(message, "event", "the message");

    /// <summary>Reads the body of "INIT_OP_UI" with the entrance list inside its text "gameConf".</summary>
    public static (InitOpUI Init, GameConf Conf) ReadInitOpUI(JsonElement message)
    {
        var body = Object(message, "body", "the message");
        var user = Object(body, "user", "body");
        var init = new InitOpUI
        {
            nativeFile = OptionalText(body, "nativeFile", "body"),
            gameConf = Text(body, "gameConf", "body"),
            user = new User { uid = Text(user, "uid", "body.user") },
            desc = OptionalText(body, "desc", "body"),
        };
        using var confText = ParseObject(init.gameConf, "body.gameConf");
        var conf = new GameConf { conf = new List<GameConfItem>() };
        if (!confText.RootElement.TryGetProperty("conf", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new FormatException("body.gameConf has no list \"conf\"");
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            string where = $"body.gameConf.conf[{i++}]";
            if (item.ValueKind != JsonValueKind.Object)
                throw new FormatException($"{where} must be an object, got {Kind(item.ValueKind)}");
            if (!item.TryGetProperty("subType", out var subType) || !subType.TryGetInt32(out int code))
                throw new FormatException($"{where} has no whole number \"subType\"");
            conf.conf.Add(new GameConfItem { subType = code, subName = Text(item, "subName", where) });
        }
        return (init, conf);
    }

    /// <summary>Reads the body of "GAME_START": all five identifiers, as text or null.</summary>
    public static GameStartData ReadGameStart(JsonElement message)
    {
        var body = Object(message, "body", "the message");
        return new GameStartData
        {
            roomId = NullableText(body, "roomId"),
            topic = NullableText(body, "topic"),
            gameName = NullableText(body, "gameName"),
            uid = NullableText(body, "uid"),
            mqttTopic = NullableText(body, "mqttTopic"),
        };
    }

    /// <summary>Reads the body object of "OP_RESPONES_GAME_SERVER" and its text "cmd".</summary>
    public static (JsonElement Body, string Cmd) ReadOpResponse(JsonElement message)
    {
        var body = Object(message, "body", "the message");
        return (body, Text(body, "cmd", "body"));
    }

    /// <summary>Writes "INIT_CHAT_SERVER" with the game's kind and mode.</summary>
    public static string InitChatServer(DebugGameInfo info) => Write(w =>
    {
        Envelope(w, ServerType.DEBUG_SERVER, EventType.INIT_CHAT_SERVER);
        w.WriteStartObject("body");
        w.WriteNumber("gameType", info.gameType);
        w.WriteNumber("gameMode", info.gameMode);
        w.WriteNumber("engineType", (int)info.engineType);
        w.WriteEndObject();
    });

    /// <summary>Writes the heartbeat, an envelope without body.</summary>
    public static string HeartBeat() => Write(w => Envelope(w, ServerType.DEBUG_SERVER, EventType.HEAR_BEAT));

    /// <summary>Writes the match request for an entrance.</summary>
    public static string MatchRoomGame(RequestParams request) => Write(w =>
    {
        w.WriteString("serverType", request.serverType);
        w.WriteString("event", request.@event);
        w.WriteNumber("subType", request.subType);
    });

    /// <summary>Writes a topic subscription.</summary>
    public static string SubscribeGameServer(SubscribeMQTTData data) => Write(w =>
    {
        Envelope(w, ServerType.GAME_SERVER, EventType.SUB_GAME_SERVER);
        w.WriteStartObject("body");
        w.WriteString("topic", data.topic);
        w.WriteString("detail", data.detail);
        w.WriteEndObject();
    });

    /// <summary>Writes a game operation: the inner body object, the topic path and the caller's "cmd" as it was.</summary>
    public static string OpGameServer(JsonElement inner, string topic, JsonElement? cmd) => Write(w =>
    {
        Envelope(w, ServerType.GAME_SERVER, EventType.OP_GAME_SERVER);
        w.WriteStartObject("body");
        w.WritePropertyName("body");
        inner.WriteTo(w);
        w.WriteString("topic", topic);
        w.WritePropertyName("cmd");
        if (cmd is JsonElement value)
            value.WriteTo(w);
        else
            w.WriteNullValue();
        w.WriteEndObject();
    });

    /// <summary>Writes a chat message.</summary>
    public static string ChatMessage(SendMsgCHATData data) => Write(w =>
    {
        Envelope(w, ServerType.CHAT_SERVER, EventType.CHAT_MESSAGE);
        w.WriteStartObject("body");
        w.WriteString("message", data.message);
        w.WriteString("roomId", data.roomId);
        w.WriteEndObject();
    });

    /// <summary>Writes what Lua gets of an operation response: the event, and the "cmd" beside the whole body.</summary>
    public static string OpResponseForLua(string eventName, string cmd, JsonElement body) => Write(w =>
    {
        w.WriteString("event", eventName);
        w.WriteStartObject("body");
        w.WriteString("cmd", cmd);
        w.WritePropertyName("body");
        body.WriteTo(w);
        w.WriteEndObject();
    });

    /// <summary>Writes the game-start notice handed to Lua, from the current game identifiers.</summary>
    public static string GameStartNotice(GameBaseData data) => Write(w =>
    {
        w.WriteString("event", nameof(EventType.GAME_START));
        GameIds(w, new GameStartData { roomId = data.roomId, topic = data.topic, gameName = data.gameName, uid = data.uid, mqttTopic = data.mqttTopic });
        w.WriteString("desc", GameStartDesc);
    });

    /// <summary>Writes a received message again with its "serverType" and "event" only (as logged).</summary>
    public static string EnvelopeOnly(JsonElement message) => Write(w =>
    {
        CopyMember(w, message, "serverType");
        CopyMember(w, message, "event");
    });

    /// <summary>Writes a received "GAME_START" again with the body as read (as logged).</summary>
    public static string GameStartMessage(JsonElement message, GameStartData body) => Write(w =>
    {
        CopyMember(w, message, "serverType");
        w.WriteString("event", nameof(EventType.GAME_START));
        GameIds(w, body);
    });

    // The member "body" with the five game identifiers, in the order the tool sends them.
    private static void GameIds(Utf8JsonWriter w, GameStartData ids)
    {
        w.WriteStartObject("body");
        w.WriteString("roomId", ids.roomId);
        w.WriteString("topic", ids.topic);
        w.WriteString("gameName", ids.gameName);
        w.WriteString("uid", ids.uid);
        w.WriteString("mqttTopic", ids.mqttTopic);
        w.WriteEndObject();
    }

    /// <summary>Returns a member as text: a string as it is, a missing member or null as nothing, any other value as its JSON text.</summary>
    public static string MemberAsText(JsonElement obj, string name) =>
        !obj.TryGetProperty(name, out var value) ? "" : value.ValueKind switch
        {
            JsonValueKind.String => value.GetString()!,
            JsonValueKind.Null => "",
            _ => value.GetRawText(),
        };

    private static void CopyMember(Utf8JsonWriter w, JsonElement message, string name)
    {
        if (!message.TryGetProperty(name, out var value))
            return;
        w.WritePropertyName(name);
        value.WriteTo(w);
    }

    private static void Envelope(Utf8JsonWriter w, ServerType server, EventType @event)
    {
        w.WriteString("serverType", server.ToString());
        w.WriteString("event", @event.ToString());
    }

    private static string Write(Action<Utf8JsonWriter> members)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, s_writer))
        {
            w.WriteStartObject();
            members(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static JsonElement Object(JsonElement parent, string name, string where)
    {
        if (!parent.TryGetProperty(name, out var value))
            throw new FormatException($"{where} has no member \"{name}\"");
        if (value.ValueKind != JsonValueKind.Object)
            throw new FormatException($"{where}.{name} must be an object, got {Kind(value.ValueKind)}");
        return value;
    }

    private static string Text(JsonElement parent, string name, string where)
    {
        if (!parent.TryGetProperty(name, out var value))
            throw new FormatException($"{where} has no member \"{name}\"");
        if (value.ValueKind != JsonValueKind.String)
            throw new FormatException($"{where}.{name} must be text, got {Kind(value.ValueKind)}");
        return value.GetString()!;
    }

    private static string? OptionalText(JsonElement parent, string name, string where) =>
        parent.TryGetProperty(name, out var value) && value.ValueKind != JsonValueKind.Null ? Text(parent, name, where) : null;

    // The game identifiers: each member must be there, as text or null.
    private static string? NullableText(JsonElement body, string name)
    {
        if (!body.TryGetProperty(name, out var value))
            throw new FormatException($"body has no member \"{name}\"");
        return value.ValueKind == JsonValueKind.Null ? null : Text(body, name, "body");
    }

    private static string Kind(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => kind.ToString(),
    };
}

using System.Text.Json.Serialization;

// The records of the debug tool's protocol. Their fields are in the order their JSON texts carry them.
namespace Moonshell.Shell.Debug;

/// <summary>The envelope of a message: the server it is for, its event and its body.</summary>
public sealed class Message<T>
{
    public string? serverType;
    [JsonPropertyName("event")]
    public string? @event;
    public T? body;
}

/// <summary>What the client tells the tool about itself when the connection opens.</summary>
public sealed class DebugGameInfo
{
    public int gameType;
    public int gameMode;
    public EngineType engineType;
}

/// <summary>A match request for one entrance.</summary>
public sealed class RequestParams
{
    public string? serverType;
    [JsonPropertyName("event")]
    public string? @event;
    public int subType;
}

/// <summary>The body of "INIT_OP_UI": the entrance list (as JSON text) and the user.</summary>
public sealed class InitOpUI
{
    public string? nativeFile;
    public string? gameConf;
    public User? user;
    public string? desc;
}

/// <summary>The user the tool plays as.</summary>
public sealed class User
{
    public string? uid;
}

/// <summary>The entrance list.</summary>
public sealed class GameConf
{
    public List<GameConfItem>? conf;
}

/// <summary>One entrance: the code sent with its match request and its button's label.</summary>
public sealed class GameConfItem
{
    public int subType;
    public string? subName;
}

/// <summary>The body of "GAME_START": the identifiers of the game that starts.</summary>
public sealed class GameStartData
{
    public string? roomId;
    public string? topic;
    public string? gameName;
    public string? uid;
    public string? mqttTopic;
}

/// <summary>The body of a topic subscription.</summary>
public sealed class SubscribeMQTTData
{
    public string? topic;
    public string? detail;
}

/// <summary>The body of a game operation.</summary>
public sealed class SendMsgData
{
    public string? topic;
    public string? cmd;
    public object? body;
}

/// <summary>The body of a chat message.</summary>
public sealed class SendMsgCHATData
{
    public string? message;
    public string? roomId;
}

/// <summary>The part of an operation response the client reads.</summary>
public sealed class OpResponseGameServerData
{
    public string? cmd;
}

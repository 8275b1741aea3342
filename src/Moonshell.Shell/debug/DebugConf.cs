namespace Moonshell.Shell.Debug;

/// <summary>The debug tool's servers a message is addressed to; written into messages by name.</summary>
public enum ServerType
{
    DEBUG_SERVER = 0,
    CHAT_SERVER = 1,
    GAME_SERVER = 2,
    HTTP_SERVER = 3,
}

/// <summary>The kind of engine a client reports to the debug tool; written as its number. This shell is 1.</summary>
public enum EngineType
{
    Other = 0,
    Moonshell = 1,
}

/// <summary>The events of the debug tool's protocol; written into messages by name (the member "event").</summary>
public enum EventType
{
    INIT_OP_UI = 0,
    MATCH_SUCCEED = 1,
    MATCH_TEAMMATE_SUCCEED = 2,
    GAME_START = 3,
    NO_ACCOUNT = 4,
    OP_RESPONES_GAME_SERVER = 5,
    HTTP_RESPONES = 6,
    MATCH_MIN_GAME = 7,
    MATCH_ROOM_GAME = 8,
    MATCH_ROOM_GAME_HTTP = 9,
    GAME_HTTP = 10,
    HEAR_BEAT = 11,
    OP_GAME_SERVER = 12,
    SUB_GAME_SERVER = 13,
    HTTP_REQUEST = 14,
    INIT_CHAT_SERVER = 15,
    CHAT_MESSAGE = 16,
    CHANGE_ROOMID_GAME_SERVER = 17,
    CHANGE_MQTT_GAME_SERVER = 18,
    GAME_CHANGEMQTT_SUCCEED = 19,
}

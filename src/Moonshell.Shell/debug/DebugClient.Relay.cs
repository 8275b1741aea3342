using System.Text.Json;
using Moonshell.Engine;
using Moonshell.Shell.Net;
using Moonshell.Shell.Util;
using Moonshell.Engine.UI;

namespace Moonshell.Shell.Debug;

// The connection's reports, handled on the main thread, and the relay operations the scripts call.
public sealed partial class DebugClient
{
    /// <summary>Subscribes to the topic "/PT/" + uid + the member "topic" of the JSON object text <paramref name="s"/>; does nothing without an open connection.</summary>
    /// <exception cref="FormatException"><paramref name="s"/> is not a JSON object; nothing is sent.</exception>
    public void subscribeMQTT(string? s)
    {
        if (!IsAlive)
            return;
        using var args = DebugProtocol.ParseObject(s ?? "", "the subscription");
        Send(DebugProtocol.SubscribeGameServer(new SubscribeMQTTData
        {
            topic = TopicPath(args.RootElement),
            detail = DebugProtocol.SubscribeDetail,
        }));
    }

    /// <summary>Sends a game operation: the object in the JSON text under <paramref name="s"/>'s "message", with its topic path and "cmd"; does nothing without an open connection.</summary>
    /// <exception cref="FormatException"><paramref name="s"/>, or the text under its "message", is not a JSON object; nothing is sent.</exception>
    public void sendMsg(string? s)
    {
        if (!IsAlive)
            return;
        using var args = DebugProtocol.ParseObject(s ?? "", "the operation");
        var root = args.RootElement;
        if (!root.TryGetProperty("message", out var message) || message.ValueKind != JsonValueKind.String)
            throw new FormatException("the operation has no text \"message\" (the JSON text of the operation's body)");
        using var inner = DebugProtocol.ParseObject(message.GetString()!, "the operation's \"message\"");
        JsonElement? cmd = root.TryGetProperty("cmd", out var c) ? c : null;
        Send(DebugProtocol.OpGameServer(inner.RootElement, TopicPath(root), cmd));
    }

    /// <summary>Sends a chat message to the current room; <paramref name="s"/> is not used. Does nothing without an open connection.</summary>
    public void sendMsgCHAT(string? s)
    {
        if (!IsAlive)
            return;
        Send(DebugProtocol.ChatMessage(new SendMsgCHATData
        {
            message = DebugProtocol.ChatPlaceholder,
            roomId = GameBaseData.Instance.roomId,
        }));
    }

    /// <summary>Closes the connection for good; <paramref name="s"/> is not used.</summary>
    public void unsubscribeMQTT(string? s)
    {
        if (_ws is null)
            return;
        Logger.Log("取消订阅...销毁tools");
        DropConnection();
    }

    /// <summary>Hands Lua the game-start notice with the current game identifiers; sends nothing to the tool.</summary>
    public void switchToGameScene() => NativeHelper.Deliver(DebugProtocol.GameStartNotice(GameBaseData.Instance));

    // "/PT/" + uid + the caller's topic, each missing part contributing nothing.
    private static string TopicPath(JsonElement args) =>
        "/PT/" + GameBaseData.Instance.uid + DebugProtocol.MemberAsText(args, "topic");

    private void TakeReports()
    {
        while (_ws is not null && _ws.TryTake(out var report))
        {
            switch (report.Kind)
            {
                case DebugConnection.ReportKind.Opened:
                    OnOpen();
                    break;
                case DebugConnection.ReportKind.Error:
                    Logger.LogError("OnError:" + report.Text);
                    break;
                case DebugConnection.ReportKind.Closed:
                    Logger.Log("OnClose:" + report.Text);
                    DropConnection();
                    break;
                case DebugConnection.ReportKind.Refused:
                    _relayLog.Error("DebugClient: dropped " + report.Text);
                    break;
                case DebugConnection.ReportKind.Message:
                    OnMessage(report.Text);
                    break;
            }
        }
        _relayLog.Flush();
        int dropped = _ws?.TakeDroppedCount() ?? 0;
        if (dropped > 0)
            Logger.LogError($"DebugClient: dropped {dropped} frame(s): more than {DebugConnection.MaxQueuedReports} frames or {DebugConnection.MaxQueuedReportChars >> 20} Mi characters were waiting");
    }

    private void OnOpen()
    {
        _opened = true;
        Send(DebugProtocol.InitChatServer(new DebugGameInfo
        {
            gameType = gameType,
            gameMode = gameMode,
            engineType = EngineType.Moonshell,
        }));
        _heartBeat = HeartBeat();
        StartCoroutine(_heartBeat);
    }

    private void OnMessage(string data)
    {
        _relayLog.Info("OnMessage - e.Data: " + data);
        try
        {
            using var document = DebugProtocol.ParseObject(data, "the message");
            Handle(document.RootElement, data);
        }
        catch (FormatException e)
        {
            // Read completely before anything changes, so a bad message leaves no trace beyond this line.
            _relayLog.Error("DebugClient: dropped a message: " + e.Message);
        }
    }

    private void Handle(JsonElement message, string data)
    {
        string name = DebugProtocol.ReadEvent(message);
        if (!Enum.TryParse<EventType>(name, out var kind) || !Enum.IsDefined(kind) || name != kind.ToString())
            return;
        switch (kind)
        {
            case EventType.INIT_OP_UI:
                var (init, conf) = DebugProtocol.ReadInitOpUI(message);
                GameBaseData.Instance.uid = init.user!.uid;
                gameConf = conf;
                break;
            case EventType.MATCH_SUCCEED:
            case EventType.GAME_CHANGEMQTT_SUCCEED:
            case EventType.HTTP_RESPONES:
                _relayLog.Info("OnMessage - " + name + ": " + DebugProtocol.EnvelopeOnly(message));
                break;
            case EventType.MATCH_TEAMMATE_SUCCEED:
                _relayLog.Info("OnMessage - " + name + ": " + DebugProtocol.EnvelopeOnly(message));
                ShowStatus(DebugProtocol.TeammateStatus);
                break;
            case EventType.GAME_START:
                var start = DebugProtocol.ReadGameStart(message);
                _relayLog.Info("OnMessage - GAME_START: " + DebugProtocol.GameStartMessage(message, start));
                var data0 = GameBaseData.Instance;
                data0.roomId = start.roomId;
                data0.topic = start.topic;
                data0.mqttTopic = start.mqttTopic;
                data0.gameName = start.gameName;
                data0.uid = start.uid;
                gameStart = true;
                break;
            case EventType.NO_ACCOUNT:
                _relayLog.Info("OnMessage - " + name + ": " + DebugProtocol.EnvelopeOnly(message));
                DropConnection();
                break;
            case EventType.OP_RESPONES_GAME_SERVER:
                var (body, cmd) = DebugProtocol.ReadOpResponse(message);
                _relayLog.Info("OnMessage - OP_RESPONES_GAME_SERVER: " + data);
                if (cmd == "chat")
                    _relayLog.Info("====chat msg====");
                else
                    NativeHelper.Deliver(DebugProtocol.OpResponseForLua(name, cmd, body));
                break;
        }
    }

    private void ShowStatus(string status)
    {
        if (text is null || text.IsDestroyed)
            return;
        var label = text.GetComponentInChildren<Text>(includeInactive: true);
        if (label is not null)
            label.text = status;
        text.SetActive(true);
    }
}

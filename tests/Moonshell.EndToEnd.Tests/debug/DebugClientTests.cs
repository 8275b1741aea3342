/*
 * Plays the debug client against a scripted tool at the other end of a WebSocket, and checks both
 * sides of the talk. A DebugRun joins the client to a tool that answers by its ToolScript, or to a
 * given address without one. The game moves on only while the test steps it, so StepUntil and
 * StepFor stand between a cause and its assertion. Results are read from the frames the tool
 * received, from the log and from what was handed to NativeHelper.luaDelegate. The client, the
 * game data and that delegate are reached through static members.
 */
using System.Net;
using System.Net.Sockets;
using Moonshell.DebugTool;
using Moonshell.Engine;
using Moonshell.Shell.Tests;
using Moonshell.Shell.Tests.lua;
using Moonshell.Engine.UI;

namespace Moonshell.EndToEnd.Tests.debug;

/// <summary>
/// xUnit does not run classes of one collection at the same time, which the static members used
/// here depend on.
/// </summary>
[Collection("Shell")]
public sealed class DebugClientTests : ShellFixture
{
    /// <summary>
    /// The two frames the client sends on opening, in this order and letter for letter. Tests that
    /// hold back the menu wait for these two as the sign that the client has opened.
    /// </summary>
    private const string InitChatServer = """{"serverType":"DEBUG_SERVER","event":"INIT_CHAT_SERVER","body":{"gameType":0,"gameMode":0,"engineType":1}}""";
    private const string HeartBeat = """{"serverType":"DEBUG_SERVER","event":"HEAR_BEAT"}""";

    /// <summary>
    /// Filled when a test sets luaDelegate to this list's Add, so messages meant for Lua can be
    /// checked without a Lua game.
    /// </summary>
    private readonly List<string> _delivered = new();

    /// <summary>
    /// Looks for the name with its quotes and without spaces, as the client writes its JSON. The
    /// closing quote keeps a longer name with the same start from counting.
    /// </summary>
    private static int Count(IEnumerable<string> frames, string eventName) => frames.Count(f => f.Contains($"\"event\":\"{eventName}\"", StringComparison.Ordinal));

    private bool Logged(string text) => _log.Infos.Any(i => i.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void A_full_session_builds_the_menu_matches_starts_the_game_and_relays_operations_to_Lua()
    {
        // GameMain keeps every host message it gets; the relay operations are called from Lua, as a game does.
        using var game = new TestGame(("Lua/GameMain.lua", """
            received = {}
            GameMain = {}
            function GameMain.Start()
                CS.Native.NativeHelper.luaDelegate = function(json) received[#received + 1] = json end
            end
            client = function() return CS.DebugClient.DebugClient.Instance end
            """));
        // Each entrance is a code and a name. The codes 7 and 9 differ from the button indexes 0
        // and 1, so a mix-up of the two shows.
        using var run = new DebugRun(_host, new ToolScript { Uid = "42", Entrances = [(7, "Classic"), (9, "Team")] });

        run.StepUntil(() => run.Client.hasInit, "the entrance menu is built");
        Assert.Equal(DebugClient.EntranceSceneIndex, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(["Classic", "Team"], run.Client.btns!.Select(b => b.transform.Find("Text")!.GetComponent<Text>()!.text));
        Assert.All(run.Client.btns!, b => Assert.Same(run.Client.grid!.transform, b.transform.parent));
        Assert.Same(run.Client.cavans!.transform, run.Client.grid!.transform.parent);
        Assert.False(run.Client.text!.activeSelf);
        Assert.Equal("42", GameBaseData.Instance.uid);
        // Compares the whole list: building the menu must have sent nothing beyond the opening
        // frames.
        Assert.Equal([InitChatServer, HeartBeat], run.Received);

        // Two presses of the second button in one frame: two requests with its code, each logged with its index.
        var team = run.Client.btns![1].GetComponent<Button>()!;
        team.Press();
        team.Press();
        // The log gives the button's index, 1, while the request below carries its code, 9.
        Assert.Equal(2, _log.Infos.Count(i => i.EndsWith(" -- test: 1", StringComparison.Ordinal)));
        run.StepUntil(() => Count(run.Received, "MATCH_ROOM_GAME") == 2, "two match requests arrive");
        // Received[0] and Received[1] are the opening frames, so the first match request is at 2.
        Assert.Equal("""{"serverType":"CHAT_SERVER","event":"MATCH_ROOM_GAME","subType":9}""", run.Received[2]);

        // GAME_START: the identifiers are kept, the entrance gives way to scene 0 and the game comes up there.
        var grid = run.Client.grid!;
        run.StepUntil(() => run.Launch?.StartupsFinished == 1, "the game comes up in scene 0");
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        Assert.True(run.Client.gameStart);
        Assert.True(grid.IsDestroyed);
        var data = GameBaseData.Instance;
        // GAME_START carries no matchId, so that one stays null. The uid is 42 both in the menu's
        // message and here.
        Assert.Equal(("room-1", "/room/1", "mqtt/room-1", "debug game", "42", null),
            (data.roomId, data.topic, data.mqttTopic, data.gameName, data.uid, data.matchId));
        Assert.True(Logged("OnMessage - GAME_START: {\"serverType\":\"CHAT_SERVER\",\"event\":\"GAME_START\",\"body\":{\"roomId\":\"room-1\",\"topic\":\"/room/1\",\"gameName\":\"debug game\",\"uid\":\"42\",\"mqttTopic\":\"mqtt/room-1\"}}"));
        Assert.True(Logged("OnMessage - MATCH_SUCCEED: {\"serverType\":\"CHAT_SERVER\",\"event\":\"MATCH_SUCCEED\"}"));

        // Fetched only now, as the startup has to be finished before the game's Lua code can be
        // called.
        var env = XLuaManager.Instance!.GetLuaEnv()!;
        // Copies the Lua table afresh on each call. Lua lists begin at 1, hence the range, and a
        // Lua integer arrives as a long.
        List<string> Delivered()
        {
            long n = (long)env.DoString("return #received")[0]!;
            return Enumerable.Range(1, (int)n).Select(i => (string)env.DoString($"return received[{i}]")[0]!).ToList();
        }
        // Hands the stored GAME_START data to Lua. Assert.Single shows that nothing was delivered
        // before this call, not even GAME_START itself.
        env.DoString("client():switchToGameScene()");
        Assert.Equal("""{"event":"GAME_START","body":{"roomId":"room-1","topic":"/room/1","gameName":"debug game","uid":"42","mqttTopic":"mqtt/room-1"},"desc":"传统游戏链接成功,你可以发join了"}""",
            Assert.Single(Delivered()));

        // Topic paths: "/PT/" + uid + the caller's topic, nothing inserted; a missing topic adds nothing.
        env.DoString("""client():subscribeMQTT('{"topic":"/room/1"}') client():subscribeMQTT('{}')""");
        // Both calls are made before stepping, so the frames must also keep the order of the
        // calls.
        run.StepUntil(() => Count(run.Received, "SUB_GAME_SERVER") == 2, "two subscriptions arrive");
        Assert.Equal(
            ["""{"serverType":"GAME_SERVER","event":"SUB_GAME_SERVER","body":{"topic":"/PT/42/room/1","detail":"matchInfo"}}""",
             """{"serverType":"GAME_SERVER","event":"SUB_GAME_SERVER","body":{"topic":"/PT/42","detail":"matchInfo"}}"""],
            run.Received.Where(f => f.Contains("SUB_GAME_SERVER")));

        // An operation: the object inside "message" is sent as an object; the tool's echo reaches Lua.
        env.DoString("""client():sendMsg('{"cmd":"move","topic":"/t","message":"{\\"x\\":1,\\"say\\":\\"a\\\\\\\\b\\"}"}')""");
        run.StepUntil(() => Delivered().Count == 2, "the operation's response reaches Lua");
        // The eight backslashes of the call become four in Lua, two in the outer JSON and one in
        // the inner, so the value is a\b. The frame writes it as a\\b again.
        Assert.Equal("""{"serverType":"GAME_SERVER","event":"OP_GAME_SERVER","body":{"body":{"x":1,"say":"a\\b"},"topic":"/PT/42/t","cmd":"move"}}""",
            run.Received.Single(f => f.Contains("OP_GAME_SERVER")));
        // The command is lifted out beside the body, and the tool's body stays whole inside, its
        // own cmd included. Index 0 is the GAME_START message from before.
        Assert.Equal("""{"event":"OP_RESPONES_GAME_SERVER","body":{"cmd":"move","body":{"cmd":"move","topic":"/PT/42/t","body":{"x":1,"say":"a\\b"}}}}""",
            Delivered()[1]);

        // A chat message goes to the room; the tool's chat response is logged and reaches no Lua code.
        env.DoString("client():sendMsgCHAT('unused')");
        run.StepUntil(() => _log.Infos.Any(i => i.EndsWith(" -- ====chat msg====", StringComparison.Ordinal)), "the chat response is heard");
        // The text is a fixed row of dots and the caller's argument is not used. The room comes
        // from GAME_START.
        Assert.Equal("""{"serverType":"CHAT_SERVER","event":"CHAT_MESSAGE","body":{"message":"............","roomId":"room-1"}}""",
            run.Received.Single(f => f.Contains("CHAT_MESSAGE")));
        // Still the two from before, so the chat response added nothing.
        Assert.Equal(2, Delivered().Count);

        // Bad arguments fail in Lua and send nothing.
        int sent = run.Received.Count;
        // In turn: no JSON at all, a list where an object is needed, a message whose text is not
        // JSON, and a message that is not text. The count taken above is compared at the end of
        // the test, so a frame sent by one of these shows there.
        foreach (string call in new[] { "client():subscribeMQTT('nope')", "client():sendMsg('[1]')", """client():sendMsg('{"message":"{"}')""", """client():sendMsg('{"message":3}')""" })
            Assert.Throws<Moonshell.Lua.LuaException>(() => env.DoString(call));

        // Returning to the entrance switches straight back to scene 0 (the templates still resolve behind the bundles).
        SceneManager.LoadScene(DebugClient.EntranceSceneIndex);
        // (Once the game is up, the log capture copies each error line.)
        Assert.All(_log.Errors, e => Assert.StartsWith("Get a second instance of this class：DebugClient.DebugClient", e));
        // Lets the switch back run to its end before the active scene is asked for.
        _host.StepSettled();
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);

        // Closing is final: the tool sees the close, and later relay calls do nothing.
        env.DoString("client():unsubscribeMQTT('')");
        Assert.True(Logged("取消订阅...销毁tools"));
        // Steps until the tool has noticed the close, so the calls below meet a connection that is
        // closed on both sides.
        run.StepUntil(() => run.Tool!.OpenConnections == 0, "the tool sees the connection closed");
        // While connected, text that is not JSON raised an error. Now it must not, so the closed
        // state has to be looked at before the argument is read.
        env.DoString("""client():sendMsg('not json') client():sendMsgCHAT('') client():subscribeMQTT('{}')""");
        // A frame that should not be sent gives no sign to wait for, so a short time is stepped
        // before counting.
        run.StepFor(TimeSpan.FromMilliseconds(100));
        Assert.Equal(sent, run.Received.Count);
        Assert.Equal(1, Count(run.Received, "HEAR_BEAT"));
        // One connection over the whole test: the client did not connect again after closing.
        Assert.Equal(1, run.Tool!.ConnectionCount);
        Assert.All(_log.Errors, e => Assert.StartsWith("Get a second instance of this class：DebugClient.DebugClient", e));
    }

    [Fact]
    public void Without_the_tool_the_entrance_stays_without_a_menu_and_the_relay_operations_do_nothing()
    {
        int port;
        // Port 0 lets the system pick a free port. The listener is closed at the end of this
        // block, so the client then finds nobody there.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var run = new DebugRun(_host, address: $"ws://127.0.0.1:{port}");
        run.StepUntil(() => _log.Infos.Any(i => i.Contains(" -- OnClose:", StringComparison.Ordinal)), "the failed attempt is closed");
        Assert.Contains(_log.Errors, e => e.StartsWith("OnError:", StringComparison.Ordinal));

        // These must neither throw nor need valid arguments, as there is no connection to send on.
        // Invalid JSON and null are passed to show it.
        run.Client.subscribeMQTT("not json");
        run.Client.sendMsg("not json");
        run.Client.sendMsgCHAT(null);
        run.Client.unsubscribeMQTT(null);
        run.Client.onClickEntrance("Classic", 1);
        run.StepFor(TimeSpan.FromMilliseconds(100));
        Assert.False(run.Client.hasInit);
        Assert.Null(run.Client.grid);
        Assert.Equal(DebugClient.EntranceSceneIndex, SceneManager.GetActiveScene().buildIndex);
        // Without a connection, unsubscribing does not even write its log line.
        Assert.DoesNotContain(_log.Infos, i => i.Contains("取消订阅", StringComparison.Ordinal));

        // A second client is reported and ignored: the first stays the instance.
        new GameObject("Another").AddComponent<DebugClient>();
        // Adding the component is enough to have the second client reported, without a further
        // step.
        Assert.Contains("Get a second instance of this class：DebugClient.DebugClient", _log.Errors);
        Assert.Same(run.Client, DebugClient.Instance);
    }

    [Fact]
    public void Concurrent_first_uses_of_the_game_data_make_one_instance()
    {
        // The barrier holds the threads back until all 16 have come, so the first uses fall
        // together. Its count, the loop's range and the degree of parallelism must stay equal, or
        // the loop would wait for threads that do not come.
        var start = new Barrier(16);
        var seen = new GameBaseData[16];
        Parallel.For(0, 16, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i =>
        {
            start.SignalAndWait();
            // Each iteration writes its own slot, so the array needs no lock.
            seen[i] = GameBaseData.Instance;
        });
        Assert.All(seen, d => Assert.Same(seen[0], d));
    }

    [Theory]
    [InlineData("ws://debug.example.invalid:8181", "must be on this machine")]
    [InlineData("http://127.0.0.1:8181", "must be a ws:// or wss:// address")]
    [InlineData("127.0.0.1:8181", "must be a ws:// or wss:// address")]
    public void A_tool_address_that_is_not_a_local_WebSocket_address_is_refused(string address, string message)
    {
        // One host on another machine, one wrong scheme and one address without a scheme: the
        // setter throws for each.
        var e = Assert.Throws<ArgumentException>(() => DebugClient.ServerAddress = address);
        Assert.Contains(message, e.Message);
        // A refused address must leave the earlier one in place.
        Assert.Equal("ws://127.0.0.1:8181", DebugClient.ServerAddress);
        DebugClient.ServerAddress = "wss://debug.example.invalid/tool";
    }

    [Fact]
    public void Bad_frames_are_logged_and_dropped_the_connection_stays_open_and_nothing_reaches_Lua_half_built()
    {
        NativeHelper.luaDelegate = _delivered.Add;
        // An empty answer to INIT_CHAT_SERVER keeps the tool from sending the menu, so the client
        // handles only the frames of this test.
        using var run = new DebugRun(_host, new ToolScript { On = new Dictionary<string, IReadOnlyList<string>> { ["INIT_CHAT_SERVER"] = [] } });
        run.StepUntil(() => run.Received.Count == 2, "the client has opened");

        // 10 << 20 is 10,485,760 characters, ten times the limit of 1 << 20, or 1,048,576 bytes.
        string huge = "{\"event\":\"OP_RESPONES_GAME_SERVER\",\"body\":{\"cmd\":\"x\",\"pad\":\"" + new string('a', 10 << 20) + "\"}}";
        // Each frame is paired with the error it must cause, and the order counts: error i is
        // compared with frame i. The cases go from the outer message inwards, down to the JSON
        // held as text in gameConf.
        var bad = new (string Frame, string Error)[]
        {
            ("not json", "the message is not valid JSON"),
            ("[1,2]", "the message must be a JSON object, got a list"),
            ("{\"serverType\":\"DEBUG_SERVER\"}", "the message has no member \"event\""),
            ("{\"event\":5}", "the message.event must be text, got a number"),
            ("{\"event\":\"INIT_OP_UI\"}", "the message has no member \"body\""),
            ("{\"event\":\"INIT_OP_UI\",\"body\":{\"gameConf\":\"{oops\",\"user\":{\"uid\":\"7\"}}}", "body.gameConf is not valid JSON"),
            ("{\"event\":\"INIT_OP_UI\",\"body\":{\"gameConf\":\"{\\\"conf\\\":[{\\\"subName\\\":\\\"A\\\"}]}\",\"user\":{\"uid\":\"7\"}}}", "body.gameConf.conf[0] has no whole number \"subType\""),
            ("{\"event\":\"INIT_OP_UI\",\"body\":{\"gameConf\":\"{\\\"conf\\\":[]}\",\"user\":{}}}", "body.user has no member \"uid\""),
            ("{\"event\":\"GAME_START\",\"body\":{\"roomId\":\"r\",\"topic\":\"t\",\"gameName\":\"g\",\"mqttTopic\":\"m\"}}", "body has no member \"uid\""),
            ("{\"event\":\"OP_RESPONES_GAME_SERVER\",\"body\":{\"x\":1}}", "body has no member \"cmd\""),
            ("{\"event\":\"OP_RESPONES_GAME_SERVER\",\"body\":\"text\"}", "the message.body must be an object, got text"),
            (huge, $"longer than the {1 << 20} bytes accepted"),
        };
        foreach (var (frame, _) in bad)
            run.Tool!.SendToAll(frame);
        // Unknown events are only logged; a good frame after all of them still arrives.
        run.Tool!.SendToAll("{\"event\":\"NOT_AN_EVENT\"}");
        // Text made of a digit is an unknown event like any other, and must not be read as the
        // number of one.
        run.Tool.SendToAll("{\"event\":\"3\"}");
        run.Tool.SendToAll("{\"event\":\"OP_RESPONES_GAME_SERVER\",\"body\":{\"cmd\":\"ok\"}}");
        // Frames arrive in the order sent, so once this one is through, all those before it have
        // been handled.
        run.StepUntil(() => _delivered.Count == 1, "the good frame reaches Lua");

        Assert.Equal("{\"event\":\"OP_RESPONES_GAME_SERVER\",\"body\":{\"cmd\":\"ok\",\"body\":{\"cmd\":\"ok\"}}}", _delivered[0]);
        var errors = _log.Errors.ToList();
        // An exact count: one error for each bad frame, and none for the two unknown events.
        Assert.Equal(bad.Length, errors.Count);
        for (int i = 0; i < bad.Length; i++)
            Assert.Contains(bad[i].Error, errors[i]);
        // Nothing of a bad message may stick. Two of the menus had a valid uid beside a bad
        // gameConf, and the GAME_START lacked only its uid, yet no field was set.
        Assert.False(run.Client.gameStart);
        Assert.Null(run.Client.gameConf);
        Assert.Null(GameBaseData.Instance.uid);
        Assert.Equal(1, run.Tool.OpenConnections);
        // 2 << 20 is 2,097,152 characters, far less than the huge frame, so that one was not
        // logged whole.
        Assert.DoesNotContain(_log.Infos, i => i.Length > 2 << 20);
    }

    [Fact]
    public void A_flood_of_frames_is_logged_at_a_bounded_rate_and_cut_to_length_and_the_rest_is_counted()
    {
        using var run = new DebugRun(_host, new ToolScript { On = new Dictionary<string, IReadOnlyList<string>> { ["INIT_CHAT_SERVER"] = [] } });
        run.StepUntil(() => run.Received.Count == 2, "the client has opened");

        // 1,000 relayed chat frames of 20 KB: logged in full, each would write two lines, 40 MB in all.
        string frame = "{\"event\":\"OP_RESPONES_GAME_SERVER\",\"body\":{\"cmd\":\"chat\",\"pad\":\"" + new string('a', 20_000) + "\"}}";
        for (int i = 0; i < 1000; i++)
            run.Tool!.SendToAll(frame);
        run.Tool!.SendToAll("{\"event\":\"OP_RESPONES_GAME_SERVER\",\"body\":{\"cmd\":\"last\"}}");
        // Set before the stepping begins. Waiting for a single delivery counts on the chat frames
        // not being handed on, so the one that comes is the last.
        NativeHelper.luaDelegate = _delivered.Add;
        run.StepUntil(() => _delivered.Count == 1, "the last frame reaches Lua");
        // The count of left-out lines comes some time after the flood, so the game is stepped on
        // before it is looked for.
        run.StepFor(TimeSpan.FromSeconds(1.2));

        long logged = _log.Infos.Where(i => i.StartsWith("OnMessage", StringComparison.Ordinal)).Sum(i => (long)i.Length);
        // 4 << 20 is 4,194,304 characters, about a tenth of the full 40 MB.
        Assert.True(logged < 4 << 20, $"{logged >> 10} KiB of frames logged");
        // Each frame has over 20,000 characters, so a line below 5,000 shows that it was cut.
        Assert.All(_log.Infos, i => Assert.True(i.Length < 5000, $"a line of {i.Length} characters"));
        Assert.Contains(_log.Errors, e => e.Contains("line(s) about received frames were left out", StringComparison.Ordinal));
    }

    [Fact]
    public void A_formed_team_shows_the_status_text_and_no_account_closes_the_connection_for_good()
    {
        // The order is set by the script: the team message goes out on connecting, while
        // NO_ACCOUNT answers the heartbeat. The status text can thus be seen before the close.
        using var run = new DebugRun(_host, new ToolScript
        {
            OnConnect = ["{\"serverType\":\"CHAT_SERVER\",\"event\":\"MATCH_TEAMMATE_SUCCEED\",\"body\":{\"ignored\":true}}"],
            On = new Dictionary<string, IReadOnlyList<string>> { ["HEAR_BEAT"] = ["{\"serverType\":\"DEBUG_SERVER\",\"event\":\"NO_ACCOUNT\"}"] },
        });
        // The text may not exist yet in the first steps, and comparing with true counts null as
        // not shown.
        run.StepUntil(() => run.Client.text?.activeSelf == true, "the status text is shown");
        Assert.Equal("组队成功...正在匹配队伍", run.Client.text!.GetComponent<Text>()!.text);
        // The logged form has no body: the member sent with the frame is dropped.
        Assert.True(Logged("OnMessage - MATCH_TEAMMATE_SUCCEED: {\"serverType\":\"CHAT_SERVER\",\"event\":\"MATCH_TEAMMATE_SUCCEED\"}"));

        run.StepUntil(() => run.Tool!.OpenConnections == 0, "the client closes on NO_ACCOUNT");
        Assert.True(Logged("OnMessage - NO_ACCOUNT: "));
        int sent = run.Received.Count;
        run.Client.sendMsgCHAT(null);
        run.StepFor(TimeSpan.FromMilliseconds(100));
        Assert.Equal(sent, run.Received.Count);
        // Still one after the extra time, so the client made no new attempt to connect.
        Assert.Equal(1, run.Tool!.ConnectionCount);
    }
}

using System.Net.WebSockets;
using System.Text;
using Moonshell.DebugTool;
using Moonshell.Shell.Tests;

namespace Moonshell.EndToEnd.Tests.debug;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection("Shell")]
public sealed class DebugToolTests : ShellFixture
{
    [Theory]
    [InlineData("[]", "the script must be a JSON object")]
    [InlineData("{\"port\": 1}", "unknown member \"port\"")]
    [InlineData("{\"listen\": \"0.0.0.0:8181\"}", "must be a loopback address")]
    [InlineData("{\"listen\": \"8181\"}", "must be host:port")]
    [InlineData("{\"entrances\": [{\"subName\": \"A\"}]}", "entrances[0] needs a whole number \"subType\"")]
    [InlineData("{\"on\": {\"HEAR_BEAT\": \"x\"}}", "\"on.HEAR_BEAT\" must be a list of frames")]
    [InlineData("{\"onConnect\": [{\"$text\": \"x\", \"$repeat\": 0}]}", "onConnect[0].$repeat must be a whole number from 1")]
    public void A_script_the_tool_cannot_use_is_refused_naming_the_member(string json, string message)
    {
        // Assert.Throws accepts exactly FormatException, not a type derived from it, so a parser
        // error let through from below would fail the case.
        var e = Assert.Throws<FormatException>(() => ToolScript.Parse(json));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Script_frames_are_sent_as_JSON_as_raw_text_or_repeated()
    {
        var script = ToolScript.Parse("""
            { "listen": "127.0.0.1:0", "uid": "u7", "entrances": [ { "subType": 3, "subName": "Solo" } ],
              "onConnect": [ { "event": "MATCH_SUCCEED", "say": "ünï" }, "not json", { "$text": "ab", "$repeat": 3 } ] }
            """);
        // An object is written back as compact JSON with its non-ASCII letters unescaped, a plain
        // string goes out untouched, and "ab" repeated 3 times becomes "ababab".
        Assert.Equal(["{\"event\":\"MATCH_SUCCEED\",\"say\":\"ünï\"}", "not json", "ababab"], script.OnConnect);
        Assert.Equal([(3, "Solo")], script.Entrances);
        // Parsing keeps port 0 as written; the port really in use is known only once a server
        // listens, through its address.
        Assert.Equal(0, script.Listen.Port);
    }

    [Fact]
    public void The_tool_program_listens_answers_the_opening_with_the_entrances_and_logs_every_frame()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "debugtool.dll");
        string scriptFile = Path.Combine(Directory.CreateTempSubdirectory("debugtool").FullName, "session.json");
        File.WriteAllText(scriptFile, """{ "listen": "127.0.0.1:0", "uid": "9", "entrances": [ { "subType": 4, "subName": "Duel" } ] }""");
        using var tool = ChildProcess.Start(dll, ["--script", scriptFile]);
        try
        {
            // Blocks until the tool prints its first line. The script asks for port 0, so the port
            // the system chose can only be read from here.
            string first = tool.StandardOutput.ReadLine() ?? "";
            string address = first[(first.IndexOf("ws://", StringComparison.Ordinal))..];
            using var socket = new ClientWebSocket();
            socket.ConnectAsync(new Uri(address), CancellationToken.None).Wait(TimeSpan.FromSeconds(10));
            socket.SendAsync("""{"serverType":"DEBUG_SERVER","event":"INIT_CHAT_SERVER","body":{}}"""u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None).Wait();
            var buffer = new byte[4096];
            var got = socket.ReceiveAsync(buffer, CancellationToken.None).Result;
            // gameConf is a string that itself holds JSON, hence the escaped quotes inside it. The
            // comparison is on exact text, so member order and spacing count as well.
            Assert.Equal("""{"serverType":"DEBUG_SERVER","event":"INIT_OP_UI","body":{"nativeFile":"","gameConf":"{\"conf\":[{\"subType\":4,\"subName\":\"Duel\"}]}","user":{"uid":"9"},"desc":"stand-in debug tool"}}""",
                Encoding.UTF8.GetString(buffer, 0, got.Count));
            socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", CancellationToken.None).Wait(TimeSpan.FromSeconds(10));
            // Looks in the four lines after the address line, which was already consumed above;
            // the received frame must be logged there word for word.
            Assert.Contains("] recv {\"serverType\":\"DEBUG_SERVER\",\"event\":\"INIT_CHAT_SERVER\",\"body\":{}}", ReadLines(tool, 4));
        }
        finally
        {
            // Disposing a Process object does not end the process, so the tool is killed here even
            // when an assertion failed.
            tool.Kill(entireProcessTree: true);
            tool.WaitForExit();
        }
    }

    [Fact]
    public void A_debug_run_of_moonshell_starts_at_the_entrance_and_comes_up_when_the_tool_starts_the_game()
    {
        using var game = new PackedGame(("Lua/GameMain.lua", """
            GameMain = {}
            function GameMain.Start() print('started in scene ' .. CS.Moonshell.SceneManager.GetActiveScene().buildIndex) end
            """));
        // A replayed session: the tool starts the game as soon as the client's heartbeat arrives.
        using var tool = new ToolServer(ToolScript.Parse("""
            { "listen": "127.0.0.1:0",
              "on": { "HEAR_BEAT": [ { "serverType": "CHAT_SERVER", "event": "GAME_START",
                                       "body": { "roomId": "r", "topic": "t", "gameName": "g", "uid": "1", "mqttTopic": "m" } } ] } }
            """));
        // The server's address reaches moonshell through the environment variable, and the frame
        // count makes the run end by itself.
        var run = ShellRun.RunWith(new Dictionary<string, string?> { ["MOONSHELL_DEBUG_SERVER"] = tool.Address },
            "--debug", "--headless", "--frames", "300", game.GameFolder);
        Assert.True(run.ExitCode == 0, run.ToString());
        // Scene 0 is the launch scene's build index, and the script's print output arrives on
        // standard error.
        Assert.Contains(run.StdErrLines, l => l.EndsWith("started in scene 0", StringComparison.Ordinal));
        Assert.Contains(run.StdErrLines, l => l.Contains("OnMessage - GAME_START: ", StringComparison.Ordinal));
        // Takes the event name from each frame: {"event":"HEAR_BEAT",...} splits to HEAR_BEAT",...
        // and then to HEAR_BEAT. The whole list is compared, so a second heartbeat within the 300
        // frames would fail the test.
        Assert.Equal(["INIT_CHAT_SERVER", "HEAR_BEAT"], tool.Received.Select(f => f.Split("\"event\":\"")[1].Split('"')[0]));
    }

    /// <summary>
    /// Blocks until the given number of lines has come. Once the output has ended, ReadLine gives
    /// null and an empty line is added instead, so the call still returns.
    /// </summary>
    private static string ReadLines(System.Diagnostics.Process process, int count)
    {
        var lines = new StringBuilder();
        for (int i = 0; i < count; i++)
            lines.AppendLine(process.StandardOutput.ReadLine());
        return lines.ToString();
    }
}

using System.Text;
using Moonshell.Engine;
using Moonshell.Shell.Tests.lua;

namespace Moonshell.Shell.Tests.net;

/// <summary>
/// The tests work on static state such as XLuaManager.Instance, NativeHelper.luaDelegate and
/// HostChannel.Current. Sharing one collection keeps them from running in parallel with the other
/// classes in it.
/// </summary>
[Collection("Shell")]
public sealed class NativeHelperTests : ShellFixture
{
    private readonly TestGame _game;

    public NativeHelperTests()
    {
        // GameMain registers the host-message function, which keeps every message it gets.
        _game = new TestGame(("Lua/GameMain.lua", """
            received = {}
            GameMain = {}
            function GameMain.Start()
                CS.Native.NativeHelper.luaDelegate = function(json) received[#received + 1] = json end
            end
            """));
        var launch = TestGame.BuildStartScene(_host);
        // The delegate is set only when GameMain.Start runs, so tests may begin only after the
        // first start-up has finished.
        Frames.StepUntil(_host, () => launch.StartupsFinished == 1);
    }

    public override void Dispose()
    {
        // The base fixture goes down first, while the game it was running still exists.
        base.Dispose();
        _game.Dispose();
    }

    [Fact]
    public void A_second_Lua_host_that_comes_and_goes_leaves_the_host_bridge_and_the_environment_whole()
    {
        var lua = XLuaManager.Instance!;
        var env = lua.GetLuaEnv();
        var other = new GameObject("Extra");
        other.AddComponent<XLuaManager>();
        _host.Step();
        // The second manager removes its own component within a step. Its removal must not clear
        // the shared instance, its environment or the registered delegate, as the following lines
        // check.
        Assert.Null(other.GetComponent<XLuaManager>());
        Assert.Same(env, XLuaManager.Instance!.GetLuaEnv());
        Assert.NotNull(NativeHelper.luaDelegate);
        NativeHelper.Deliver("{\"after\":1}");
        Assert.Equal("{\"after\":1}", LuaProbe.Eval("received[#received]"));
    }

    /// <summary>
    /// Waits until the channel has read all its input, so that one `Pump` afterwards can deliver
    /// everything. This works only for input that fits in the queue: with more, the reader stops
    /// before the end and the wait runs its full ten seconds.
    /// </summary>
    private static HostChannel Channel(byte[] input, MemoryStream output)
    {
        var channel = new HostChannel(new MemoryStream(input), output);
        SpinWait.SpinUntil(() => channel.InputEnded, TimeSpan.FromSeconds(10));
        return channel;
    }

    /// <summary>
    /// Copies the Lua table into a list in order of arrival; Lua indexes start at 1.
    /// </summary>
    private static List<string> Received()
    {
        var env = XLuaManager.Instance!.GetLuaEnv()!;
        long n = (long)env.DoString("return #received")[0]!;
        return Enumerable.Range(1, (int)n).Select(i => (string)env.DoString($"return received[{i}]")[0]!).ToList();
    }

    [Fact]
    public void Host_lines_reach_the_Lua_function_unchanged_and_a_line_that_is_not_UTF8_is_dropped()
    {
        string json = """{"cmd":"go","path":"C:\\games\\x","say":"\"quoted\" ünï"}""";
        var input = new MemoryStream();
        input.Write(Encoding.UTF8.GetBytes(json + "\n"));
        // 0xFF and 0xFE never occur in UTF-8, so this second line cannot be decoded. Its line feed
        // still ends it, and the lines after it are unaffected.
        input.Write([0x7B, 0xFF, 0xFE, 0x7D, (byte)'\n']);
        input.Write(Encoding.UTF8.GetBytes("second\r\n\nlast without a line feed"));
        using var channel = Channel(input.ToArray(), new MemoryStream());
        channel.Pump();
        // A carriage return before the line feed is removed, an empty line arrives as an empty
        // message, and the last line arrives without a line feed.
        Assert.Equal([json, "second", "", "last without a line feed"], Received());
        Assert.Contains(_log.Errors, e => e.StartsWith("host channel: line 2 is not valid UTF-8", StringComparison.Ordinal));
        Assert.Contains(_log.Infos, i => i.EndsWith(" -- NotificationUnity : " + json, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{"p":"C:\\dir\\f","q":"say \"hi\""}""")]
    [InlineData("a\0b")]
    [InlineData("two\nlines\r\n")]
    [InlineData("")]
    [InlineData("ünï 字 😀")]
    public void A_host_message_reaches_the_Lua_function_byte_for_byte(string text)
    {
        NativeHelper.Instance!.NotificationUnity(text);
        var env = XLuaManager.Instance!.GetLuaEnv()!;
        // Compared in Lua, byte by byte, against the UTF-8 of the text.
        env.Globals["expected"] = text;
        Assert.Equal(true, env.DoString("return #received == 1 and received[1] == expected and #received[1] == #expected")[0]);
        // Lua's `#` counts bytes: "ünï 字 😀" is 2+1+2+1+3+1+4 = 14. For "a\0b" the length 3 shows
        // that the zero byte did not cut the string short.
        Assert.Equal(Encoding.UTF8.GetByteCount(text), (long)env.DoString("return #received[1]")[0]!);
    }

    [Fact]
    public void isNullObject_is_true_only_for_a_null_reference_not_for_a_destroyed_object()
    {
        var env = XLuaManager.Instance!.GetLuaEnv()!;
        // Both the object and its label are destroyed before the calls, yet the answer is false
        // for them: the method looks at the reference and not at whether the engine object is
        // alive. Scripts cannot use it to detect destroyed objects.
        object?[] r = env.DoString("""
            local N = CS.Native.NativeHelper.Instance
            local go = CS.Moonshell.GameObject('gone')
            local label = go:AddComponent(typeof(CS.Moonshell.TextLabel))
            CS.Moonshell.Object.DestroyImmediate(go)
            return N:isNullObject(nil), N:isNullObject(go), N:isNullObject(label), N:isNullObject(N)
            """);
        Assert.Equal(new object?[] { true, false, false, false }, r);
    }

    [Fact]
    public void Without_a_registered_function_host_messages_are_logged_and_dropped()
    {
        NativeHelper.luaDelegate = null;
        NativeHelper.Instance!.NotificationUnity("nobody listens");
        Assert.Contains(_log.Infos, i => i.EndsWith(" -- NotificationUnity : nobody listens", StringComparison.Ordinal));
        // The table still exists in Lua, so an empty list means that nothing was delivered.
        Assert.Empty(Received());
    }

    [Fact]
    public void A_failing_Lua_function_is_logged_and_the_next_message_still_arrives()
    {
        // Replaces the delegate with one that fails on its first call only, so the second message
        // shows that the bridge goes on after an error.
        XLuaManager.Instance!.SafeDoString("""
            local n = 0
            CS.Native.NativeHelper.luaDelegate = function(json) n = n + 1 if n == 1 then error('bad message') end received[#received + 1] = json end
            """);
        NativeHelper.Instance!.NotificationUnity("one");
        NativeHelper.Instance!.NotificationUnity("two");
        Assert.Equal(["two"], Received());
        Assert.Contains(_log.Errors, e => e.StartsWith("LuaBinding exception : ", StringComparison.Ordinal) && e.Contains("bad message"));
    }

    [Fact]
    public void The_bundle_managers_callLua_delivers_like_a_host_message()
    {
        AssetBundleManager.Instance!.callLua("""{"from":"manager"}""");
        Assert.Equal(["""{"from":"manager"}"""], Received());
    }

    [Fact]
    public void An_error_of_the_Lua_function_reaches_the_Lua_caller_of_callLua()
    {
        var env = XLuaManager.Instance!.GetLuaEnv()!;
        // Here the error travels through C# back to the `pcall` and is not logged.
        // NotificationUnity does the opposite and logs it, since it has no Lua caller to tell.
        object?[] r = env.DoString("""
            CS.Native.NativeHelper.luaDelegate = function(json) error('cannot handle ' .. json) end
            local ok, err = pcall(function() CS.AssetBundles.AssetBundleManager.Instance:callLua('{"x":1}') end)
            return ok, tostring(err)
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("cannot handle {\"x\":1}", (string)r[1]!);
        Assert.DoesNotContain(_log.Errors, e => e.Contains("cannot handle"));
    }

    [Fact]
    public void NotificationNative_drops_texts_until_the_host_is_there_and_then_writes_one_line_each()
    {
        // No channel is set yet, so the text is dropped with an info line; it does not appear in
        // the output checked below, so it was not kept for later.
        XLuaManager.Instance!.SafeDoString("CS.Native.NativeHelper.NotificationNative('early')");
        Assert.Contains(_log.Infos, i => i.Contains(NativeHelper.HostActivityClassName) && i.EndsWith("dropped: early", StringComparison.Ordinal));

        var output = new MemoryStream();
        using var channel = Channel([], output);
        HostChannel.Current = channel;
        // The second text is JSON with line breaks between its tokens. Each break, "\r\n"
        // included, becomes one space, which with the two spaces of indentation makes the three
        // before "multi". The third text is not JSON, so its break cannot be replaced without
        // changing its meaning, and it is dropped. In the last text the backslash and quotes go
        // out as they are.
        XLuaManager.Instance!.SafeDoString("""
            local N = CS.Native.NativeHelper
            N.NotificationNative('{"a":1}')
            N.NotificationNative('{\n  "multi": "line",\r\n  "b": [1,\n2]\n}')
            N.NotificationNative('not json\nsecond line')
            N.NotificationNative('back\\slash "quote"')
            """);
        string written = Encoding.UTF8.GetString(output.ToArray());
        Assert.Equal("{\"a\":1}\n{   \"multi\": \"line\",   \"b\": [1, 2] }\nback\\slash \"quote\"\n", written);
        Assert.Contains(_log.Errors, e => e.StartsWith("NotificationNative: the text holds a line break and is not JSON", StringComparison.Ordinal));
    }

    /// <summary>
    /// Byte positions count from 0: in 'ok\xff' the bad byte is number 2 of 3, and '\xc3' is a lead
    /// byte with nothing after it. The limit counts bytes, not characters: 524289 times "é" at two
    /// bytes each is 1048578, just 2 over, although the character count is only about half the
    /// limit.
    /// </summary>
    [Theory]
    [InlineData("'ok\\xff'", "not valid UTF-8 (byte 2 of 3)")]
    [InlineData("'\\xc3'", "not valid UTF-8 (byte 0 of 1)")]
    [InlineData("string.rep('x', 3 * 1024 * 1024)", "is 3145728 bytes, more than the 1048576 of a host line")]
    [InlineData("string.rep('\\u{e9}', 524289)", "is 1048578 bytes, more than the 1048576 of a host line")]
    public void NotificationNative_refuses_what_an_inbound_line_could_not_be_with_a_log_line(string text, string problem)
    {
        var output = new MemoryStream();
        using var channel = Channel([], output);
        HostChannel.Current = channel;
        // `text` is a Lua expression placed in the script unquoted. The second call shows that a
        // refusal neither raises an error nor blocks later texts.
        XLuaManager.Instance!.SafeDoString($"CS.Native.NativeHelper.NotificationNative({text}) CS.Native.NativeHelper.NotificationNative('after')");
        Assert.Equal("after\n", Encoding.UTF8.GetString(output.ToArray()));
        Assert.Contains(_log.Errors, e => e.StartsWith("NotificationNative: the text ", StringComparison.Ordinal) && e.Contains(problem) && e.EndsWith("; dropped"));
    }

    [Theory]
    [InlineData(10_000, 1000)] // the line count bound is reached first
    [InlineData(20, 1_000_000)] // the byte bound is reached first
    public void The_reader_stops_while_the_queue_is_full_and_every_line_arrives_in_order(int lines, int length)
    {
        var text = new StringBuilder();
        // Each line begins with its six-digit number and is padded with "x" to `length` bytes, so
        // order can be checked without comparing whole lines.
        for (int i = 0; i < lines; i++)
            text.Append(i.ToString("D6")).Append('x', length - 6).Append('\n');
        var input = new MemoryStream(Encoding.UTF8.GetBytes(text.ToString()));
        using var channel = new HostChannel(input, new MemoryStream());
        // An estimate of how much input fits in the queue. The first term is the line limit in
        // bytes, with 1 added for the line feed; the second is the byte limit plus one line that
        // may go over it. The smaller one stops the reader first.
        long bound = Math.Min(HostChannel.MaxQueuedLines * (long)(length + 1), HostChannel.MaxQueuedBytes + length + 1);
        // Nothing pumps yet, so the end of input must not be reached: the reader has to stop at a
        // full queue instead of taking in everything.
        Assert.False(SpinWait.SpinUntil(() => channel.InputEnded, TimeSpan.FromMilliseconds(500)));
        // The stream position shows how far the reader got. The upper end leaves room for data
        // read from the stream but not yet queued; the lower end shows that the reader did not
        // stop far too early.
        Assert.InRange(input.Position, bound / 2, bound + (1 << 20) + 8192);

        int pumps = 0;
        // Each `Pump` makes room, the reader goes on, and the loop repeats until the input has
        // ended and Lua holds all lines. The limit on pumps turns a stuck reader into a failure
        // instead of an endless loop.
        while (!channel.InputEnded || (long)LuaProbe.Eval("#received")! < lines)
        {
            channel.Pump();
            Assert.True(++pumps < 10_000, "the lines were not all delivered");
            Thread.Sleep(1);
        }
        // One more `Pump` must deliver nothing, so the count stays exactly at the number of lines
        // sent.
        channel.Pump();
        Assert.Equal((long)lines, LuaProbe.Eval("#received"));
        // Lua entry i must carry the number i - 1. The comparison runs inside Lua so that the long
        // lines need not be copied to C#.
        Assert.Equal(new object?[] { true }, [LuaProbe.Eval($"(function() for i = 1, {lines} do if received[i]:sub(1, 6) ~= string.format('%06d', i - 1) then return false end end return true end)()")]);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_host_start_line_on_the_channel_reaches_the_launch_object()
    {
        // Both lines carry the start command. The first has a JSON object; the second has an
        // array, which is refused with a logged error.
        var input = Encoding.UTF8.GetBytes("StartProjectSence {\"path\": \"/hosted\"}\nStartProjectSence [1]\n");
        using var channel = Channel(input, new MemoryStream());
        channel.Pump();
        Assert.Contains(_log.Errors, e => e.StartsWith("StartProjectSence failed: the host configuration must be a JSON object", StringComparison.Ordinal));
        var launch = EngineObject.FindObjectOfType<GameLaunch>()!;
        // The constructor waited for start-up 1, so 2 means that the valid line started the game
        // again.
        Frames.StepUntil(_host, () => launch.StartupsFinished == 2);
        Assert.Equal("/hosted/AssetBundles", AssetBundleConfig.AssetBundleRootPath);
        // Start lines are handled by the channel and not passed on to Lua as messages.
        Assert.Empty(Received());
    }

    [Theory]
    [InlineData(0, "\n", true)]
    [InlineData(0, "\r\n", true)]
    [InlineData(0, "", true)]
    [InlineData(1, "\n", false)]
    [InlineData(1, "\r\n", false)]
    [InlineData(1, "", false)]
    [InlineData(10, "\n", false)]
    public void A_line_longer_than_the_limit_is_dropped_with_a_message_whatever_its_ending(int over, string ending, bool kept)
    {
        // The line ending does not count: a line of exactly the limit arrives with "\n", "\r\n" or at the end of input.
        var line = new byte[HostChannel.MaxLineBytes + over];
        // Filled with a one-byte character, so the received string's length in characters equals
        // its length in bytes.
        line.AsSpan().Fill((byte)'x');
        // The leading "ok" makes the long line number 2, as the error message names it, and shows
        // that lines before a dropped one still arrive.
        byte[] input = [.. "ok\n"u8.ToArray(), .. line, .. Encoding.ASCII.GetBytes(ending)];
        using var channel = Channel(input, new MemoryStream());
        channel.Pump();
        var received = Received();
        Assert.Equal("ok", received[0]);
        if (kept)
        {
            Assert.Equal(2, received.Count);
            Assert.Equal(HostChannel.MaxLineBytes, received[1].Length);
            Assert.DoesNotContain(_log.Errors, e => e.Contains("is longer than"));
        }
        else
        {
            // Nothing of the long line arrives, not even a shortened part.
            Assert.Single(received);
            Assert.Contains(_log.Errors, e => e.StartsWith($"host channel: line 2 is longer than {HostChannel.MaxLineBytes} bytes; dropped", StringComparison.Ordinal));
        }
    }
}

using System.Net;
using Moonshell.DebugTool;

namespace Moonshell.EndToEnd.Tests.debug;

/// <summary>The connection's report queue against a real stand-in tool on 127.0.0.1, with no frame loop taking reports.</summary>
public sealed class DebugConnectionTests
{
    [Fact]
    public void Large_frames_that_arrive_while_nobody_takes_them_are_dropped_beyond_the_queues_size_and_a_small_one_still_fits()
    {
        using var tool = new ToolServer(new ToolScript { Listen = new IPEndPoint(IPAddress.Loopback, 0) });
        using var connection = new DebugConnection(new Uri(tool.Address));
        Assert.True(SpinWait.SpinUntil(() => tool.OpenConnections == 1, TimeSpan.FromSeconds(10)), "the tool never saw the connection");

        // 40 frames just under the frame limit: 40 million characters, far past what the queue holds.
        string big = "{\"event\":\"x\",\"pad\":\"" + new string('a', 1_000_000 - 22) + "\"}";
        for (int i = 0; i < 40; i++)
            tool.SendToAll(big);
        tool.SendToAll("{\"event\":\"last\"}");
        Assert.True(SpinWait.SpinUntil(() => connection.ArrivedCount == 42, TimeSpan.FromSeconds(20)), "not every frame arrived");

        var kinds = new List<DebugConnection.ReportKind>();
        long chars = 0;
        string? lastText = null;
        while (connection.TryTake(out var report))
        {
            kinds.Add(report.Kind);
            chars += report.Text.Length;
            lastText = report.Text;
        }
        Assert.Equal(DebugConnection.ReportKind.Opened, kinds[0]);
        Assert.Equal(1 + DebugConnection.MaxQueuedReportChars / big.Length + 1, kinds.Count);
        Assert.True(chars <= DebugConnection.MaxQueuedReportChars);
        Assert.Equal("{\"event\":\"last\"}", lastText);
        Assert.Equal(40 - DebugConnection.MaxQueuedReportChars / big.Length, connection.TakeDroppedCount());
    }
}

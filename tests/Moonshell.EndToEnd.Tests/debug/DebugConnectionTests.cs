/*
 * Two tests run a DebugConnection over real loopback sockets and read its reports with TryTake
 * from the test thread alone. The first overfills the queue through a ToolServer and only then
 * empties it, comparing what was kept with what was counted as dropped. The second answers the
 * WebSocket handshake by hand on a background task and streams a frame that never completes, until
 * the client hangs up. Network work runs beside the test thread, so both tests poll with a time
 * limit before they assert.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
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
        // Each big frame is exactly 1,000,000 characters: 20 before the padding, 999,978 of
        // padding and 2 after it.
        for (int i = 0; i < 40; i++)
            tool.SendToAll(big);
        tool.SendToAll("{\"event\":\"last\"}");
        // 42 is the opened report, the 40 big frames and the small last one. Dropped frames count
        // as arrived too, so this waits for the whole burst without taking anything from the
        // queue.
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
        // Whole big frames that fit, plus the opened report and the last frame. With a limit of
        // 8,500,000, say, 8 big frames would stay, giving 10 reports and 32 dropped. The sum holds
        // only while the division's remainder has room for the opened report's text and the 16
        // characters of the last frame.
        Assert.Equal(1 + DebugConnection.MaxQueuedReportChars / big.Length + 1, kinds.Count);
        Assert.True(chars <= DebugConnection.MaxQueuedReportChars);
        Assert.Equal("{\"event\":\"last\"}", lastText);
        Assert.Equal(40 - DebugConnection.MaxQueuedReportChars / big.Length, connection.TakeDroppedCount());
    }

    // A header may declare 2^62 bytes: the client reads and drops a long frame only so far, then closes.
    [Fact]
    public void A_frame_that_goes_on_past_what_is_drained_closes_the_connection()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        long sent = 0;
        var serving = Task.Run(() =>
        {
            using var client = listener.AcceptTcpClient();
            using var stream = client.GetStream();
            var request = new StringBuilder();
            var one = new byte[1];
            // Reads byte by byte up to the blank line that ends the HTTP request; a read of 0
            // bytes, when the client hangs up early, ends the loop too.
            while (!request.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && stream.Read(one) == 1)
                request.Append((char)one[0]);
            string key = Regex.Match(request.ToString(), "Sec-WebSocket-Key: (\\S+)", RegexOptions.IgnoreCase).Groups[1].Value;
            // The WebSocket handshake requires this hash of the client's key and the protocol's
            // fixed GUID; with a wrong value the client would refuse the upgrade.
            string accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
            stream.Write(Encoding.ASCII.GetBytes($"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n"));
            // A final text frame, unmasked as server frames are: 127 says the length follows in 8
            // big-endian bytes, here 2^62.
            stream.Write([0x81, 127, 0x40, 0, 0, 0, 0, 0, 0, 0]);
            var body = new byte[1 << 16];
            Array.Fill(body, (byte)'a');
            try
            {
                // Bounded: 256 MiB at most, four times what the client may drain.
                while (sent < 256L << 20)
                {
                    stream.Write(body);
                    sent += body.Length;
                }
            }
            catch (IOException)
            {
                // The client closed the connection.
            }
        });

        using var connection = new DebugConnection(new Uri($"ws://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/"));
        var reports = new List<DebugConnection.Report>();
        // The condition also collects: each poll moves waiting reports into the list, which keeps
        // them in order for the checks below.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            while (connection.TryTake(out var r))
                reports.Add(r);
            return reports.Any(r => r.Kind == DebugConnection.ReportKind.Closed);
        }, TimeSpan.FromSeconds(30)), "the connection never closed");
        // Waiting for the task makes its last write to sent visible here and rethrows anything
        // other than the IOException it catches.
        Assert.True(serving.Wait(TimeSpan.FromSeconds(30)));

        Assert.Contains(reports, r => r.Kind == DebugConnection.ReportKind.Refused && r.Text.Contains("the connection is closed", StringComparison.Ordinal));
        Assert.Equal("a frame was too long", reports.Last().Text);
        // Staying under 128 MiB, half the loop's own bound, shows that the client's close stopped
        // the writing. The count includes bytes still in socket buffers, so it can exceed what the
        // client read.
        Assert.True(sent < 128L << 20, $"the tool sent {sent >> 20} MiB");
    }
}

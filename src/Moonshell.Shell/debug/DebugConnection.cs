using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Moonshell.Shell.Debug;

/// <summary>One WebSocket connection to the debug tool: connects once, receives and sends on its own tasks, and queues what happened for the main thread.</summary>
/// <remarks>
/// Nothing here touches the engine or Lua: the opening, every text frame, errors and the closing become
/// <see cref="Report"/>s that the debug client takes on the main thread, in arrival order. Frames the client
/// cannot use (binary, not UTF-8, longer than <see cref="MaxFrameBytes"/>) are reported as refused, and the
/// connection stays open; a frame that goes on past <see cref="MaxDrainedFrameBytes"/> closes it (a header may
/// declare 2^62 bytes, which would be read for ever). Sends go through a queue to one sending task, so the
/// frame loop never waits.
/// </remarks>
internal sealed class DebugConnection : IDisposable
{
    /// <summary>The longest text frame accepted, in bytes; a longer one is read to its end and dropped.</summary>
    public const int MaxFrameBytes = 1 << 20;

    /// <summary>The most bytes of one frame read and dropped; a frame longer still closes the connection.</summary>
    public const long MaxDrainedFrameBytes = 64L * MaxFrameBytes;

    /// <summary>The most reports held for the main thread; frames beyond are dropped and counted.</summary>
    public const int MaxQueuedReports = 10_000;

    /// <summary>The most frame text, in characters, held for the main thread; frames beyond are dropped and counted.</summary>
    /// <remarks>Without it a tool sending large frames while the frame loop stalls could queue 10,000 frames of a megabyte each.</remarks>
    public const int MaxQueuedReportChars = 16 << 20;

    /// <summary>The most texts waiting to be sent; a send beyond is refused.</summary>
    public const int MaxQueuedSends = 10_000;

    /// <summary>What a report says happened.</summary>
    public enum ReportKind { Opened, Message, Error, Closed, Refused }

    /// <summary>One thing that happened on the connection, with its text (frame, error message or close reason).</summary>
    public readonly record struct Report(ReportKind Kind, string Text);

    private readonly ClientWebSocket _socket = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<Report> _reports = new();
    private readonly Channel<string> _outgoing = Channel.CreateBounded<string>(
        new BoundedChannelOptions(MaxQueuedSends) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private int _dropped;
    private long _queuedChars;
    private int _disposed;

    /// <summary>Starts connecting to <paramref name="address"/> in the background; the outcome arrives as a report.</summary>
    public DebugConnection(Uri address) => _ = RunAsync(address);

    /// <summary>Gets whether the socket is open (the main thread may not have taken the opening yet).</summary>
    public bool SocketOpen => Volatile.Read(ref _disposed) == 0 && _socket.State == WebSocketState.Open;

    /// <summary>Takes the oldest report; false when none is waiting.</summary>
    public bool TryTake(out Report report)
    {
        if (!_reports.TryDequeue(out report))
            return false;
        Interlocked.Add(ref _queuedChars, -report.Text.Length);
        return true;
    }

    /// <summary>Gets the number of reports waiting plus the frames dropped since the count was last taken (a diagnostic).</summary>
    internal int ArrivedCount => _reports.Count + Volatile.Read(ref _dropped);

    /// <summary>Returns and clears the number of frames dropped because the report queue was full.</summary>
    public int TakeDroppedCount() => Interlocked.Exchange(ref _dropped, 0);

    /// <summary>Queues a text frame for sending; false when the connection is closed or the queue is full.</summary>
    public bool Send(string text) => Volatile.Read(ref _disposed) == 0 && _outgoing.Writer.TryWrite(text);

    /// <summary>Closes the connection (politely when it is open) and stops its tasks; no report follows.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _outgoing.Writer.TryComplete();
        if (_socket.State == WebSocketState.Open)
        {
            // The close handshake runs in the background; the socket is aborted if the tool does not answer.
            _ = CloseAsync();
            return;
        }
        _stop.Cancel();
        _socket.Dispose();
    }

    private async Task CloseAsync()
    {
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "closed by the client", limit.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            _stop.Cancel();
            _socket.Dispose();
        }
    }

    private async Task RunAsync(Uri address)
    {
        try
        {
            await _socket.ConnectAsync(address, _stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException or ArgumentException)
        {
            Put(new Report(ReportKind.Error, e.Message));
            Put(new Report(ReportKind.Closed, "the connection to " + address + " failed"));
            return;
        }
        Put(new Report(ReportKind.Opened, ""));
        _ = SendLoopAsync();
        await ReceiveLoopAsync().ConfigureAwait(false);
    }

    private async Task SendLoopAsync()
    {
        try
        {
            while (await _outgoing.Reader.WaitToReadAsync(_stop.Token).ConfigureAwait(false))
            {
                while (_outgoing.Reader.TryRead(out string? text))
                    await _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, _stop.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            // The receive loop reports the connection's end.
        }
    }

    private async Task ReceiveLoopAsync()
    {
        var chunk = new byte[64 * 1024];
        var frame = new MemoryStream();
        var strict = new UTF8Encoding(false, throwOnInvalidBytes: true);
        bool tooLong = false;
        long frameLength = 0;
        try
        {
            while (true)
            {
                var result = await _socket.ReceiveAsync(chunk, _stop.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    string reason = _socket.CloseStatusDescription is { Length: > 0 } d ? d : (_socket.CloseStatus?.ToString() ?? "");
                    Put(new Report(ReportKind.Closed, reason));
                    return;
                }
                frameLength += result.Count;
                if (frameLength > MaxDrainedFrameBytes)
                {
                    Put(new Report(ReportKind.Refused, $"a frame of more than {MaxDrainedFrameBytes} bytes, longer than the {MaxFrameBytes} bytes accepted: the connection is closed"));
                    Put(new Report(ReportKind.Closed, "a frame was too long"));
                    _socket.Abort();
                    return;
                }
                if (frameLength > MaxFrameBytes)
                    tooLong = true;
                else
                    frame.Write(chunk, 0, result.Count);
                if (!result.EndOfMessage)
                    continue;

                if (tooLong)
                    PutFrame(new Report(ReportKind.Refused, $"a frame of {frameLength} bytes is longer than the {MaxFrameBytes} bytes accepted"));
                else if (result.MessageType == WebSocketMessageType.Binary)
                    PutFrame(new Report(ReportKind.Refused, $"a binary frame of {frameLength} bytes (the protocol sends text frames)"));
                else
                {
                    try
                    {
                        PutFrame(new Report(ReportKind.Message, strict.GetString(frame.GetBuffer(), 0, (int)frame.Length)));
                    }
                    catch (DecoderFallbackException)
                    {
                        PutFrame(new Report(ReportKind.Refused, $"a text frame of {frameLength} bytes that is not valid UTF-8"));
                    }
                }
                frame.SetLength(0);
                if (frame.Capacity > 4 * chunk.Length)
                    frame = new MemoryStream();
                frameLength = 0;
                tooLong = false;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            if (Volatile.Read(ref _disposed) != 0)
                return;
            Put(new Report(ReportKind.Error, e.Message));
            Put(new Report(ReportKind.Closed, "the connection was lost"));
        }
    }

    // Frames beyond the queue's limits are counted and dropped; the opening, errors and the close always queue.
    private void PutFrame(Report report)
    {
        if (_reports.Count >= MaxQueuedReports || Volatile.Read(ref _queuedChars) + report.Text.Length > MaxQueuedReportChars)
            Interlocked.Increment(ref _dropped);
        else
            Enqueue(report);
    }

    private void Put(Report report)
    {
        if (Volatile.Read(ref _disposed) == 0)
            Enqueue(report);
    }

    private void Enqueue(Report report)
    {
        Interlocked.Add(ref _queuedChars, report.Text.Length);
        _reports.Enqueue(report);
    }
}

using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Moonshell.Engine;
using Moonshell.Shell.Launch;
using Moonshell.Shell.Util;

namespace Moonshell.Shell.Net;

/// <summary>The desktop stand-in for the host activity: newline-delimited UTF-8 text in (host messages) and out (the scripts' texts).</summary>
/// <remarks>
/// <para>A reader thread splits the input into lines and queues them; <see cref="Pump"/> delivers them on the
/// main thread, once per frame: a line "StartProjectSence &lt;json&gt;" is the host start, any other line is a
/// message for <see cref="NativeHelper.NotificationUnity"/>. A line that is not valid UTF-8, or longer
/// than <see cref="MaxLineBytes"/>, is logged and dropped. At most <see cref="MaxQueuedLines"/> lines and
/// <see cref="MaxQueuedBytes"/> bytes wait for delivery: beyond that the reader stops reading until the game
/// has taken some (back-pressure on the host; no line is lost).</para>
/// <para>Each text sent is one line. A text with a line break would break that framing: valid JSON is
/// written with its line breaks turned into spaces (the same JSON value, since JSON text never holds a
/// raw line break inside a string); any other text with a line break is logged and dropped, and so is a
/// text longer than <see cref="MaxLineBytes"/>: outbound lines follow the inbound rules.</para>
/// </remarks>
public sealed class HostChannel : IDisposable
{
    /// <summary>The prefix of a host line that is the host start; the rest of the line is the configuration.</summary>
    public const string StartCommand = "StartProjectSence ";

    /// <summary>The longest line read, in bytes without its line ending ("\n" or "\r\n"); longer lines are dropped.</summary>
    public const int MaxLineBytes = 1 << 20;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    [ProcessState]
    private static HostChannel? _current;

    /// <summary>The most text (in UTF-8 bytes) received and not yet delivered; the reader stops reading while it is reached.</summary>
    public const int MaxQueuedBytes = 8 << 20;

    /// <summary>The most lines received and not yet delivered; the reader stops reading while it is reached.</summary>
    public const int MaxQueuedLines = 4096;

    private readonly ConcurrentQueue<(string? Line, string? Problem, int Size)> _received = new();
    private readonly object _queueGate = new();
    private long _queuedBytes;
    private int _queuedLines;
    private readonly Stream _output;
    private readonly object _writeLock = new();
    private readonly Thread _reader;
    private readonly Stream _input;
    private long _lineNumber;
    private volatile bool _disposed;

    static HostChannel() => GameEngine.RegisterReset(() => _current = null);

    /// <summary>Opens a channel over two streams and starts reading the input.</summary>
    public HostChannel(Stream input, Stream output)
    {
        _input = input ?? throw new ArgumentNullException(nameof(input));
        _output = output ?? throw new ArgumentNullException(nameof(output));
        _reader = new Thread(ReadLines) { IsBackground = true, Name = "host channel reader" };
        _reader.Start();
    }

    /// <summary>Gets or sets the open channel the host bridge talks to; null when the host is not reachable.</summary>
    public static HostChannel? Current
    {
        get => _current;
        set => _current = value;
    }

    /// <summary>Opens the channel over the process's standard input and output (or the given output) and makes it the current one.</summary>
    public static HostChannel OpenStandardStreams(Stream? output = null)
    {
        var channel = new HostChannel(Console.OpenStandardInput(), output ?? Console.OpenStandardOutput());
        Current = channel;
        return channel;
    }

    /// <summary>Gets whether the input has ended (the host closed its end).</summary>
    public bool InputEnded { get; private set; }

    /// <summary>Writes one text to the host as one line.</summary>
    /// <returns>False (with a log line) when the text cannot be framed as one line or the output failed.</returns>
    public bool Send(string? text)
    {
        text ??= string.Empty;
        if (text.AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            if (!IsJson(text))
            {
                Logger.LogError("NotificationNative: the text holds a line break and is not JSON, so it cannot be sent as one line; dropped: " + text);
                return false;
            }
            text = text.Replace("\r\n", " ").Replace('\r', ' ').Replace('\n', ' ');
        }
        byte[] bytes = Encoding.UTF8.GetBytes(text + "\n");
        if (bytes.Length - 1 > MaxLineBytes)
        {
            Logger.LogError($"NotificationNative: the text is {bytes.Length - 1} bytes, more than the {MaxLineBytes} of a host line; dropped");
            return false;
        }
        try
        {
            lock (_writeLock)
            {
                _output.Write(bytes);
                _output.Flush();
            }
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            Logger.LogError("NotificationNative: writing to the host failed: " + e.Message);
            return false;
        }
    }

    /// <summary>Delivers the lines received since the last call, in order, on the calling (main) thread.</summary>
    /// <remarks>Lines that arrive while it runs wait for the next call, so one call always ends.</remarks>
    public void Pump()
    {
        for (int n = _received.Count; n > 0 && _received.TryDequeue(out var item); n--)
        {
            lock (_queueGate)
            {
                _queuedBytes -= item.Size;
                _queuedLines--;
                Monitor.PulseAll(_queueGate);
            }
            if (item.Problem is not null)
            {
                Logger.LogError(item.Problem);
                continue;
            }
            string line = item.Line!;
            if (line.StartsWith(StartCommand, StringComparison.Ordinal))
            {
                var launch = EngineObject.FindObjectOfType<GameLaunch>();
                if (launch is null)
                    Logger.LogError("host channel: no launch object to take the host start");
                else
                    launch.StartProjectSence(line.Substring(StartCommand.Length));
                continue;
            }
            NativeHelper.Deliver(line);
        }
    }

    /// <summary>Stops delivering; the reader thread ends with the input.</summary>
    public void Dispose()
    {
        _disposed = true;
        lock (_queueGate)
            Monitor.PulseAll(_queueGate);
        if (ReferenceEquals(_current, this))
            _current = null;
    }

    private void ReadLines()
    {
        var line = new MemoryStream();
        var buffer = new byte[8192];
        bool tooLong = false;
        try
        {
            int n;
            while (!_disposed && (n = _input.Read(buffer, 0, buffer.Length)) > 0)
            {
                for (int i = 0; i < n; i++)
                {
                    byte b = buffer[i];
                    if (b == (byte)'\n')
                    {
                        Complete(line, tooLong);
                        line.SetLength(0);
                        tooLong = false;
                    }
                    else if (line.Length <= MaxLineBytes)
                    {
                        // One byte beyond the limit is kept: it may be the '\r' of a CRLF ending, which does not count.
                        line.WriteByte(b);
                    }
                    else
                    {
                        tooLong = true;
                    }
                }
            }
            if (line.Length > 0 || tooLong)
                Complete(line, tooLong);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            Enqueue(null, "host channel: reading from the host failed: " + e.Message, 0);
        }
        InputEnded = true;
    }

    private void Complete(MemoryStream line, bool tooLong)
    {
        long number = ++_lineNumber;
        var bytes = line.GetBuffer().AsSpan(0, (int)line.Length);
        if (bytes.Length > 0 && bytes[^1] == (byte)'\r')
            bytes = bytes[..^1];
        if (tooLong || bytes.Length > MaxLineBytes)
        {
            Enqueue(null, $"host channel: line {number} is longer than {MaxLineBytes} bytes; dropped", 0);
            return;
        }
        try
        {
            string text = StrictUtf8.GetString(bytes);
            Enqueue(text, null, bytes.Length);
        }
        catch (DecoderFallbackException e)
        {
            Enqueue(null, $"host channel: line {number} is not valid UTF-8 (byte {e.Index} of the line); dropped", 0);
        }
    }

    // Queues a line for the main thread; while the queue is full the reader waits here, so the host's
    // writes block on the pipe instead of filling this process's memory. Nothing is dropped.
    private void Enqueue(string? line, string? problem, int size)
    {
        lock (_queueGate)
        {
            while (!_disposed && _queuedLines > 0 && (_queuedLines >= MaxQueuedLines || _queuedBytes + size > MaxQueuedBytes))
                Monitor.Wait(_queueGate);
            _queuedBytes += size;
            _queuedLines++;
        }
        _received.Enqueue((line, problem, size));
    }

    private static bool IsJson(string text)
    {
        try
        {
            using var _ = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 256 });
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}

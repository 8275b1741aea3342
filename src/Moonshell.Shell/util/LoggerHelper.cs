using Moonshell.Engine;
using Moonshell.Shell.Launch;

namespace Moonshell.Shell.Util;

/// <summary>Copies the engine's errors with their traces into the log facade, and writes lines handed over from any thread on the main thread, once per frame.</summary>
/// <remarks>
/// The log facade's hand-over operations queue here once the component exists (the launch makes it on
/// the main thread) and until the application quits, when the lines still queued are written. One lock
/// guards the queue and the exchange of the two lists; the lines are written outside it, so threads
/// handing lines over wait only for the exchange.
/// </remarks>
public sealed class LoggerHelper : MonoSingleton<LoggerHelper>
{
    /// <summary>The level of a queued line.</summary>
    public enum LOG_TYPE
    {
        LOG = 0,
        LOG_ERR = 1,
    }

    /// <summary>One queued line.</summary>
    public struct log_info
    {
        public LOG_TYPE type;
        public string msg;
    }

    private readonly object _lock = new();
    private List<log_info> backList = new(100);
    private List<log_info> frontList = new(100);
    private Action<int, string>? _handOver;
    private LogListener? _listener;
    private bool _quit;

    // A new engine has no log capture yet: hand-overs are written at once until one is made.
    static LoggerHelper() => GameEngine.RegisterReset(() => Logger.MainThreadHandOver = null);

    /// <summary>Listens to the engine log, plugs into the log facade's hand-over and schedules the report check every second.</summary>
    protected override void Init()
    {
        base.Init();
        _listener = LogHandler;
        Log.AddListener(_listener);
        _handOver = LogToMainThread;
        Logger.MainThreadHandOver = _handOver;
        InvokeRepeating(CheckReport, 1f, 1f);
    }

    /// <summary>Copies an engine error, failed assertion or exception to the facade's error output with " \n" and its stack trace.</summary>
    public void LogHandler(string condition, string stackTrace, LogKind type)
    {
        // The engine log does not deliver a listener's own writes back to it, so each entry is copied once.
        if (type is LogKind.Error or LogKind.Assert or LogKind.Exception)
            Logger.LogError(condition + " \n" + stackTrace);
    }

    /// <summary>Runs the facade's report check.</summary>
    public void CheckReport() => Logger.CheckReport();

    /// <summary>Queues a line to be written on the main thread in the next frame; callable from any thread.</summary>
    /// <remarks>After the application quit no frame follows, so the line is written at once instead.</remarks>
    public void LogToMainThread(int type, string msg)
    {
        var line = new log_info { type = (LOG_TYPE)type, msg = msg };
        lock (_lock)
        {
            if (!_quit)
            {
                backList.Add(line);
                return;
            }
        }
        Write(line);
    }

    /// <summary>Forgets the lines handed over and not yet written.</summary>
    public override void Dispose()
    {
        if (IsDuplicate)
            return;
        lock (_lock)
            backList.Clear();
        frontList.Clear();
    }

    /// <summary>Writes the lines handed over since the last frame, in their order.</summary>
    protected override void Update() => WritePending();

    /// <summary>Writes the lines still queued and has later hand-overs written at once: no frame follows the quit to write them.</summary>
    protected override void OnApplicationQuit()
    {
        lock (_lock)
            _quit = true;
        WritePending();
        if (ReferenceEquals(Logger.MainThreadHandOver, _handOver))
            Logger.MainThreadHandOver = null;
    }

    private void WritePending()
    {
        lock (_lock)
        {
            if (backList.Count > 0)
                (backList, frontList) = (frontList, backList);
        }
        foreach (var line in frontList)
            Write(line);
        frontList.Clear();
    }

    // Errors to the facade's error output, information to its information output; other levels are dropped.
    private static void Write(log_info line)
    {
        if (line.type == LOG_TYPE.LOG_ERR)
            Logger.LogError(line.msg);
        else if (line.type == LOG_TYPE.LOG)
            Logger.Log(line.msg);
    }

    protected override void OnDestroy()
    {
        if (IsDuplicate)
            return;
        if (_listener is not null)
            Log.RemoveListener(_listener);
        // Once the writer is gone, hand-overs are written at once again instead of queuing for nobody.
        if (ReferenceEquals(Logger.MainThreadHandOver, _handOver))
            Logger.MainThreadHandOver = null;
    }
}

namespace Moonshell.Desktop.Errors;

/// <summary>Keeps what the error panel shows: the latest script failure with how often it happened, and the console's last lines, each cut to a bound.</summary>
/// <remarks>
/// Failures and console lines may arrive from any thread (the log is written from workers too), so all of it
/// is kept under one lock and read as a <see cref="Snapshot"/>. A failure is known by its message and
/// traceback: the same one again counts up; a dismissed one stays hidden when it happens again, and any
/// other failure shows the panel again.
/// </remarks>
internal sealed class ErrorReport
{
    /// <summary>The most console lines kept.</summary>
    public const int MaxLogLines = 20;

    /// <summary>The most characters kept of a failure's message, of its traceback, and of one console line.</summary>
    public const int MaxMessageChars = 4096, MaxTraceChars = 4096, MaxLineChars = 300;

    // Past this many different failures, a new one is shown without being remembered (so it counts from 1).
    private const int MaxKnownFailures = 64;

    private readonly object _gate = new();
    private readonly Queue<string> _lines = new();
    private readonly Dictionary<string, Failure> _known = new();
    private Failure? _latest;

    /// <summary>What the panel draws in one frame.</summary>
    public sealed record Snapshot(string Message, string Traceback, int Count, IReadOnlyList<string> LogLines);

    private sealed class Failure(string message, string traceback)
    {
        public string Message { get; } = message;
        public string Traceback { get; } = traceback;
        public int Count { get; set; } = 1;
        public bool Dismissed { get; set; }
    }

    /// <summary>Gets whether a failure waits to be seen (one happened and was not dismissed).</summary>
    public bool Visible
    {
        get
        {
            lock (_gate)
                return _latest is { Dismissed: false };
        }
    }

    /// <summary>Gets whether any failure was reported since the last <see cref="Clear"/>.</summary>
    public bool HasFailure
    {
        get
        {
            lock (_gate)
                return _latest is not null;
        }
    }

    /// <summary>Takes a script failure: where it happened with its message, and the game's traceback.</summary>
    public void AddFailure(string message, string traceback)
    {
        string m = Cut(message ?? string.Empty, MaxMessageChars), t = Cut(traceback ?? string.Empty, MaxTraceChars);
        string key = m + "\n" + t;
        lock (_gate)
        {
            if (_known.TryGetValue(key, out Failure? seen))
                seen.Count++;
            else
            {
                seen = new Failure(m, t);
                if (_known.Count < MaxKnownFailures)
                    _known[key] = seen;
            }
            _latest = seen;
        }
    }

    /// <summary>Takes a line (or lines) the console showed; only the last <see cref="MaxLogLines"/> are kept.</summary>
    public void AddConsoleLine(string text)
    {
        if (text is null)
            return;
        // Only the end of a huge entry can be kept anyway: the lines before the last few are not split out.
        if (text.Length > MaxLogLines * (MaxLineChars + 1))
            text = text[^(MaxLogLines * (MaxLineChars + 1))..];
        lock (_gate)
        {
            foreach (string line in text.Split('\n'))
            {
                _lines.Enqueue(Cut(line.TrimEnd('\r'), MaxLineChars));
                if (_lines.Count > MaxLogLines)
                    _lines.Dequeue();
            }
        }
    }

    /// <summary>Hides the latest failure; it stays hidden when it happens again.</summary>
    public void Dismiss()
    {
        lock (_gate)
        {
            if (_latest is not null)
                _latest.Dismissed = true;
        }
    }

    /// <summary>Forgets every failure (the game starts again); the console lines are kept.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _known.Clear();
            _latest = null;
        }
    }

    /// <summary>Returns what the panel shows now, or null when no failure waits to be seen.</summary>
    public Snapshot? Take()
    {
        lock (_gate)
        {
            if (_latest is not { Dismissed: false } latest)
                return null;
            return new Snapshot(latest.Message, latest.Traceback, latest.Count, _lines.ToArray());
        }
    }

    // Keeps at most max characters, never half a surrogate pair, with control characters other than line
    // breaks and tabs made visible as spaces, and says how much was left out.
    private static string Cut(string text, int max)
    {
        string kept = text;
        string rest = string.Empty;
        if (text.Length > max)
        {
            int keep = char.IsHighSurrogate(text[max - 1]) ? max - 1 : max;
            kept = text[..keep];
            rest = $"... ({text.Length - keep} more characters; the log on standard error has all of it)";
        }
        if (kept.AsSpan().IndexOfAnyInRange('\0', '\u001f') >= 0)
        {
            var chars = kept.ToCharArray();
            for (int i = 0; i < chars.Length; i++)
            {
                if (chars[i] < ' ' && chars[i] is not ('\n' or '\t'))
                    chars[i] = ' ';
            }
            kept = new string(chars);
        }
        return kept + rest;
    }
}

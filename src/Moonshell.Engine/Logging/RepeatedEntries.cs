namespace Moonshell.Engine;

/// <summary>Decides what the console shows of repeated warnings and errors: the first in full, the repeats as one count line at most once a second.</summary>
/// <remarks>
/// An error raised every frame would otherwise fill the console with copies of itself. An entry is the
/// same as an earlier one when its kind, text and trace are (the text names where it happened, the trace
/// the caller), so an error that changes its message or place shows in full again. A repeat is counted;
/// once a second of real time has passed since the entry or its last count was shown, the count is
/// written as one line naming the entry's first line. An entry quiet for <see cref="QuietMilliseconds"/>
/// shows in full again. At most <see cref="Kept"/> entries are remembered (the least recently seen goes
/// first, its count written), so a stream of distinct errors costs no memory. Not thread-safe: the log
/// calls it under its lock.
/// </remarks>
public sealed class RepeatedEntries
{
    /// <summary>How many distinct entries are remembered.</summary>
    public const int Kept = 64;

    /// <summary>The least time between two lines of one entry, in milliseconds of real time.</summary>
    public const long CountEveryMilliseconds = 1000;

    /// <summary>How long an entry must not have recurred to show in full again, in milliseconds.</summary>
    public const long QuietMilliseconds = 10_000;

    // The most characters of an entry's first line repeated in its count line.
    private const int NamedChars = 200;

    private readonly Func<long> _nowMilliseconds;
    private readonly Dictionary<string, Seen> _seen = new(StringComparer.Ordinal);

    /// <summary>Makes an empty record that reads the real time in milliseconds from <paramref name="nowMilliseconds"/>.</summary>
    public RepeatedEntries(Func<long> nowMilliseconds) => _nowMilliseconds = nowMilliseconds;

    /// <summary>Returns whether an entry is shown in full; count lines that fell due are handed to <paramref name="writeCount"/> first.</summary>
    public bool Admit(string text, string stackTrace, LogKind kind, Action<LogKind, string> writeCount)
    {
        long now = _nowMilliseconds();
        WriteDue(now, writeCount);
        if (kind < LogKind.Warning)
            return true;
        string key = ((int)kind).ToString() + "\n" + stackTrace + "\n" + text;
        if (_seen.TryGetValue(key, out var seen))
        {
            if (seen.Pending == 0 && now - seen.LastAt >= QuietMilliseconds)
            {
                seen.ShownAt = seen.LastAt = now;
                return true;
            }
            seen.Pending++;
            seen.LastAt = now;
            if (now - seen.ShownAt >= CountEveryMilliseconds)
                WriteCount(seen, now, writeCount);
            return false;
        }
        if (_seen.Count >= Kept)
            Forget(LeastRecent(), now, writeCount);
        _seen[key] = new Seen(kind, FirstLine(text), now);
        return true;
    }

    /// <summary>Hands every count not yet written to <paramref name="writeCount"/> (at the end of a run).</summary>
    public void Flush(Action<LogKind, string> writeCount)
    {
        long now = _nowMilliseconds();
        foreach (var seen in _seen.Values)
        {
            if (seen.Pending > 0)
                WriteCount(seen, now, writeCount);
        }
    }

    /// <summary>Returns the count line of an entry: how often it repeated over how long, and its first line.</summary>
    public static string CountLine(LogKind kind, int times, long milliseconds, string firstLine)
    {
        string what = kind == LogKind.Warning ? "warning" : "error";
        string span = milliseconds < 2 * CountEveryMilliseconds ? "second" : $"{milliseconds / 1000} seconds";
        return $"the {what} above repeated {times} {(times == 1 ? "time" : "times")} in the last {span}: {firstLine}";
    }

    private void WriteDue(long now, Action<LogKind, string> writeCount)
    {
        foreach (var seen in _seen.Values)
        {
            if (seen.Pending > 0 && now - seen.ShownAt >= CountEveryMilliseconds)
                WriteCount(seen, now, writeCount);
        }
    }

    private static void WriteCount(Seen seen, long now, Action<LogKind, string> writeCount)
    {
        writeCount(seen.Kind, CountLine(seen.Kind, seen.Pending, now - seen.ShownAt, seen.FirstLine));
        seen.Pending = 0;
        seen.ShownAt = now;
    }

    private string LeastRecent()
    {
        string oldest = string.Empty;
        long at = long.MaxValue;
        foreach (var (key, seen) in _seen)
        {
            if (seen.LastAt < at)
                (oldest, at) = (key, seen.LastAt);
        }
        return oldest;
    }

    private void Forget(string key, long now, Action<LogKind, string> writeCount)
    {
        if (_seen.Remove(key, out var seen) && seen.Pending > 0)
            WriteCount(seen, now, writeCount);
    }

    private static string FirstLine(string text)
    {
        int end = text.IndexOf('\n');
        string line = end < 0 ? text : text[..end];
        return line.Length <= NamedChars ? line : line[..NamedChars] + "...";
    }

    // One remembered entry: counts not yet written, when it or its count was last shown, when it last came.
    private sealed class Seen(LogKind kind, string firstLine, long now)
    {
        public LogKind Kind { get; } = kind;
        public string FirstLine { get; } = firstLine;
        public int Pending { get; set; }
        public long ShownAt { get; set; } = now;
        public long LastAt { get; set; } = now;
    }
}

/*
 * Checks how repeated log entries are folded into counts, without waiting in real time. `Show`
 * sets a fake clock to the time of each entry and offers it to `RepeatedEntries`. The entry is
 * listed if admitted, and count lines go to the same list, so the result holds both in console
 * order. A final flush brings out counts still pending.
 */
namespace Moonshell.Engine.Tests.Logging;

public class RepeatedEntriesTests
{
    // Feeds entries at given times (milliseconds) and returns what the console would show, in order.
    private static List<string> Show(params (long At, LogKind Kind, string Text)[] entries)
    {
        long now = 0;
        var repeats = new RepeatedEntries(() => now);
        var shown = new List<string>();
        void Count(LogKind kind, string line) => shown.Add("count " + line);
        foreach (var (at, kind, text) in entries)
        {
            now = at;
            // `Admit` may call `Count` before it returns, so a pending count lands ahead of the
            // entry that brought it out.
            if (repeats.Admit(text, "trace", kind, Count))
                shown.Add(text);
        }
        repeats.Flush(Count);
        return shown;
    }

    [Fact]
    public void An_error_every_frame_shows_once_then_a_count_at_most_once_a_second_and_the_rest_at_the_end()
    {
        // Entry 0 shows in full. Entry 63, at 1008 ms, is the first past a second and brings out
        // the 62 before it. Entry 126, at 2016 ms, brings out entries 63 to 125, which is 63, and
        // the flush writes the last 24. Together with the first that makes 150.
        var frames = Enumerable.Range(0, 150).Select(i => ((long)i * 16, LogKind.Error, "boom\nstack traceback:")).ToArray();
        Assert.Equal(
            [
                "boom\nstack traceback:",
                "count the error above repeated 62 times in the last second: boom",
                "count the error above repeated 63 times in the last second: boom",
                "count the error above repeated 24 times in the last second: boom",
            ],
            Show(frames));
    }

    [Fact]
    public void Interleaved_errors_are_counted_apart_and_a_changed_one_shows_in_full()
    {
        // The count is two because `a` comes back at 20 and 40 ms; the entries between neither
        // reset it nor add to it.
        Assert.Equal(
            ["a", "b", "a 2", "count the error above repeated 2 times in the last second: a"],
            Show((0, LogKind.Error, "a"), (10, LogKind.Error, "b"), (20, LogKind.Error, "a"), (30, LogKind.Error, "a 2"), (40, LogKind.Error, "a")));
    }

    [Theory]
    [InlineData(LogKind.Info, new[] { "x", "x", "x" })]
    [InlineData(LogKind.Warning, new[] { "x", "count the warning above repeated 1 time in the last second: x", "count the warning above repeated 1 time in the last 2 seconds: x" })]
    [InlineData(LogKind.Exception, new[] { "x", "count the error above repeated 1 time in the last second: x", "count the error above repeated 1 time in the last 2 seconds: x" })]
    public void Information_is_never_counted_warnings_and_exceptions_are(LogKind kind, string[] shown)
    {
        // The gaps are 1000 and 2500 ms, and the second reads as 2 whole seconds.
        Assert.Equal(shown, Show((0, kind, "x"), (1000, kind, "x"), (3500, kind, "x")));
    }

    [Fact]
    public void An_error_quiet_for_a_while_shows_in_full_again_and_a_pending_count_is_written_before_later_lines()
    {
        // The third `e` comes 10 ms after the second was shown, so it is counted. The later
        // `other` is no repeat, yet it brings that count out first.
        Assert.Equal(
            ["e", "e", "count the error above repeated 1 time in the last 2 seconds: e", "other"],
            Show((0, LogKind.Error, "e"), (RepeatedEntries.QuietMilliseconds, LogKind.Error, "e"),
                 (RepeatedEntries.QuietMilliseconds + 10, LogKind.Error, "e"), (RepeatedEntries.QuietMilliseconds + 2000, LogKind.Info, "other")));
    }

    [Fact]
    public void Distinct_errors_beyond_the_kept_number_push_out_the_oldest_with_its_count()
    {
        // The second `first` leaves a pending count, so pushing the entry out has something to
        // write.
        var entries = new List<(long, LogKind, string)> { (0, LogKind.Error, "first"), (1, LogKind.Error, "first") };
        entries.AddRange(Enumerable.Range(0, RepeatedEntries.Kept).Select(i => ((long)(2 + i), LogKind.Error, "other " + i)));
        entries.Add((100, LogKind.Error, "first"));
        var shown = Show([.. entries]);
        // `Kept` is 64. `first` and `other 0` to `other 62` fill it, and `other 63` pushes `first`
        // out, so the count stands at index 64, just before that line. All of this happens within
        // 100 ms, so it is the push and not the one-second rule that writes the count.
        Assert.Equal("count the error above repeated 1 time in the last second: first", shown[RepeatedEntries.Kept]);
        // Once pushed out, `first` is no longer remembered and shows in full.
        Assert.Equal(["other 63", "first"], shown[(RepeatedEntries.Kept + 1)..]);
    }
}

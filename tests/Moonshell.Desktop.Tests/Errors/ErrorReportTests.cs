/*
 * Checks how ErrorReport gathers script failures and console lines into the single report that
 * Take returns. The first test walks one report through adding, dismissing and clearing, so its
 * steps build on each other and must stay in order. The second feeds one report oversized text and
 * control characters, then checks the limits on message, traceback and log lines together.
 */
using Moonshell.Desktop.Errors;

namespace Moonshell.Desktop.Tests.Errors;

public sealed class ErrorReportTests
{
    [Fact]
    public void The_latest_failure_shows_with_its_count_until_dismissed_and_only_another_one_shows_again()
    {
        var report = new ErrorReport();
        Assert.Null(report.Take());
        report.AddFailure("luaUpdate err : GameMain.lua:3: boom", "stack traceback:\n\tGameMain.lua:3: in function 'Update'");
        report.AddFailure("a listener: GameMain.lua:9: click", string.Empty);
        report.AddFailure("luaUpdate err : GameMain.lua:3: boom", "stack traceback:\n\tGameMain.lua:3: in function 'Update'");
        // The listener failure came between the two equal ones, so a count of 2 shows that repeats
        // are matched by failure, not by being adjacent.
        var shown = report.Take()!;
        Assert.Equal(("luaUpdate err : GameMain.lua:3: boom", 2), (shown.Message, shown.Count));
        Assert.Equal("stack traceback:\n\tGameMain.lua:3: in function 'Update'", shown.Traceback);

        report.Dismiss();
        report.AddFailure("luaUpdate err : GameMain.lua:3: boom", "stack traceback:\n\tGameMain.lua:3: in function 'Update'");
        Assert.False(report.Visible);
        report.AddFailure("a listener: GameMain.lua:9: click", string.Empty);
        // One failure before Dismiss and one after it make 2, so dismissing hides the report but
        // keeps the counts. Take is called twice here and must give the same answer both times.
        Assert.Equal(("a listener: GameMain.lua:9: click", 2), (report.Take()!.Message, report.Take()!.Count));

        // A restart forgets the failures: the same one counts from 1 and shows again.
        report.Clear();
        Assert.False(report.HasFailure);
        report.AddFailure("luaUpdate err : GameMain.lua:3: boom", "stack traceback:\n\tGameMain.lua:3: in function 'Update'");
        Assert.Equal(1, report.Take()!.Count);
    }

    [Fact]
    public void Huge_or_odd_text_is_kept_within_bounds()
    {
        var report = new ErrorReport();
        string emoji = "\U0001F600";
        // The message limit falls between the two UTF-16 halves of the emoji, so a plain cut would
        // leave a lone surrogate.
        report.AddFailure(new string('m', ErrorReport.MaxMessageChars - 1) + emoji + "tail", "t\0a\u001bb\r\n" + new string('t', 100_000));
        for (int i = 0; i < 30; i++)
            report.AddConsoleLine(i == 29 ? "first\nsecond\r" : $"line {i}");
        report.AddConsoleLine(new string('x', 5_000_000));
        var shown = report.Take()!;

        // Cut before a half of the pair, saying how much was left out.
        Assert.StartsWith(new string('m', ErrorReport.MaxMessageChars - 1) + "... (", shown.Message);
        Assert.EndsWith("more characters; the log on standard error has all of it)", shown.Message);
        // NUL, escape and carriage return each turn into a space, while the line feed stays.
        Assert.StartsWith("t a b \n", shown.Traceback);
        Assert.True(shown.Traceback.Length < ErrorReport.MaxTraceChars + 100, $"{shown.Traceback.Length} characters of traceback kept");

        Assert.Equal(ErrorReport.MaxLogLines, shown.LogLines.Count);
        // The last line is the run of x, so the two before it are the halves of the entry that was
        // split at its line feed.
        Assert.Equal(["first", "second"], shown.LogLines.SkipLast(1).TakeLast(2));
        Assert.All(shown.LogLines, line => Assert.True(line.Length < ErrorReport.MaxLineChars + 100, $"a line of {line.Length} characters kept"));
    }
}

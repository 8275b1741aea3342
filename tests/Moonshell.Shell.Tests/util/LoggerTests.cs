/*
 * Checks the text that Logger writes and where its hand-over calls send a line. With no handler in
 * the static MainThreadHandOver slot, lines are written at once; with one, it receives the level
 * and the finished text.
 */
using Moonshell.Engine;

namespace Moonshell.Shell.Tests.util;

[Collection("Shell")]
public sealed class LoggerTests : ShellFixture
{
    [Fact]
    public void Information_has_the_date_prefix_errors_and_assertions_do_not()
    {
        using var log = new LogCapture();
        Logger.Log("loaded {0} of {1}", 3, 7);
        Logger.LogError("bad {0}", "x");
        Logger.Assert(true, "never");
        Logger.Assert(false, "it broke");
        // Without arguments the text is not formatted, so braces are harmless.
        Logger.Log("braces {stay} without arguments");

        var infos = log.Infos.ToList();
        Assert.Matches(@"^\d\d/\d\d/\d{4} \d\d:\d\d:\d\d -- loaded 3 of 7$", infos[0]);
        Assert.EndsWith(" -- braces {stay} without arguments", infos[1]);
        Assert.Equal(["bad x", "Assert failed! Message:\nit broke"], log.Errors);
    }

    [Fact]
    public void Hand_over_goes_to_the_plugged_slot_or_is_written_at_once()
    {
        using var log = new LogCapture();
        Logger.LogErrorToMainThread("e{0}", 1);
        Logger.LogToMainThread("i{0}", 2);
        Assert.Equal(["e1"], log.Errors);
        Assert.EndsWith(" -- i2", Assert.Single(log.Infos));

        var handed = new List<(int, string)>();
        Logger.MainThreadHandOver = (level, text) => handed.Add((level, text));
        try
        {
            Logger.LogToMainThread("a {0}", "b");
            Logger.LogErrorToMainThread("c");
        }
        finally
        {
            // The slot is static, so a handler left behind would swallow lines of later tests.
            Logger.MainThreadHandOver = null;
        }
        // Level 0 is information and 1 is an error; the date prefix is not yet added at this
        // stage.
        Assert.Equal([(0, "a b"), (1, "c")], handed);
    }

    [Fact]
    public void A_broken_placeholder_does_not_fail_the_log_call()
    {
        using var log = new LogCapture();
        // {x} is no valid index for string.Format, so the raw text is logged with its arguments in
        // brackets.
        Logger.LogError("bad {x}", 1);
        Assert.Equal(["bad {x} [1]"], log.Errors);
    }
}

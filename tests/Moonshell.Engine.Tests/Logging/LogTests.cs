/*
 * Checks what log listeners and the console follower receive, and when. Most tests make a fresh
 * host, attach a `LogCapture` or a delegate, write entries and compare what was heard. The log's
 * listeners and console hooks are static state shared between tests, and making a host drops the
 * listeners, which the last test relies on. The cases between cover cutting long entries,
 * listeners that log, repeated errors and writes from several threads.
 */
namespace Moonshell.Engine.Tests.Logging;

[Collection("Engine")]
public class LogTests
{
    [Fact]
    public void Listeners_get_text_trace_and_kind_of_every_entry()
    {
        TestHost.Make();
        using var log = new LogCapture();
        Log.Info("hello");
        Log.Warning("careful");
        Log.Error("broken");
        // A condition that holds writes no entry, so five entries are expected from six calls.
        Log.Assert(true, "fine");
        Log.Assert(false, "not fine");
        try
        {
            // Thrown rather than just created, because an exception has a stack trace only once it
            // has been thrown.
            throw new InvalidOperationException("thrown");
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        Assert.Equal(
            new[] { (LogKind.Info, "hello"), (LogKind.Warning, "careful"), (LogKind.Error, "broken"), (LogKind.Assert, "not fine"), (LogKind.Exception, "System.InvalidOperationException: thrown") },
            log.Entries.Select(e => (e.Kind, e.Text)).ToArray());
        // Information carries an empty trace; the error and the exception must name this method in
        // theirs.
        Assert.Equal("", log.Entries[0].Trace);
        Assert.Contains(nameof(Listeners_get_text_trace_and_kind_of_every_entry), log.Entries[2].Trace);
        Assert.Contains(nameof(Listeners_get_text_trace_and_kind_of_every_entry), log.Entries[4].Trace);
    }

    [Theory]
    [InlineData(Log.MaxEntryChars, 0)]
    [InlineData(Log.MaxEntryChars + 1, 1)]
    [InlineData(3 * 1024 * 1024, 3 * 1024 * 1024 - Log.MaxEntryChars)]
    public void An_entry_is_cut_at_the_cap_and_counts_the_rest_in_bytes(int length, int rest)
    {
        TestHost.Make();
        using var log = new LogCapture();
        Log.Error(new string('x', length));
        string text = log.Entries.Single().Text;
        // Each `x` is one byte in UTF-8, so here the bytes left out equal the characters left out.
        Assert.Equal(rest == 0 ? new string('x', length) : new string('x', Log.MaxEntryChars) + $"... ({rest} more bytes)", text);

        // A character beyond one UTF-16 unit is not split; the rest is counted in UTF-8 bytes.
        log.Entries.Clear();
        Log.Info(new string('a', Log.MaxEntryChars - 1) + "\U0001F600" + "\u00e9");
        Assert.Equal(new string('a', Log.MaxEntryChars - 1) + "... (6 more bytes)", log.Entries.Single().Text);
    }

    [Fact]
    public void A_listener_that_writes_to_the_log_does_not_hear_itself_but_others_do()
    {
        TestHost.Make();
        var forwarder = new List<string>();
        using var other = new LogCapture();
        LogListener forward = null!;
        forward = (text, trace, kind) =>
        {
            forwarder.Add(text);
            if (kind == LogKind.Error)
                Log.Error(text + " \n" + trace);
        };
        // The delegate is kept in a variable so that the same one can be removed below.
        Log.AddListener(forward);
        Log.Error("engine failure");
        Log.RemoveListener(forward);

        // One entry here and two in the other capture: the forwarder's own write skipped the
        // forwarder. If it were heard, each error would log another without end.
        Assert.Equal(new[] { "engine failure" }, forwarder);
        Assert.Equal(2, other.Entries.Count);
        Assert.StartsWith("engine failure \n", other.Entries[1].Text);
    }

    [Fact]
    public void The_console_follower_hears_the_lines_the_console_shows_and_script_failures_are_told_apart()
    {
        TestHost.Make();
        var lines = new List<string>();
        var failures = new List<(string, string)>();
        Log.WriteToConsole = true;
        Log.ConsoleLine = lines.Add;
        Log.ScriptFailure = (message, trace) => failures.Add((message, trace));
        // A non-null result marks the exception as a script's and supplies its trace. Here
        // `InvalidProgramException` plays that part, and other exceptions get null.
        Log.ScriptTraceback = e => e is InvalidProgramException ? "stack traceback:\n\tmain.lua:3: in function 'Update'" : null;
        // A listener's copy (as the log capture makes) is not on the console, so the follower does not hear it.
        LogListener copy = (text, trace, kind) => { if (kind == LogKind.Error) Log.Error(text + " \n" + trace); };
        Log.AddListener(copy);
        for (int i = 0; i < 3; i++)
            Log.Error("boom");
        Log.RemoveListener(copy);
        Log.Info("two\nlines");
        Log.Exception(new InvalidProgramException("main.lua:3: bad"), "Update of 'x'");
        Log.Exception(new InvalidOperationException("not a script's"), "a listener");
        // The two further booms are held back as a count until this flush, so their line comes
        // last, after the exceptions.
        Log.FlushRepeats();

        Assert.Equal("Error: boom", lines[0]);
        Assert.Equal("two\nlines", lines[1]);
        Assert.Equal("Error: Update of 'x': main.lua:3: bad\nstack traceback:\n\tmain.lua:3: in function 'Update'", lines[2]);
        Assert.StartsWith("Error: a listener: System.InvalidOperationException: not a script's", lines[3]);
        // Three booms are one line in full and two repeats.
        Assert.StartsWith("Error: the error above repeated 2 times", lines[4]);
        Assert.Equal(5, lines.Count);
        // The `InvalidOperationException` reached the console but not this list, since its
        // traceback was null.
        Assert.Equal([("Update of 'x': main.lua:3: bad", "stack traceback:\n\tmain.lua:3: in function 'Update'")], failures);
    }

    [Fact]
    public void Writing_from_many_threads_loses_nothing()
    {
        TestHost.Make();
        using var log = new LogCapture();
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 200; i++)
                Log.Info($"{t}:{i}");
        });
        Assert.Equal(1600, log.Entries.Count);
        // The count alone would miss one entry recorded twice in place of another. The texts are
        // unique by thread index and number, so 1600 distinct ones prove that none was lost.
        Assert.Equal(1600, log.Entries.Select(e => e.Text).Distinct().Count());
    }

    [Fact]
    public void A_new_host_drops_every_listener_and_runs_registered_resets()
    {
        TestHost.Make();
        var heard = new List<string>();
        Log.AddListener((text, _, _) => heard.Add(text));
        int resets = 0;
        GameEngine.RegisterReset(CountReset);
        var first = GameEngine.Current;

        // Making the second host is what triggers the reset; the entry after it must not reach the
        // old listener.
        TestHost.Make();
        Log.Info("after reset");
        Assert.Empty(heard);
        Assert.Equal(1, resets);
        Assert.NotSame(first, GameEngine.Current);

        void CountReset() => resets++;
    }
}

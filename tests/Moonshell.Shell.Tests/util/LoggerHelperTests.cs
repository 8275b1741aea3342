/*
 * Checks how LoggerHelper carries log lines from other threads to the main thread and how it
 * copies engine errors together with their trace. Lines enter through Logger or directly through
 * the helper, wait in a queue, and reach the log when _host.Step runs a frame; the fixture's _log
 * records what was written. After the quit there are no more frames, so lines skip the queue. The
 * tests join their worker threads or keep stepping until those end, so that the outcome does not
 * depend on timing.
 */
using Moonshell.Engine;

namespace Moonshell.Shell.Tests.util;

[Collection("Shell")]
public sealed class LoggerHelperTests : ShellFixture
{
    private readonly LoggerHelper _helper;

    /// <summary>
    /// The base constructor runs first, so the fixture is set up before the helper is asked for.
    /// </summary>
    public LoggerHelperTests() => _helper = LoggerHelper.Instance!;

    [Fact]
    public void Lines_from_a_worker_thread_are_written_in_the_next_frame_in_order_with_their_levels()
    {
        var worker = new Thread(() =>
        {
            Logger.LogToMainThread("first {0}", 1);
            Logger.LogErrorToMainThread("second");
            // Level 7 has no meaning to the helper, so the line is dropped without disturbing its
            // neighbours.
            _helper.LogToMainThread(7, "unknown level");
            Logger.LogToMainThread("third");
        });
        worker.Start();
        worker.Join();
        Assert.Empty(_log.Entries);

        _host.Step();
        // The error line is also copied with its trace, as text, space, newline, trace. Leaving
        // out entries with that mark keeps the three handed over.
        var written = _log.Entries.Where(e => !e.Text.Contains(" \n")).ToList();
        Assert.Equal(3, written.Count);
        Assert.Matches(@"^\d\d/\d\d/\d{4} \d\d:\d\d:\d\d -- first 1$", written[0].Text);
        Assert.Equal(("second", LogKind.Error), (written[1].Text, written[1].Kind));
        Assert.EndsWith(" -- third", written[2].Text);
        Assert.DoesNotContain(_log.Entries, e => e.Text.Contains("unknown level"));
    }

    [Fact]
    public void A_line_handed_over_while_the_frame_writes_waits_for_the_next_frame()
    {
        bool handed = false;
        LogListener late = (text, _, _) =>
        {
            // The flag limits this to one hand-over, made while the frame is still writing. A
            // frame that drained the queue until it was empty would write the late line too early.
            if (!handed && text.EndsWith(" -- early", StringComparison.Ordinal))
            {
                handed = true;
                Logger.LogToMainThread("late");
            }
        };
        Log.AddListener(late);
        Logger.LogToMainThread("early");
        _host.Step();
        Assert.True(handed);
        Assert.DoesNotContain(_log.Infos, i => i.EndsWith(" -- late", StringComparison.Ordinal));
        _host.Step();
        Assert.Single(_log.Infos, i => i.EndsWith(" -- late", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(LogKind.Info, false)]
    [InlineData(LogKind.Warning, false)]
    [InlineData(LogKind.Error, true)]
    [InlineData(LogKind.Assert, true)]
    [InlineData(LogKind.Exception, true)]
    public void Engine_errors_are_copied_once_with_their_trace(LogKind kind, bool copied)
    {
        Log.Write("entry", "at somewhere", kind);
        // The copy is logged as an error as well, so finding exactly one also shows that copies
        // are not copied again.
        var copies = _log.Errors.Where(e => e.StartsWith("entry \n", StringComparison.Ordinal)).ToList();
        if (!copied)
        {
            Assert.Empty(copies);
            return;
        }
        Assert.Equal("entry \nat somewhere", Assert.Single(copies));
    }

    [Fact]
    public void An_exception_logged_by_the_engine_is_copied_once()
    {
        // The exception is really thrown because one that is merely constructed has no stack trace
        // to copy.
        try
        {
            throw new InvalidOperationException("went wrong");
        }
        catch (InvalidOperationException e)
        {
            Log.Exception(e);
        }
        var copy = Assert.Single(_log.Errors, e => e.StartsWith("System.InvalidOperationException: went wrong \n", StringComparison.Ordinal));
        Assert.Contains(nameof(An_exception_logged_by_the_engine_is_copied_once), copy);
    }

    [Fact]
    public void After_Dispose_lines_handed_over_before_it_are_not_written()
    {
        Logger.LogToMainThread("lost");
        // Dispose discards what is queued, yet the helper goes on taking lines, as the second
        // hand-over shows.
        _helper.Dispose();
        _host.Step();
        Assert.DoesNotContain(_log.Infos, i => i.Contains("lost"));
        Logger.LogToMainThread("kept");
        _host.Step();
        Assert.Contains(_log.Infos, i => i.EndsWith(" -- kept", StringComparison.Ordinal));
    }

    [Fact]
    public void Lines_still_queued_at_the_quit_are_written_and_later_ones_at_once()
    {
        var worker = new Thread(() => Logger.LogErrorToMainThread("queued before the quit"));
        worker.Start();
        worker.Join();
        Assert.Empty(_log.Errors);
        // The quit itself writes the waiting lines, with no step in between.
        _host.RaiseQuit();
        Assert.Contains("queued before the quit", _log.Errors);

        // No frame runs after the quit: a line handed over now is written on the spot.
        Logger.LogToMainThread("after the quit");
        Assert.Contains(_log.Infos, i => i.EndsWith(" -- after the quit", StringComparison.Ordinal));
        _helper.LogToMainThread(1, "handed to the component after the quit");
        _helper.LogToMainThread(9, "unknown level after the quit");
        Assert.Contains("handed to the component after the quit", _log.Errors);
        Assert.DoesNotContain(_log.Entries, e => e.Text.Contains("unknown level"));
    }

    [Fact]
    public void Many_threads_handing_over_lose_no_line()
    {
        // ToList matters: a lazy sequence would create new threads each time it was walked, so the
        // ones started would not be the ones watched below.
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 500; i++)
                Logger.LogToMainThread("t{0} {1}", t, i);
        })).ToList();
        threads.ForEach(t => t.Start());
        // Frames run while the threads are still adding lines, which puts taking and adding in
        // competition.
        while (threads.Any(t => t.IsAlive))
            _host.Step();
        // Collects lines added after the last frame in the loop had taken its share.
        _host.Step();
        var infos = _log.Infos.ToList();
        // 8 threads with 500 lines each make 4000.
        Assert.Equal(4000, infos.Count(i => i.Contains(" -- t")));
        for (int t = 0; t < 8; t++)
        {
            var own = infos.Where(i => i.Contains($" -- t{t} ")).Select(i => int.Parse(i.Split(' ').Last())).ToList();
            // Order is promised within one thread; lines of different threads may mix.
            Assert.Equal(Enumerable.Range(0, 500), own);
        }
    }
}

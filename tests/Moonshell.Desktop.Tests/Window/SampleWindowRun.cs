using System.Collections.Concurrent;
using System.Diagnostics;
using Moonshell.Desktop.Tests.Native;

namespace Moonshell.Desktop.Tests.Window;

/// <summary>The sample game packed into a folder of its own and played in a 960x640 window (with any further options), its log lines read as they come.</summary>
internal sealed class SampleWindowRun : IDisposable
{
    private readonly PackedGame _game;
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly Task<string> _stdout;

    public SampleWindowRun(string name, params string[] extra)
    {
        _game = PackedGame.Sample(name);
        _process = ShellRun.Start(["--size", "960x640", "--data", _game.Data, .. extra, _game.GameFolder]);
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) _lines.Add(e.Data); };
        _process.BeginErrorReadLine();
        _stdout = _process.StandardOutput.ReadToEndAsync();
        X = new X11();
        try
        {
            Window = WindowRunTests.WaitForWindow(X, _process);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Gets the packed sample.</summary>
    public PackedGame Game => _game;

    /// <summary>Gets the X connection that drives the window.</summary>
    public X11 X { get; }

    /// <summary>Gets the game's window.</summary>
    public IntPtr Window { get; }

    /// <summary>Waits for the next log line that holds <paramref name="expected"/> and returns it; fails naming the lines seen meanwhile.</summary>
    public string Expect(string expected)
    {
        var seen = new List<string>();
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < ShellRun.Timeout)
        {
            if (!_lines.TryTake(out string? line, TimeSpan.FromMilliseconds(200)))
                continue;
            if (line.Contains(expected, StringComparison.Ordinal))
                return line;
            seen.Add(line);
        }
        throw new Xunit.Sdk.XunitException($"no line with '{expected}'; seen:\n{string.Join('\n', seen)}");
    }

    /// <summary>Closes the window and checks that the run ends with status 0.</summary>
    public void Close()
    {
        X.RequestClose(Window);
        Assert.True(_process.WaitForExit(ShellRun.Timeout), "the run did not end after its window was closed");
        Assert.True(_process.ExitCode == 0, _stdout.Result);
    }

    public void Dispose()
    {
        X.Dispose();
        if (!_process.HasExited)
            _process.Kill();
        _process.Dispose();
        _game.Dispose();
    }
}

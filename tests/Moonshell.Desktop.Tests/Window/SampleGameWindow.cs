using System.Collections.Concurrent;
using System.Diagnostics;
using Moonshell.Desktop.Tests.Native;
using Moonshell.Pack;

namespace Moonshell.Desktop.Tests.Window;

/// <summary>The sample game packed into a temporary folder and run in a 960 x 640 window, its log lines collected as they come.</summary>
internal sealed class SampleGameWindow : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("sample-window").FullName;
    private readonly Task<string> _stdout;

    public SampleGameWindow()
    {
        Packer.Pack(Path.Combine(Moonshell.RepositoryRoot(), "samples", "hello"), Path.Combine(_root, "game", "content"));
        Process = Moonshell.Start("--size", "960x640", "--data", Path.Combine(_root, "data"), Path.Combine(_root, "game"));
        Process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Lines.Add(e.Data); };
        Process.BeginErrorReadLine();
        _stdout = Process.StandardOutput.ReadToEndAsync();
        Handle = WindowRunTests.WaitForWindow(X, Process);
    }

    public Process Process { get; }

    public X11 X { get; } = new();

    public IntPtr Handle { get; }

    public BlockingCollection<string> Lines { get; } = new();

    /// <summary>Waits for a log line that holds the text; the lines before it are passed over.</summary>
    public string Expect(string expected) => SampleDragWindowTests.Expect(Lines, expected);

    /// <summary>Closes the window and checks that the run ended cleanly.</summary>
    public void Close()
    {
        X.RequestClose(Handle);
        Assert.True(Process.WaitForExit(Moonshell.Timeout), "the run did not end after its window was closed");
        Assert.True(Process.ExitCode == 0, _stdout.Result);
    }

    public void Dispose()
    {
        if (!Process.HasExited)
            Process.Kill(entireProcessTree: true);
        Process.Dispose();
        X.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}

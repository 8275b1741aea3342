using System.Collections.Concurrent;
using System.Diagnostics;
using Moonshell.Desktop.Tests.Native;
using Moonshell.Pack;

namespace Moonshell.Desktop.Tests.Window;

/// <summary>The sample's moon dragged with the real mouse in a window: the primary button is the one finger the drag asks for.</summary>
[Collection(WindowCollection.Name)]
public sealed class SampleDragWindowTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("sample-drag").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [WindowFact]
    public void The_mouse_grabs_drags_and_throws_the_moon()
    {
        Packer.Pack(Path.Combine(Moonshell.RepositoryRoot(), "samples", "hello"), Path.Combine(_root, "game", "content"));
        using Process process = Moonshell.Start("--size", "960x640", "--data", Path.Combine(_root, "data"), Path.Combine(_root, "game"));
        var lines = new BlockingCollection<string>();
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        process.BeginErrorReadLine();
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        using var x = new X11();
        IntPtr window = WindowRunTests.WaitForWindow(x, process);
        Expect(lines, "hello: moon sprite");
        Thread.Sleep(300);

        // The camera shows 10 units over 640 pixels: the moon's centre, 0.3 units below the middle, is at (480, 339) from the top left.
        x.MovePointer(window, 480, 339);
        Thread.Sleep(100);
        x.Button(1, press: true);
        Expect(lines, "hello: moon grabbed at (0.00, -0.30)");
        for (int px = 490; px <= 600; px += 10)
        {
            x.MovePointer(window, px, 339);
            Thread.Sleep(20);
        }
        x.Button(1, press: false);
        string released = Expect(lines, "hello: moon released");
        Assert.DoesNotContain("where it was pressed", released);

        x.RequestClose(window);
        Assert.True(process.WaitForExit(Moonshell.Timeout), "the run did not end after its window was closed");
        Assert.True(process.ExitCode == 0, stdout.Result);
    }

    /// <summary>Waits for a line of the run's log that holds the text; the lines before it are passed over.</summary>
    internal static string Expect(BlockingCollection<string> lines, string expected)
    {
        var seen = new List<string>();
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < Moonshell.Timeout)
        {
            if (!lines.TryTake(out string? line, TimeSpan.FromMilliseconds(200)))
                continue;
            if (line.Contains(expected, StringComparison.Ordinal))
                return line;
            seen.Add(line);
        }
        throw new Xunit.Sdk.XunitException($"no line with '{expected}'; seen:\n{string.Join('\n', seen)}");
    }
}

using System.Collections.Concurrent;
using System.Diagnostics;
using Moonshell.Desktop.Tests.Native;
using Moonshell.Pack;

namespace Moonshell.Desktop.Tests.UserInterface;

/// <summary>The sample game's UI worked as a player would: real pointer clicks and typed characters in a window.</summary>
[Collection(WindowCollection.Name)]
public sealed class SampleUiWindowTests : IDisposable
{
    private const ulong XK_Return = 0xff0d;
    private readonly string _root = Directory.CreateTempSubdirectory("sample-ui").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [WindowFact]
    public void TheSampleCountsClicksAnswersItsIconsAndTakesATypedNameInAnyScript()
    {
        Packer.Pack(Path.Combine(Moonshell.RepositoryRoot(), "samples", "hello"), Path.Combine(_root, "game", "content"));
        using Process process = Moonshell.Start("--size", "960x640", "--data", Path.Combine(_root, "data"), Path.Combine(_root, "game"));
        var lines = new BlockingCollection<string>();
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        process.BeginErrorReadLine();
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        using var x = new X11();
        IntPtr window = Window.WindowRunTests.WaitForWindow(x, process);
        Expect(lines, "hello: 12 icons in the grid");

        // The panel hangs 20 units from the top left; the canvas is 1280 units wide, so at 960x640 a unit is 0.75 px.
        Click(x, window, 150, 86);
        Expect(lines, "hello: button clicked 1 times");
        Click(x, window, 150, 86);
        Expect(lines, "hello: button clicked 2 times");
        Click(x, window, 120, 148);
        Expect(lines, "hello: icon 2 clicked");

        // The wheel scrolls the grid to its end (70 units): the third row comes into view where the second was.
        x.MovePointer(window, 150, 150);
        for (int i = 0; i < 4; i++)
        {
            Thread.Sleep(50);
            x.Button(5, press: true);
            x.Button(5, press: false);
        }
        Thread.Sleep(200);
        Click(x, window, 66, 204);
        Expect(lines, "hello: icon 9 clicked");

        Click(x, window, 150, 264);
        foreach (int c in "Zoë 你好".EnumerateRunes().Select(r => r.Value))
            x.TypeCharacter(c);
        x.Key(XK_Return, press: true);
        x.Key(XK_Return, press: false);
        Expect(lines, "hello: name entered: Zoë 你好");

        x.RequestClose(window);
        Assert.True(process.WaitForExit(Moonshell.Timeout), "the run did not end after its window was closed");
        Assert.True(process.ExitCode == 0, stdout.Result);
    }

    private static void Click(X11 x, IntPtr window, int px, int py)
    {
        x.MovePointer(window, px, py);
        Thread.Sleep(100);
        x.Button(1, press: true);
        Thread.Sleep(100);
        x.Button(1, press: false);
    }

    private static void Expect(BlockingCollection<string> lines, string expected)
    {
        var seen = new List<string>();
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < Moonshell.Timeout)
        {
            if (!lines.TryTake(out string? line, TimeSpan.FromMilliseconds(200)))
                continue;
            if (line.Contains(expected, StringComparison.Ordinal))
                return;
            seen.Add(line);
        }
        throw new Xunit.Sdk.XunitException($"no line with '{expected}'; seen:\n{string.Join('\n', seen)}");
    }
}

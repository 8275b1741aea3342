using System.Collections.Concurrent;
using System.Diagnostics;
using Moonshell.Desktop.Tests.Native;

namespace Moonshell.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public class WindowInputTests
{
    private const ulong XK_a = 0x61;
    private const ulong XK_Left = 0xff51;

    [WindowFact]
    public void Pointer_buttons_and_keys_reach_the_engine_with_the_origin_at_the_bottom_left()
    {
        using Process process = Moonshell.Start("--selftest", "input", "--size", "320x200");
        var lines = new BlockingCollection<string>();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        process.BeginOutputReadLine();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        using var x = new X11();
        IntPtr window = WindowRunTests.WaitForWindow(x, process);
        Expect(lines, "ready 320 200");

        // 40 px right of the left edge, 50 px below the top: 150 px above the bottom.
        x.MovePointer(window, 40, 50);
        Expect(lines, "mouse 40 150");
        x.Button(1, press: true);
        Expect(lines, "button down 0");
        Expect(lines, "touch 0 Began 40 150");
        x.MovePointer(window, 60, 20);
        Expect(lines, "touch 0 Moved 60 180");
        x.Button(1, press: false);
        Expect(lines, "button up 0");
        Expect(lines, "touch 0 Ended 60 180");
        x.Button(3, press: true);
        Expect(lines, "button down 1");
        x.Button(3, press: false);
        Expect(lines, "button up 1");

        x.Key(XK_a, press: true);
        Expect(lines, "key down A");
        x.Key(XK_a, press: false);
        Expect(lines, "key up A");
        // A tap shorter than a frame still reports both edges.
        x.Key(XK_Left, press: true);
        x.Key(XK_Left, press: false);
        Expect(lines, "key down LeftArrow");
        Expect(lines, "key up LeftArrow");

        x.RequestClose(window);
        Assert.True(process.WaitForExit(Moonshell.Timeout), "the run did not end after its window was closed");
        Assert.True(process.ExitCode == 0, stderr.Result);
    }

    // Waits for a line, passing over others (pointer moves arrive in steps).
    private static void Expect(BlockingCollection<string> lines, string expected)
    {
        var seen = new List<string>();
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (!lines.TryTake(out string? line, TimeSpan.FromMilliseconds(100)))
                continue;
            if (line == expected)
                return;
            seen.Add(line);
        }
        Assert.Fail($"the engine never reported '{expected}'; it reported: {string.Join(" | ", seen)}");
    }
}

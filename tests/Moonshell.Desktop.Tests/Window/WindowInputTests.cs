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
        using var echo = new EchoRun();
        var (x, window, lines) = (echo.X, echo.Window, echo.Lines);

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
        // A click shorter than a frame is still seen: began in one frame, ended in the next.
        x.Button(1, press: true);
        x.Button(1, press: false);
        // Whether raylib or the X server's count caught it, the four reports come in either interleaving.
        ExpectAll(lines, "button down 0", "button up 0", "touch 0 Began 60 180", "touch 0 Ended 60 180");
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

        echo.Close();
    }

    [WindowFact]
    public void Ctrl_and_the_wheel_give_two_real_touches()
    {
        const ulong XK_Control_L = 0xffe3;
        using var echo = new EchoRun();
        var (x, window, lines) = (echo.X, echo.Window, echo.Lines);

        // Ctrl goes down at (100, 100) from the bottom left; the second finger mirrors the pointer about it.
        x.MovePointer(window, 100, 100);
        Expect(lines, "mouse 100 100");
        x.Key(XK_Control_L, press: true);
        Thread.Sleep(100);
        x.MovePointer(window, 130, 80);
        Expect(lines, "mouse 130 120");
        x.Button(1, press: true);
        Expect(lines, "touch 0 Began 130 120");
        Expect(lines, "touch 1 Began 70 80");
        x.Button(1, press: false);
        Expect(lines, "touch 0 Ended 130 120");
        x.Key(XK_Control_L, press: false);

        // One notch of the wheel away from the user: two fingers about the pointer, spreading.
        x.Button(4, press: true);
        x.Button(4, press: false);
        Expect(lines, "touch 0 Began 70 120");
        Expect(lines, "touch 1 Began 190 120");
        Expect(lines, "touch 1 Moved 196 120");
        Expect(lines, "touch 1 Ended 196 120");

        echo.Close();
    }

    [WindowFact]
    public void The_pointer_position_is_right_from_the_first_frame_before_the_pointer_moves()
    {
        // The pointer rests near the screen's corner, outside the window (which opens in the middle), so no
        // pointer event tells the window where it is.
        using var echo = new EchoRun(pointerOnScreen: (5, 5));
        (int x, int y) = echo.X.PointerIn(echo.Window);
        Assert.True(x < 0 && y < 0, $"the window opened under the pointer ({x}, {y})");
        string? first = null;
        var deadline = Stopwatch.StartNew();
        while (first is null && deadline.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (echo.Lines.TryTake(out string? line, TimeSpan.FromMilliseconds(100)) && line.StartsWith("mouse ", StringComparison.Ordinal))
                first = line;
        }
        Assert.Equal($"mouse {x} {200 - y}", first);
        echo.Close();
    }

    // The input echo scene in a 320x200 window, its printed lines and an X connection to drive it.
    private sealed class EchoRun : IDisposable
    {
        private readonly Process _process;
        private readonly Task<string> _stderr;

        // pointerOnScreen: where the pointer rests (pixels from the screen's top left) before the window opens.
        public EchoRun((int X, int Y)? pointerOnScreen = null)
        {
            if (pointerOnScreen is { } p)
                X.MovePointerOnScreen(p.X, p.Y);
            _process = SelfTestRun.Start("input", "--size", "320x200");
            _process.OutputDataReceived += (_, e) => { if (e.Data is not null) Lines.Add(e.Data); };
            _process.BeginOutputReadLine();
            _stderr = _process.StandardError.ReadToEndAsync();
            Window = WindowRunTests.WaitForWindow(X, _process);
            Expect(Lines, "ready 320 200");
        }

        public BlockingCollection<string> Lines { get; } = new();

        public X11 X { get; } = new();

        public IntPtr Window { get; }

        // Closes the window and checks the run ended well.
        public void Close()
        {
            X.RequestClose(Window);
            Assert.True(_process.WaitForExit(ShellRun.Timeout), "the run did not end after its window was closed");
            Assert.True(_process.ExitCode == 0, _stderr.Result);
        }

        public void Dispose()
        {
            if (!_process.HasExited)
                _process.Kill(entireProcessTree: true);
            _process.Dispose();
            X.Dispose();
        }
    }

    // Waits until every one of the lines came, in any order, passing over others.
    private static void ExpectAll(BlockingCollection<string> lines, params string[] expected)
    {
        var missing = new HashSet<string>(expected);
        var seen = new List<string>();
        var deadline = Stopwatch.StartNew();
        while (missing.Count > 0 && deadline.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (lines.TryTake(out string? line, TimeSpan.FromMilliseconds(100)) && !missing.Remove(line))
                seen.Add(line);
        }
        Assert.True(missing.Count == 0, $"the engine never reported {string.Join(", ", missing)}; it reported: {string.Join(" | ", seen)}");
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

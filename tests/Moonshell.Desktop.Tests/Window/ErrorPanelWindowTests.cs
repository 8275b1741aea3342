using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using Moonshell.Desktop.Capture;
using Moonshell.Desktop.Errors;
using Moonshell.Desktop.Tests.Native;

namespace Moonshell.Desktop.Tests.Window;

/// <summary>A game's Lua failure in a real window: the error panel over the game, its keys, and a headless run without it.</summary>
[Collection(WindowCollection.Name)]
public sealed class ErrorPanelWindowTests : IDisposable
{
    private const ulong XK_a = 0x61, XK_b = 0x62, XK_q = 0x71, XK_r = 0x72, XK_Escape = 0xff1b;

    // Fails once in the first Update of each Lua environment (a restart makes a new one), says which keys it hears,
    // and keeps a routine running.
    private const string GameMain = """
        local Input, KeyCode, Log = CS.Moonshell.Input, CS.Moonshell.KeyCode, CS.Moonshell.Log
        GameMain = {}
        function GameMain.Start()
            Log.Info('game: start')
            -- A routine on the shell's routine host, which outlives scene loads.
            CS.CoroutineTool.Instance:StartCoroutine(coroutine.create(function() while true do coroutine.yield(nil) end end))
        end
        function GameMain.OnApplicationQuit() Log.Info('game: quit') end
        function Update()
            if Input.GetKeyDown(KeyCode.A) then Log.Info('game: heard A') end
            if Input.GetKeyDown(KeyCode.B) then Log.Info('game: heard B') end
            if not failed then
                failed = true
                Log.Info('game: first update')
                error('the first update fails')
            end
        end
        return GameMain
        """;

    private readonly PackedGame _game = new([], [("Lua/GameMain.lua", GameMain)]);

    public void Dispose() => _game.Dispose();

    [WindowFact]
    public void A_failing_Update_shows_the_panel_over_the_game_with_the_message_at_its_line()
    {
        string png = Path.Combine(_game.Root, "panel.png");
        ChildRun run = ShellRun.Run("--size", "480x320", "--frames", "40", "--capture", png, _game.GameFolder);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.StdErr}");
        Assert.Contains("GameMain.lua:15: the first update fails", run.StdErr);
        AssertPanel(RgbaImage.Decode(File.ReadAllBytes(png)), 480, 320);
    }

    [WindowFact]
    public void Esc_dismisses_the_panel_and_the_game_goes_on_hearing_keys_it_did_not_hear_meanwhile()
    {
        using var run = new PanelRun(_game.GameFolder);
        run.WaitFor("the first update fails");
        run.Tap(XK_b);        // held back: the panel takes the keys while it shows
        run.Tap(XK_Escape);
        // The first A may come in the frame the panel goes; the game hears a later one.
        run.TapUntil(XK_a, "game: heard A");
        ChildRun ended = run.Close();
        Assert.True(ended.ExitCode == 0, ended.StdErr);
        Assert.DoesNotContain("game: heard B", ended.StdErr);
    }

    [WindowFact]
    public void R_restarts_the_game_and_Q_quits_as_closing_the_window_does()
    {
        using var run = new PanelRun(_game.GameFolder);
        run.WaitFor("the first update fails");
        run.Tap(XK_r);
        run.WaitFor("the game restarts");
        run.WaitFor("game: start");
        // The new Lua environment fails in its first update again (the console only counts it now), and the panel shows it.
        run.WaitFor("game: first update");
        run.Tap(XK_q);
        ChildRun ended = run.Finish();
        Assert.True(ended.ExitCode == 0, $"exit {ended.ExitCode}:\n{ended.StdErr}");
        Assert.Equal(2, ended.StdErr.Split('\n').Count(line => line.Contains("game: start")));
        Assert.Single(ended.StdErr.Split('\n'), line => line.Contains("game: quit"));
        // The old environment's routine was stopped with it.
        Assert.DoesNotContain("environment is closed", ended.StdErr);
    }

    [WindowFact]
    public void A_source_folder_that_does_not_pack_shows_the_packers_message_on_the_panel_and_a_watched_one_starts_once_a_save_packs()
    {
        string root = Directory.CreateTempSubdirectory("source-panel").FullName;
        try
        {
            ShowsThePackersMessage(root);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void ShowsThePackersMessage(string root)
    {
        var environment = new Dictionary<string, string?>
        {
            ["XDG_CACHE_HOME"] = Path.Combine(root, "cache"),
            ["XDG_DATA_HOME"] = Path.Combine(root, "data"),
        };
        string source = Path.Combine(root, "mygame");
        Assert.Equal(0, ShellRun.RunWith(environment, "new", source).ExitCode);
        string main = Path.Combine(source, "Assets/AssetsPackage/Lua/GameMain.lua");
        string good = File.ReadAllText(main);
        File.WriteAllText(main, "GameMain = {}\nfunction GameMain.Start(\n");
        const string packerMessage = "Assets/AssetsPackage/Lua/GameMain.lua:3: the script does not compile";

        // The window shows the panel with the packer's message where the game would be, and the game never came up.
        string png = Path.Combine(root, "panel.png");
        ChildRun run = ShellRun.RunWith(environment, "--size", "480x320", "--frames", "30", "--capture", png, source);
        Assert.True(run.ExitCode == 3, $"exit {run.ExitCode}:\n{run.StdErr}");
        Assert.Contains(packerMessage, run.StdErr);
        AssertPanel(RgbaImage.Decode(File.ReadAllBytes(png)), 480, 320);

        // Watched, a save that still does not pack is said, and the fix starts the game in the same window.
        using var watched = new PanelRun(source, environment, "--watch");
        watched.WaitFor("moonshell: watching ");
        File.WriteAllText(main, "broken(");
        watched.WaitFor("the saved change does not pack, so the game still cannot start");
        File.WriteAllText(main, good);
        watched.WaitFor("the game restarts (the source folder packs now)");
        watched.WaitFor("the scene is up");
        ChildRun ended = watched.Close();
        Assert.True(ended.ExitCode == 0, $"exit {ended.ExitCode}:\n{ended.StdErr}");
        Assert.Contains(packerMessage, ended.StdErr);
    }

    [Fact]
    public void A_headless_run_reports_the_failure_on_the_console_only_and_keeps_its_exit_status()
    {
        ChildRun run = ShellRun.Run("--headless", "--frames", "20", _game.GameFolder);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.StdErr}");
        Assert.Single(run.StdErr.Split('\n'), line => line.Contains("GameMain.lua:15: the first update fails"));
        Assert.DoesNotContain("Esc or Space", run.StdErr + run.StdOut);
    }

    // The panel's box at its place: its border and background at the corners, lines of text inside it.
    internal static void AssertPanel(RgbaImage frame, int width, int height)
    {
        (int x, int y, int w, int h) = ErrorPanel.Box(width, height);
        var background = ErrorPanel.Background;
        Assert.Equal((background.R, background.G, background.B), Rgb(frame.GetPixel(x + w - 5, y + h - 5)));
        Assert.Equal((background.R, background.G, background.B), Rgb(frame.GetPixel(x + 5, y + 5)));
        // The title and the message are the panel's first lines: bright ink under its top edge.
        int ink = 0;
        for (int py = y + 8; py < y + 60; py++)
            for (int px = x + 8; px < x + w - 8; px++)
                ink += frame.GetPixel(px, py).R > 180 ? 1 : 0;
        Assert.True(ink > 200, $"{ink} bright pixels where the panel's title and message should be");
    }

    private static (byte, byte, byte) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);

    // moonshell running the game in a 480x320 window, its log read line by line, and an X connection to press keys.
    private sealed class PanelRun : IDisposable
    {
        private readonly Process _process;
        private readonly X11 _x = new();
        private readonly IntPtr _window;
        private readonly BlockingCollection<string> _lines = new();
        private readonly StringBuilder _stderr = new();
        private readonly TaskCompletionSource<string> _ended = new();

        public PanelRun(string gameFolder, IReadOnlyDictionary<string, string?>? environment = null, params string[] options)
        {
            _process = ShellRun.Start(["--size", "480x320", .. options, gameFolder], environment: environment);
            _process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is null)
                {
                    lock (_stderr)
                        _ended.TrySetResult(_stderr.ToString());
                    return;
                }
                lock (_stderr)
                    _stderr.AppendLine(e.Data);
                _lines.Add(e.Data);
            };
            _process.BeginErrorReadLine();
            _window = WindowRunTests.WaitForWindow(_x, _process);
            // Keys go to the window under the pointer (the virtual server has no window manager to focus it).
            _x.MovePointer(_window, 240, 160);
        }

        // Waits for a log line holding the text, passing over others.
        public void WaitFor(string text)
        {
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < ShellRun.Timeout && !_process.HasExited)
            {
                if (_lines.TryTake(out string? line, TimeSpan.FromMilliseconds(100)) && line.Contains(text))
                    return;
            }
            Assert.Fail($"the run never logged '{text}':\n{Log()}");
        }

        public void Tap(ulong keysym)
        {
            _x.Key(keysym, press: true);
            Thread.Sleep(60);
            _x.Key(keysym, press: false);
            Thread.Sleep(60);
        }

        // Taps the key every fifth of a second until the log shows the text.
        public void TapUntil(ulong keysym, string text)
        {
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < ShellRun.Timeout && !_process.HasExited)
            {
                Tap(keysym);
                while (_lines.TryTake(out string? line, TimeSpan.FromMilliseconds(100)))
                {
                    if (line.Contains(text))
                        return;
                }
            }
            Assert.Fail($"the run never logged '{text}':\n{Log()}");
        }

        public ChildRun Close()
        {
            _x.RequestClose(_window);
            return Finish();
        }

        public ChildRun Finish()
        {
            string stdout = _process.StandardOutput.ReadToEnd();
            Assert.True(_process.WaitForExit(ShellRun.Timeout), $"the run did not end:\n{Log()}");
            _process.WaitForExit();
            return new ChildRun(_process.ExitCode, stdout, _ended.Task.Wait(ShellRun.Timeout) ? _ended.Task.Result : Log(), false);
        }

        private string Log()
        {
            lock (_stderr)
                return _stderr.ToString();
        }

        public void Dispose()
        {
            if (!_process.HasExited)
                _process.Kill(entireProcessTree: true);
            _process.Dispose();
            _x.Dispose();
        }
    }
}

using System.Numerics;
using Moonshell.Desktop.Rendering;
using Moonshell.Desktop.Text;
using Moonshell.Engine;
using Raylib_cs;
using Vector2 = System.Numerics.Vector2;
using RayColor = Raylib_cs.Color;

namespace Moonshell.Desktop.Errors;

/// <summary>Shows a script failure over the game in the window (the message, the game's traceback and the console's last lines, those two in the monospace font) and takes the keys that go on, restart the game or quit.</summary>
/// <remarks>
/// The renderer draws it last, over the game's drawing, the UI and the GUI pass. While it shows, the game
/// keeps running but hears no input: the window's input goes to the panel's keys instead (Esc or Space goes
/// on, R restarts the game, Q quits), unless the input is replayed from a file. Headless runs have no panel.
/// </remarks>
internal sealed class ErrorPanel
{
    /// <summary>The line of keys at the panel's foot (without R when the run cannot restart the game).</summary>
    public const string KeysLine = "Esc or Space: go on     R: restart the game     Q: quit";
    private const string KeysLineWithoutRestart = "Esc or Space: go on     Q: quit";
    private const string RestartWordsByDefault = "restart the game";

    private const float TitleSize = 20f, MessageSize = 16f, SmallSize = 13f, KeysSize = 14f;
    private static RayColor Dim => new(0, 0, 0, 150);
    /// <summary>The panel's background, drawn opaque.</summary>
    public static RayColor Background => new(44, 14, 14, 255);
    private static RayColor Border => new(210, 70, 55, 255);
    private static RayColor TitleColour => new(255, 150, 130, 255);
    private static RayColor MessageColour => new(255, 255, 255, 255);
    private static RayColor TraceColour => new(215, 205, 195, 255);
    private static RayColor HeadingColour => new(255, 205, 120, 255);
    private static RayColor LogColour => new(175, 185, 205, 255);
    private static RayColor KeysColour => new(255, 230, 150, 255);

    /// <summary>Gets what the panel shows.</summary>
    public ErrorReport Report { get; } = new();

    /// <summary>Gets or sets what says the game failed to start (the panel's title says so then).</summary>
    public Func<bool>? StartFailed { get; set; }

    /// <summary>Gets or sets the start failure's message, shown when no script failure was heard (null: none).</summary>
    public Func<string?>? StartFailure { get; set; }

    /// <summary>Gets or sets what R does: restart the game (null: R is not offered).</summary>
    public Action? Restart { get; set; }

    /// <summary>Gets or sets what the keys line calls R's action (null: "restart the game").</summary>
    public Func<string>? RestartWords { get; set; }

    /// <summary>Gets or sets what Q does: end the run as closing the window does.</summary>
    public Action? Quit { get; set; }

    /// <summary>Follows the log's script failures and console lines from now on (after the engine was made, whose reset drops them).</summary>
    public void Listen()
    {
        Log.ScriptFailure = Report.AddFailure;
        Log.ConsoleLine = Report.AddConsoleLine;
    }

    /// <summary>Gets or sets whether the panel takes the input while it shows (off for replayed input, which reaches the game as in a headless run).</summary>
    public bool TakesInput { get; set; } = true;

    /// <summary>Shows the panel in a window run: follows the log, takes the input held back while it shows, is drawn over each frame, and Q closes the window.</summary>
    public void ShowIn(Hosting.DesktopHost host)
    {
        Listen();
        Quit ??= host.Window.RequestClose;
        if (TakesInput)
        {
            host.Gate.Holding = Holds;
            host.Gate.TakeHeld = TakeKeys;
        }
        host.Renderer.Overlay = Draw;
    }

    /// <summary>Returns whether the panel shows, and so holds the game's input back; asked before each frame's input.</summary>
    public bool Holds()
    {
        if (!Report.HasFailure && StartFailure?.Invoke() is string failure)
            Report.AddFailure(failure, string.Empty);
        return Report.Visible;
    }

    /// <summary>Acts on the panel's keys in the input held back from the game this frame.</summary>
    public void TakeKeys(InputState input)
    {
        if (input.GetKeyDown(KeyCode.Q))
            Quit?.Invoke();
        else if (input.GetKeyDown(KeyCode.R) && Restart is { } restart)
        {
            Report.Clear();
            restart();
        }
        else if (input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(KeyCode.Space))
            Report.Dismiss();
    }

    /// <summary>Returns the panel's box in a window of the given size: x, y, width, height from the top left.</summary>
    public static (int X, int Y, int W, int H) Box(int width, int height)
    {
        int margin = Math.Clamp(Math.Min(width, height) / 24, 4, 24);
        return (margin, margin, Math.Max(0, width - 2 * margin), Math.Max(0, height - 2 * margin));
    }

    /// <summary>Draws the panel over the frame when a failure waits to be seen.</summary>
    public void Draw(TextRenderer text, int width, int height)
    {
        if (!Holds() || Report.Take() is not { } shown || width <= 0 || height <= 0)
            return;
        Raylib.DrawRectangle(0, 0, width, height, Dim);
        (int bx, int by, int bw, int bh) = Box(width, height);
        Raylib.DrawRectangle(bx, by, bw, bh, Border);
        Raylib.DrawRectangle(bx + 2, by + 2, bw - 4, bh - 4, Background);

        const float pad = 10f;
        float left = bx + pad, wrap = Math.Max(1f, bw - 2 * pad);
        string keys = Restart is null ? KeysLineWithoutRestart : KeysLine.Replace(RestartWordsByDefault, RestartWords?.Invoke() ?? RestartWordsByDefault, StringComparison.Ordinal);
        float keysHeight = text.MeasureBlock(keys, KeysSize, wrap).Y;
        float keysTop = by + bh - pad - keysHeight;
        var clip = new ClipBox(bx + 2, by + 2, bx + bw - 2, Math.Max(by + 2, keysTop - 4));

        float y = by + pad;
        string title = StartFailed?.Invoke() == true ? "The game did not start" : "Error in the game's Lua";
        if (shown.Count > 1)
            title += $" (this error happened {shown.Count} times)";
        y += Block(text, title, left, y, TitleSize, wrap, TitleColour, clip) + 6;
        y += Block(text, shown.Message, left, y, MessageSize, wrap, MessageColour, clip) + 6;
        if (shown.Traceback.Length > 0)
            y += Block(text, shown.Traceback, left, y, SmallSize, wrap, TraceColour, clip, FontNames.Mono) + 6;
        if (shown.LogLines.Count > 0 && y < clip.Bottom)
        {
            y += Block(text, "The log's last lines:", left, y, SmallSize, wrap, HeadingColour, clip);
            // The newest lines matter most: as many of the last ones as fit.
            float room = clip.Bottom - y;
            int first = shown.LogLines.Count;
            float used = 0;
            while (first > 0)
            {
                float h = text.MeasureBlock(shown.LogLines[first - 1].Length == 0 ? " " : shown.LogLines[first - 1], SmallSize, wrap, FontNames.Mono).Y;
                if (used + h > room)
                    break;
                used += h;
                first--;
            }
            for (int i = first; i < shown.LogLines.Count; i++)
                y += Block(text, shown.LogLines[i].Length == 0 ? " " : shown.LogLines[i], left, y, SmallSize, wrap, LogColour, clip, FontNames.Mono);
        }
        var keysClip = new ClipBox(bx + 2, by + 2, bx + bw - 2, by + bh - 2);
        text.DrawWrapped(keys, new Vector2(left, keysTop), KeysSize, wrap, KeysColour, keysClip);
    }

    // Draws one wrapped block if any of it is inside the clip; returns its height.
    private static float Block(TextRenderer text, string block, float x, float y, float size, float wrap, RayColor colour, in ClipBox clip, string? font = null)
    {
        if (y >= clip.Bottom)
            return 0f;
        return text.DrawWrapped(block, new Vector2(x, y), size, wrap, colour, clip, font).Y;
    }
}

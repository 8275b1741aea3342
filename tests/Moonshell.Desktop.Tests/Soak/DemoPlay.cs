using System.Globalization;
using System.Text;

namespace Moonshell.Desktop.Tests.Soak;

/// <summary>Writes input files that play the demo game (samples/demo) in a 960 x 640 window or headless run: clicks on its UI and drags of its pieces between cells of its yard.</summary>
/// <remarks>The mouse and finger 0 move together, as a window run records them: a piece's drag follows the finger.</remarks>
public sealed class DemoPlay
{
    /// <summary>The frames one round of <see cref="Round"/> takes: Play, the built-in yard's three drags, the menu's return, the settings and back.</summary>
    public const int RoundFrames = 300;

    private readonly StringBuilder _lines = new();

    /// <summary>Returns where cell (c, r) of the yard has its centre: pixels from the bottom left of a 960 x 640 window.</summary>
    public static (int X, int Y) Cell(int c, int r) => (480 + 32 * (c - r), 640 - (230 + 16 * (c + r + 1)));

    /// <summary>The menu's and the settings panel's buttons.</summary>
    public static readonly (int X, int Y) Play = (480, 374), Settings = (480, 308), Music = (480, 410), Back = (480, 186), Address = (480, 262);

    /// <summary>Presses and releases at a point in one frame and the next.</summary>
    public DemoPlay Click(int frame, (int X, int Y) at)
    {
        Line(frame, $"mouse {at.X} {at.Y}").Line(frame, "press 0").Line(frame, $"touch-down 0 {at.X} {at.Y}");
        return Line(frame + 1, "release 0").Line(frame + 1, $"touch-up 0 {at.X} {at.Y}");
    }

    /// <summary>Types a text in one frame, then presses Return in the next.</summary>
    public DemoPlay Type(int frame, string text) =>
        Line(frame, "text " + System.Text.Json.JsonSerializer.Serialize(text)).Line(frame + 1, "key-down Return").Line(frame + 2, "key-up Return");

    /// <summary>Presses on one cell, moves to another in 24 frames, holds 4 and lets go: the pieces of the frames from <paramref name="frame"/> to 28 later.</summary>
    public DemoPlay Drag(int frame, (int C, int R) from, (int C, int R) to)
    {
        var (x0, y0) = Cell(from.C, from.R);
        var (x1, y1) = Cell(to.C, to.R);
        Line(frame, $"mouse {x0} {y0}").Line(frame, "press 0").Line(frame, $"touch-down 0 {x0} {y0}");
        const int steps = 24;
        for (int i = 1; i <= steps; i++)
        {
            int x = x0 + (x1 - x0) * i / steps, y = y0 + (y1 - y0) * i / steps;
            Line(frame + i, $"mouse {x} {y}").Line(frame + i, $"touch-move 0 {x} {y}");
        }
        return Line(frame + steps + 4, "release 0").Line(frame + steps + 4, $"touch-up 0 {x1} {y1}");
    }

    /// <summary>One round of the built-in yard from its menu, starting at <paramref name="frame"/> and lasting <see cref="RoundFrames"/>: each piece home, then the music toggled in the settings.</summary>
    public DemoPlay Round(int frame)
    {
        Click(frame, Play);
        Drag(frame + 30, (12, -1), (5, 3));
        Drag(frame + 70, (12, 1), (0, 5));
        Drag(frame + 110, (11, 3), (1, 6));
        // The menu comes back two seconds after the last piece is home.
        Click(frame + 270, Settings);
        Click(frame + 280, Music);
        return Click(frame + 290, Back);
    }

    /// <summary>Writes the input file.</summary>
    public void Write(string path) => File.WriteAllText(path, _lines.ToString());

    private DemoPlay Line(int frame, string text)
    {
        _lines.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(text).Append('\n');
        return this;
    }
}

/*
 * Draws two fixed blocks, a third swinging sideways and a line of text, placing the blocks from
 * the current window size; Start must run before Frame, which draws with the text renderer made
 * there.
 */
using System.Numerics;
using Moonshell.Desktop.Text;
using Moonshell.Desktop.Window;
using Raylib_cs;

namespace Moonshell.Desktop.Launch;

/// <summary>The scene shown when no game is given: a few coloured blocks, one moving, and a line of text.</summary>
internal sealed class DemoScene(IReadOnlyList<string>? fonts) : IWindowScene
{
    private TextRenderer? _text;
    private float _time;

    public Color Background => new(24, 28, 40, 255);

    public void Start(DesktopWindow window)
    {
        var problems = new List<string>();
        _text = TextRenderer.Create(window, fonts, problems);
        foreach (string problem in problems)
            Console.Error.WriteLine($"moonshell: {problem}");
    }

    public void Frame(DesktopWindow window)
    {
        // Adding up frame times ties the swing to elapsed time, not to the number of frames.
        _time += window.FrameTime;
        int w = window.Width, h = window.Height;
        Raylib.DrawRectangle(w / 4 - 40, h / 2 - 40, 80, 80, new Color(230, 80, 70, 255));
        Raylib.DrawRectangle(3 * w / 4 - 40, h / 2 - 40, 80, 80, new Color(70, 170, 230, 255));
        // The centre stays within a quarter width of the middle: at width 960, x runs from 240 to
        // 720.
        float x = w / 2f + MathF.Sin(_time * 1.5f) * w / 4f;
        Raylib.DrawRectangle((int)x - 25, h / 2 + 70, 50, 50, new Color(250, 210, 80, 255));
        _text!.Draw("Moonshell — 月壳", new Vector2(20, 20), 28, new Color(235, 235, 235, 255));
    }

    public void LastFrame(DesktopWindow window)
    {
    }
}

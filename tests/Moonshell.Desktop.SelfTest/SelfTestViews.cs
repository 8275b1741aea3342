using System.Globalization;
using System.Numerics;
using Moonshell.Desktop.Launch;
using Moonshell.Desktop.Text;
using Moonshell.Desktop.Window;
using Raylib_cs;

namespace Moonshell.Desktop.SelfTest;

/// <summary>Small fixed views that show whether the window, drawing, read-back and fonts work on this machine.</summary>
/// <remarks>
/// On the last frame each view prints one line per drawn item, "box NAME X Y W H" in window
/// pixels from the top-left, so a caller can check the captured pixels at known places.
/// </remarks>
internal static class SelfTestViews
{
    /// <summary>The names of the views, as the program takes them.</summary>
    public static readonly IReadOnlyList<string> Names = ["rect", "text", "sprites", "input", "world", "ui", "ui-hover", "ui-press", "ui-clip", "glyphs", "glyph-sizes"];

    /// <summary>Returns the view of that name.</summary>
    public static IWindowView Create(string name, LaunchOptions options) => name switch
    {
        "rect" => new RectView(),
        "text" => new TextView(options.Fonts),
        "glyphs" => new GlyphStreamView(options.Fonts),
        "glyph-sizes" => new GlyphSizesView(options.Fonts),
        "sprites" => new EngineView(options.Fonts, SpriteTestScene.Build),
        "input" => new EngineView(options.Fonts, InputEchoScene.Build),
        "world" => new EngineView(options.Fonts, WorldTestScene.Build, WorldTestScene.LastFrame),
        "ui" => new EngineView(options.Fonts, UiTestScene.Build, input: UiTestScene.Input("plain")),
        "ui-hover" => new EngineView(options.Fonts, UiTestScene.Build, input: UiTestScene.Input("hover")),
        "ui-press" => new EngineView(options.Fonts, UiTestScene.Build, input: UiTestScene.Input("press")),
        "ui-clip" => new EngineView(options.Fonts, UiClipTestScene.Build),
        _ => throw new ArgumentException($"no self-test view named '{name}'", nameof(name)),
    };

    private static void PrintBox(string name, float x, float y, float w, float h) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"box {name} {x:0.##} {y:0.##} {w:0.##} {h:0.##}"));

    // A red and a blue rectangle near opposite corners, so a flipped read-back shows at once.
    private sealed class RectView : IWindowView
    {
        public Color Background => new(0, 0, 0, 255);

        public void Start(DesktopWindow window)
        {
        }

        public void Frame(DesktopWindow window)
        {
            Raylib.DrawRectangle(20, 10, 60, 40, new Color(255, 0, 0, 255));
            Raylib.DrawRectangle(window.Width - 70, window.Height - 40, 50, 30, new Color(0, 0, 255, 255));
        }

        public void LastFrame(DesktopWindow window)
        {
            PrintBox("red", 20, 10, 60, 40);
            PrintBox("blue", window.Width - 70, window.Height - 40, 50, 30);
        }
    }

    // A Latin line, a Chinese line, a line of question marks the size of the Chinese one, and a line
    // of Latin letters beyond ASCII ending in a character no font has (drawn as the replacement mark).
    // The last line's letters are rasterised only when it is drawn, after the first line used the
    // same atlas in the same frame.
    private sealed class TextView(IReadOnlyList<string>? fonts) : IWindowView
    {
        private const string Latin = "Moonshell: Hello, world!";
        private const string Chinese = "你好，世界！中文显示";
        private const string Marks = "??????????";
        private const string Accented = "Zoë, naïve café \U0010FFFD";
        private TextRenderer? _text;

        public Color Background => new(255, 255, 255, 255);

        public void Start(DesktopWindow window)
        {
            var problems = new List<string>();
            _text = TextRenderer.Create(window, fonts, problems);
            foreach (string problem in problems)
                Console.Error.WriteLine($"moonshell: {problem}");
            foreach (FontFace face in _text.Fonts.Faces)
                Console.WriteLine($"font {face.Path}");
        }

        public void Frame(DesktopWindow window)
        {
            var black = new Color(0, 0, 0, 255);
            _text!.Draw(Latin, new Vector2(10, 10), 32, black);
            _text.Draw(Chinese, new Vector2(10, 60), 32, black);
            _text.Draw(Marks, new Vector2(10, 110), 32, black);
            _text.Draw(Accented, new Vector2(10, 160), 32, black);
        }

        public void LastFrame(DesktopWindow window)
        {
            Vector2 latin = _text!.Measure(Latin, 32), chinese = _text.Measure(Chinese, 32), marks = _text.Measure(Marks, 32);
            PrintBox("latin", 10, 10, latin.X, latin.Y);
            PrintBox("chinese", 10, 60, chinese.X, chinese.Y);
            PrintBox("marks", 10, 110, marks.X, marks.Y);
            Vector2 accented = _text.Measure(Accented, 32);
            PrintBox("accented", 10, 160, accented.X, accented.Y);
            for (int i = 0; i < _text.Fonts.Faces.Count; i++)
                Console.WriteLine($"glyphs {i} {_text.LoadedGlyphCount(i)}");
        }
    }

    // Draws 240 Chinese characters never drawn before in every frame, at 48 px: the glyph atlas adds
    // each once and, past its page budget, empties the least recently used page for the new ones.
    private sealed class GlyphStreamView(IReadOnlyList<string>? fonts) : IWindowView
    {
        public const int PerFrame = 240;
        private TextRenderer? _text;
        private int _next = 0x4E00;
        private int _frames;
        private string _last = "";

        public Color Background => new(255, 255, 255, 255);

        public void Start(DesktopWindow window)
        {
            _text = TextRenderer.Create(window, fonts, new List<string>());
        }

        public void Frame(DesktopWindow window)
        {
            _frames++;
            var black = new Color(0, 0, 0, 255);
            for (int line = 0; line < PerFrame / 20; line++)
            {
                var chars = new System.Text.StringBuilder();
                for (int i = 0; i < 20; i++)
                    chars.Append((char)_next++);
                _last = chars.ToString();
                _text!.Draw(_last, new Vector2(4, 4 + line * 52), 48, black);
            }
        }

        public void LastFrame(DesktopWindow window)
        {
            Vector2 box = _text!.Measure(_last, 48);
            PrintBox("last", 4, 4 + (PerFrame / 20 - 1) * 52, box.X, box.Y);
            (int rasterised, int pages, int evictions) = _text.AtlasStats(1);
            Console.WriteLine($"atlas frames {_frames} drawn {_frames * PerFrame} rasterised {rasterised} pages {pages} evictions {evictions}");
        }
    }

    // Draws one line at a size that pulses from 8 to 199 pixels, a new size every frame, as a label whose
    // size is tweened does: the renderer keeps only its most recent atlases, so what it holds stays flat.
    private sealed class GlyphSizesView(IReadOnlyList<string>? fonts) : IWindowView
    {
        private TextRenderer? _text;
        private int _frames;
        private int _mostAtlases;
        private int _mostPages;

        public Color Background => new(255, 255, 255, 255);

        public void Start(DesktopWindow window)
        {
            _text = TextRenderer.Create(window, fonts, new List<string>());
        }

        public void Frame(DesktopWindow window)
        {
            int size = 8 + _frames++ % 192;
            _text!.Draw("Pulse 123", new Vector2(4, 4), size, new Color(0, 0, 0, 255));
            (int atlases, int pages) = _text.AtlasCacheSize();
            (_mostAtlases, _mostPages) = (Math.Max(_mostAtlases, atlases), Math.Max(_mostPages, pages));
        }

        public void LastFrame(DesktopWindow window)
        {
            (int atlases, int pages) = _text!.AtlasCacheSize();
            Console.WriteLine($"sizes frames {_frames} atlases {atlases} pages {pages} most-atlases {_mostAtlases} most-pages {_mostPages}");
        }
    }
}

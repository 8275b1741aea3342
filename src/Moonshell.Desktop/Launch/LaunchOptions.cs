using System.Globalization;

namespace Moonshell.Desktop.Launch;

/// <summary>The command line of <c>moonshell</c>, parsed: which scene to show and how long to run.</summary>
public sealed class LaunchOptions
{
    /// <summary>Gets the number of frames after which the window closes by itself; null runs until it is closed.</summary>
    public int? Frames { get; private set; }

    /// <summary>Gets the PNG file the last frame is written to; null writes nothing.</summary>
    public string? CapturePath { get; private set; }

    /// <summary>Gets the name of the window self-test to show instead of the demo; null for the demo.</summary>
    public string? SelfTest { get; private set; }

    /// <summary>Gets the window's client width in pixels.</summary>
    public int Width { get; private set; } = 960;

    /// <summary>Gets the window's client height in pixels.</summary>
    public int Height { get; private set; } = 640;

    /// <summary>Gets the font files given on the command line, in fallback order; null to resolve them as usual.</summary>
    public IReadOnlyList<string>? Fonts { get; private set; }

    /// <summary>Gets whether the usage text was asked for.</summary>
    public bool ShowHelp { get; private set; }

    /// <summary>The usage text.</summary>
    public const string Usage = """
        usage: moonshell [options]

          --frames N          close the window after N frames
          --capture FILE.png  write the last frame shown to FILE.png
          --size WxH          window size in pixels (default 960x640)
          --fonts A.ttf:B.ttf font files in fallback order (default: MOONSHELL_FONTS, else
                              DejaVuSans.ttf then DroidSansFallbackFull.ttf from the system)
          --selftest NAME     show a window self-test scene (rect, text, sprites, input) instead of the demo
          --help              show this text
        """;

    /// <summary>Parses <paramref name="args"/>; returns null and sets <paramref name="error"/> when they are wrong.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new LaunchOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? Value()
            {
                if (i + 1 < args.Count)
                    return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--help" or "-h":
                    options.ShowHelp = true;
                    break;
                case "--frames":
                    string? frames = Value();
                    if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        return Fail($"--frames needs a whole number of at least 1, got '{frames}'", out error);
                    options.Frames = n;
                    break;
                case "--capture":
                    string? capture = Value();
                    if (string.IsNullOrWhiteSpace(capture))
                        return Fail("--capture needs a file name", out error);
                    if (!capture.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        return Fail($"--capture writes PNG; the file name must end in .png, got '{capture}'", out error);
                    options.CapturePath = capture;
                    break;
                case "--size":
                    string? size = Value();
                    if (!TryParseSize(size, out int w, out int h))
                        return Fail($"--size needs WIDTHxHEIGHT in pixels (1..16384 each), got '{size}'", out error);
                    options.Width = w;
                    options.Height = h;
                    break;
                case "--fonts":
                    string? fonts = Value();
                    if (string.IsNullOrWhiteSpace(fonts))
                        return Fail("--fonts needs a ':'-separated list of font files", out error);
                    options.Fonts = fonts.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    break;
                case "--selftest":
                    string? name = Value();
                    if (name is null || !Diagnostics.SelfTestScenes.Names.Contains(name))
                        return Fail($"--selftest needs one of: {string.Join(", ", Diagnostics.SelfTestScenes.Names)}; got '{name}'", out error);
                    options.SelfTest = name;
                    break;
                default:
                    return Fail($"unknown argument '{arg}'", out error);
            }
        }
        return options;
    }

    private static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        string[] parts = (text ?? "").Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 1 and <= 16384 && height is >= 1 and <= 16384;
    }

    private static LaunchOptions? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }
}

using System.Globalization;
using Moonshell.Desktop.Capture;
using Moonshell.Engine;
using Moonshell.Shell.Launch;

namespace Moonshell.Desktop.Launch;

/// <summary>The command line of <c>moonshell</c>, parsed: which scene to show and how long to run.</summary>
public sealed class LaunchOptions
{
    /// <summary>Gets the number of frames after which the window closes by itself; null runs until it is closed.</summary>
    public int? Frames { get; private set; }

    /// <summary>Gets the PNG file the last frame is written to; null writes nothing.</summary>
    public string? CapturePath { get; private set; }

    /// <summary>Gets the frames written beside <see cref="CapturePath"/> as FILE-N.png, in rising order (--capture-at).</summary>
    public IReadOnlyList<int> CaptureFrames { get; private set; } = [];

    /// <summary>Gets the input file replayed by frame number (--input); null takes the window's input.</summary>
    public string? InputPath { get; private set; }

    /// <summary>Gets the file the run's input is written to, in the input file's format (--record); null records nothing.</summary>
    public string? RecordPath { get; private set; }

    /// <summary>Gets the folder of expected frames (N.png for frame N) the run's frames are compared with (--expect); null compares nothing.</summary>
    public string? ExpectFolder { get; private set; }

    /// <summary>Gets the folder a frame that does not match is written to, with its difference image (--expect-out); null for the game's folder under the system's temporary folder.</summary>
    public string? ExpectOutFolder { get; private set; }

    /// <summary>Gets how far a frame may be from its expected image (--tolerance); exact by default.</summary>
    public FrameTolerance Tolerance { get; private set; } = FrameTolerance.Exact;

    /// <summary>Gets whether the run writes its frames as the expected images instead of comparing them (--update-expected).</summary>
    public bool UpdateExpected { get; private set; }

    /// <summary>Gets the WAV file the run's mixed sound is written to (--audio-out); null writes none.</summary>
    public string? AudioOutPath { get; private set; }

    /// <summary>Gets whether --fixed-step was given.</summary>
    public bool FixedStepGiven { get; private set; }

    /// <summary>Gets whether every frame advances the game by the headless frame time, in a window too: asked for, or implied by a capture, an input file or a recording.</summary>
    /// <remarks>Captures, replays and recordings name frames by number; only with a fixed step is frame N the same moment in every run.</remarks>
    public bool FixedStep => FixedStepGiven || CapturePath is not null || InputPath is not null || RecordPath is not null || ExpectFolder is not null;

    /// <summary>Returns the file frame <paramref name="frame"/> of --capture-at is written to: FILE-N.png beside --capture's FILE.png.</summary>
    public string CaptureAtPath(int frame) =>
        CapturePath![..^4] + "-" + frame.ToString(CultureInfo.InvariantCulture) + CapturePath[^4..];

    /// <summary>Gets the window's client width in pixels.</summary>
    public int Width { get; private set; } = 960;

    /// <summary>Gets the window's client height in pixels.</summary>
    public int Height { get; private set; } = 640;

    /// <summary>Gets the font files given on the command line, in fallback order; null to resolve them as usual.</summary>
    public IReadOnlyList<string>? Fonts { get; private set; }

    /// <summary>Gets the packed game's folder (holding "content/AssetBundles"); null shows the demo.</summary>
    public string? GameFolder { get; private set; }

    /// <summary>Gets the host configuration (JSON text) for the host start; null takes the standalone start.</summary>
    public string? HostConfig { get; private set; }

    /// <summary>Gets whether the host channel on standard input and output is open.</summary>
    public bool HostStdio { get; private set; }

    /// <summary>Gets whether the run starts at the debug entrance scene, which talks to the local debug tool.</summary>
    public bool Debug { get; private set; }

    /// <summary>Gets whether the game runs without a window, with a fixed frame time.</summary>
    public bool Headless { get; private set; }

    /// <summary>Gets whether the run watches its source folder and reloads saved files into the running game (--watch).</summary>
    public bool Watch { get; private set; }

    /// <summary>Gets whether the game's scripts get the full Lua libraries (a developer option for local tools).</summary>
    public bool UnsafeLua { get; private set; }

    /// <summary>Gets the Lua instructions one call from the host may run before it fails (--lua-budget; 0 turns the watchdog off).</summary>
    public long LuaBudget { get; private set; } = ShellState.DefaultLuaInstructionBudget;

    /// <summary>Gets the packaged-content folder; null for "content" in the game folder.</summary>
    public string? ContentFolder { get; private set; }

    /// <summary>Gets the persistent data folder; null for the game's folder under the user's data folder.</summary>
    public string? DataFolder { get; private set; }

    /// <summary>The frames per second of a headless run's fixed frame time.</summary>
    public const int HeadlessFrameRate = 60;

    /// <summary>The fixed frame time of a headless run, in seconds.</summary>
    public const double HeadlessFrameSeconds = 1.0 / HeadlessFrameRate;

    /// <summary>Gets whether the console shows the shell's own stack traces with errors.</summary>
    public bool Verbose { get; private set; }

    /// <summary>Gets whether the usage text was asked for.</summary>
    public bool ShowHelp { get; private set; }

    /// <summary>The usage text.</summary>
    public const string Usage = """
        usage: moonshell [options] [<game folder>]
               moonshell pack [--sign <private key file>] <source folder> <game folder>
               moonshell new <folder>
               moonshell export [--shell <published shell folder>] <game folder> <out>
               moonshell keygen <private key file>

        Runs the game in <game folder>: a packed game (its bundles in <game folder>/content/AssetBundles,
        as "moonshell pack" writes them), or a game's source folder (bundles.json and Assets/AssetsPackage),
        which is first packed into $XDG_CACHE_HOME/moonshell/<game> (else ~/.cache/moonshell/<game>),
        repacking only the bundles whose files changed since the last run; nothing is written into the
        source folder. Without a game folder it shows the engine demo.
        "moonshell pack" packs a source folder into a game folder; "moonshell new" writes a small working
        game into a new folder; "moonshell export" writes a folder a player runs the game from with one
        command; "moonshell keygen" makes the key content updates are signed with (each says more with --help).

        Game options:
          --host-config JSON  take the host start with this configuration (a JSON object with a
                              text "path") instead of the standalone start
          --host-stdio        open the host channel: each line read on standard input goes to the
                              game as a host message (a line "StartProjectSence <json>" is the host
                              start); each text the game sends to the host is one line on standard
                              output. Input lines must be UTF-8 and at most 1 MiB (others are logged
                              and dropped). The log goes to standard error.
          --debug             start at the debug entrance scene: it connects to the local debug tool
                              (MOONSHELL_DEBUG_SERVER, default ws://127.0.0.1:8181; tools/debugtool),
                              shows its game entrances and starts the game when the tool says so
          --headless          run without a window, with a fixed frame time of 1/60 s; needs --frames.
                              Exits 0 when the game came up, 3 when it never did
          --content DIR       the packaged-content folder (default: <game folder>/content, or the
                              cache's for a source folder); a source folder is then not packed
          --data DIR          the persistent data folder (default: $XDG_DATA_HOME/moonshell/<game>,
                              else ~/.local/share/moonshell/<game>)
          --watch             for a source folder: a saved Lua module, image, sprite atlas or template
                              is repacked and swapped into the running game in place (see the README's
                              "Reload on save"); any other saved file repacks and restarts the game
                              with its save data. A headless run is then paced at 60 frames per second
          --lua-budget N      the Lua instructions one call from the shell into the scripts may run
                              before it fails with an error (default 1000000000; 0: no limit), so an
                              endless loop ends in the error panel instead of a frozen window
          --unsafe-lua        UNSAFE, for local tools only: give the scripts the full debug library,
                              package.loadlib, require's file searchers and all of io and os, through
                              which a script can reach native code, run commands, open any file and
                              crash or take over the process

        Window and run options:
          --frames N          stop after N frames: the window closes (headless: the run ends);
                              the end of the run is the application quit
          --capture FILE.png  write the last of the --frames N frames to FILE.png; needs --frames
                              (or --capture-at)
          --capture-at N,M    write frames N, M, ... to FILE-N.png, FILE-M.png beside --capture's
                              FILE.png (without --frames FILE.png itself is not written)
          --input FILE        replay the pointer, touch, key and text events of FILE by frame number
                              instead of the window's input (the format: docs/input-files.md)
          --record FILE       write the run's input to FILE in the same format
          --audio-out FILE    write the run's mixed sound to FILE (WAV, 32-bit float stereo, 48 kHz);
                              headless, each frame adds exactly 800 sample frames
          --expect DIR        compare frames with the expected images in DIR, N.png being frame N;
                              the run ends after the last of them unless --frames says otherwise.
                              One line per frame; a frame that does not match is written with an
                              image of its differences to the --expect-out folder. Needs the window
          --tolerance C[,P%]  a pixel matches when no channel differs by more than C (0..255), a
                              frame when at most P percent of its pixels do not (default 0: exact)
          --expect-out DIR    where frames that do not match are written (default:
                              <temporary folder>/moonshell-expect/<game>)
          --update-expected   write the frames as the expected images in DIR instead (those already
                              there and the frames of --capture-at), once the game has come up
          --fixed-step        every frame advances the game by 1/60 s and waits for the transfers in
                              flight, as a headless run does, so frame N is the same moment in every
                              run; on whenever --capture, --capture-at, --input or --record is given,
                              and with --expect. The window then shows 60 frames per second
          --size WxH          window size in pixels (default 960x640)
          --fonts A.ttf:B.ttf font files in fallback order (default: MOONSHELL_FONTS, else
                              DejaVuSans.ttf then DroidSansFallbackFull.ttf from the system)
          --verbose           show the shell's own stack traces with errors (also MOONSHELL_VERBOSE=1)
          -h, --help          show this text

        Exit status: 0 the run ended (closed, quit or --frames reached) and the game came up,
        1 the window could not open, 2 wrong usage or a bad --input file, 3 the game never came up (no bundle folder,
        a source folder that does not pack, or GameMain failed to load or start), 4 a frame did not match its
        expected image (--expect) or was never drawn.
        """;

    // What each option that takes a value needs, as its error messages say it.
    [KeptAcrossResets("a constant table, only read")]
    private static readonly Dictionary<string, string> s_needs = new()
    {
        ["--frames"] = $"--frames needs a whole number of frames, 1..{int.MaxValue}",
        ["--capture"] = "--capture needs a file name",
        ["--capture-at"] = $"--capture-at needs frame numbers separated by commas, each 1..{int.MaxValue}",
        ["--input"] = "--input needs an input file",
        ["--record"] = "--record needs a file to write",
        ["--audio-out"] = "--audio-out needs a WAV file to write",
        ["--expect"] = "--expect needs a folder of expected frames (N.png for frame N)",
        ["--expect-out"] = "--expect-out needs a folder",
        ["--tolerance"] = "--tolerance needs CHANNEL or CHANNEL,PERCENT% (CHANNEL 0..255, PERCENT 0..100, such as 8,0.5%)",
        ["--size"] = "--size needs WIDTHxHEIGHT in pixels (1..16384 each)",
        ["--fonts"] = "--fonts needs a ':'-separated list of font files",
        ["--host-config"] = "--host-config needs the JSON text of the host configuration",
        ["--lua-budget"] = "--lua-budget needs a whole number of instructions (0 turns the watchdog off)",
        ["--content"] = "--content needs a folder",
        ["--data"] = "--data needs a folder",
    };

    /// <summary>Parses <paramref name="args"/>; returns null and sets <paramref name="error"/> when they are wrong.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new LaunchOptions();
        var given = new HashSet<string>(StringComparer.Ordinal);
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (s_needs.TryGetValue(arg, out string? needs))
            {
                // A value option given twice would keep only its last value without a word.
                if (!given.Add(arg))
                    return Fail($"{arg} is given twice; give it once", out error);
                // A missing value must not be taken from the option after it: that mistake would pass silently.
                if (i + 1 < args.Count && IsOption(args[i + 1]))
                    return Fail($"{needs}, got the option '{args[i + 1]}'", out error);
            }
            string? Value()
            {
                if (i + 1 < args.Count)
                    return args[++i];
                return null;
            }
            string Wrong(string? value) => value is null ? $"{needs}, got nothing" : $"{needs}, got '{value}'";
            switch (arg)
            {
                case "--help" or "-h":
                    options.ShowHelp = true;
                    break;
                case "--frames":
                    string? frames = Value();
                    if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        return Fail(Wrong(frames), out error);
                    options.Frames = n;
                    break;
                case "--capture":
                    string? capture = Value();
                    if (string.IsNullOrWhiteSpace(capture))
                        return Fail(Wrong(capture), out error);
                    if (!capture.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        return Fail($"--capture writes PNG; the file name must end in .png, got '{capture}'", out error);
                    options.CapturePath = capture;
                    break;
                case "--capture-at":
                    string? at = Value();
                    var list = new SortedSet<int>();
                    foreach (string part in (at ?? "").Split(','))
                    {
                        if (!int.TryParse(part.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int f) || f < 1)
                            return Fail(Wrong(at), out error);
                        list.Add(f);
                    }
                    options.CaptureFrames = list.ToArray();
                    break;
                case "--input" or "--record":
                    string? file = Value();
                    if (string.IsNullOrWhiteSpace(file))
                        return Fail(Wrong(file), out error);
                    if (arg == "--input")
                        options.InputPath = file;
                    else
                        options.RecordPath = file;
                    break;
                case "--audio-out":
                    string? audio = Value();
                    if (string.IsNullOrWhiteSpace(audio))
                        return Fail(Wrong(audio), out error);
                    options.AudioOutPath = audio;
                    break;
                case "--fixed-step":
                    options.FixedStepGiven = true;
                    break;
                case "--expect" or "--expect-out":
                    string? expect = Value();
                    if (string.IsNullOrWhiteSpace(expect))
                        return Fail(Wrong(expect), out error);
                    if (arg == "--expect")
                        options.ExpectFolder = expect;
                    else
                        options.ExpectOutFolder = expect;
                    break;
                case "--tolerance":
                    string? tolerance = Value();
                    if (!FrameTolerance.TryParse(tolerance, out FrameTolerance t))
                        return Fail(Wrong(tolerance), out error);
                    options.Tolerance = t;
                    break;
                case "--update-expected":
                    options.UpdateExpected = true;
                    break;
                case "--size":
                    string? size = Value();
                    if (!TryParseSize(size, out int w, out int h))
                        return Fail(Wrong(size), out error);
                    options.Width = w;
                    options.Height = h;
                    break;
                case "--fonts":
                    string? fonts = Value();
                    string[] files = (fonts ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    if (files.Length == 0)
                        return Fail(Wrong(fonts), out error);
                    options.Fonts = files;
                    break;
                case "--host-config":
                    string? config = Value();
                    if (config is null)
                        return Fail(Wrong(config), out error);
                    options.HostConfig = config;
                    break;
                case "--host-stdio":
                    options.HostStdio = true;
                    break;
                case "--debug":
                    options.Debug = true;
                    break;
                case "--headless":
                    options.Headless = true;
                    break;
                case "--watch":
                    options.Watch = true;
                    break;
                case "--unsafe-lua":
                    options.UnsafeLua = true;
                    break;
                case "--lua-budget":
                    string? budget = Value();
                    if (!long.TryParse(budget, NumberStyles.None, CultureInfo.InvariantCulture, out long instructions))
                        return Fail(Wrong(budget), out error);
                    options.LuaBudget = instructions;
                    break;
                case "--verbose":
                    options.Verbose = true;
                    break;
                case "--content" or "--data":
                    string? folder = Value();
                    if (string.IsNullOrWhiteSpace(folder))
                        return Fail(Wrong(folder), out error);
                    if (arg == "--content")
                        options.ContentFolder = folder;
                    else
                        options.DataFolder = folder;
                    break;
                default:
                    if (arg.StartsWith('-') && arg.Length > 1)
                        return Fail($"unknown argument '{arg}'", out error);
                    if (options.GameFolder is not null)
                        return Fail($"only one game folder can be given; got '{options.GameFolder}' and '{arg}'", out error);
                    options.GameFolder = arg;
                    break;
            }
        }
        if (options.ShowHelp)
            return options;
        if (options.GameFolder is null && (options.HostConfig is not null || options.HostStdio || options.Headless || options.Debug
            || options.ContentFolder is not null || options.DataFolder is not null))
            return Fail("--host-config, --host-stdio, --debug, --headless, --content and --data need a game folder", out error);
        if (options.Watch && options.GameFolder is null)
            return Fail("--watch needs a game's source folder (bundles.json and Assets/AssetsPackage)", out error);
        // The watched files reach the game through the source run's cache, which --content would replace.
        if (options.Watch && options.ContentFolder is not null)
            return Fail("--watch runs the source folder through its cache; it cannot take --content", out error);
        // The debug tool starts the game; a host start would start it a second time.
        if (options.Debug && options.HostConfig is not null)
            return Fail("--debug and --host-config both start the game; give one of them", out error);
        if (options.Headless && options.Frames is null)
            return Fail("--headless needs --frames N (the number of frames to run)", out error);
        // The frame written is the last one, which is known in advance only with a frame limit.
        if (options.CapturePath is not null && options.Frames is null && options.CaptureFrames.Count == 0)
            return Fail("--capture needs --frames N (the frame written is the last of the N)", out error);
        // With --update-expected the frames named are the expected images to make.
        if (options.CaptureFrames.Count > 0 && options.CapturePath is null && !(options.UpdateExpected && options.ExpectFolder is not null))
            return Fail("--capture-at needs --capture FILE.png, which names the files (FILE-N.png)", out error);
        if (options.CaptureFrames.Count > 0 && options.Frames is int last && options.CaptureFrames[^1] > last)
            return Fail($"--capture-at frame {options.CaptureFrames[^1]} is past the run's end (--frames {last})", out error);
        // Nothing is drawn headless; a blank image written instead of the frame would pass for it.
        if (options.Headless && options.CapturePath is not null)
            return Fail("--capture needs the window: a headless run draws nothing, so it has no frame to write (without a display, run the window under xvfb-run -a)", out error);
        if ((options.InputPath is not null || options.RecordPath is not null) && options.GameFolder is null)
            return Fail("--input and --record need a game folder", out error);
        if (ExpectProblem(options) is string problem)
            return Fail(problem, out error);
        if (options.InputPath is string input && options.RecordPath is string record
            && Path.GetFullPath(input) == Path.GetFullPath(record))
            return Fail($"--input and --record name the same file '{input}'; the recording would overwrite the input", out error);
        return options;
    }

    // What --expect and the options that go with it need.
    private static string? ExpectProblem(LaunchOptions options)
    {
        if (options.ExpectFolder is not string expect)
        {
            return options.UpdateExpected || options.ExpectOutFolder is not null || options.Tolerance != FrameTolerance.Exact
                ? "--update-expected, --expect-out and --tolerance need --expect FOLDER" : null;
        }
        if (options.GameFolder is null)
            return "--expect needs a game folder";
        if (options.Headless)
            return "--expect needs the window: a headless run draws nothing, so it has no frames to compare (without a display, run the window under xvfb-run -a)";
        // Frames written into the expected folder would be read as expected ones by the next run.
        string folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(expect));
        if (options.ExpectOutFolder is string output && (Path.TrimEndingDirectorySeparator(Path.GetFullPath(output)) is var full)
            && (full == folder || full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal)))
            return $"--expect-out {output} is inside the expected frames folder {expect}; give a folder outside it";
        return null;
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

    // A "--name" argument is an option, never the value of the one before it; a path that starts with
    // dashes can be given as "./--name".
    private static bool IsOption(string arg) => arg.Length > 2 && arg.StartsWith("--", StringComparison.Ordinal);

    private static LaunchOptions? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }
}

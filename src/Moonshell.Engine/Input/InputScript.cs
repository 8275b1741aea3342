using System.Globalization;
using System.Text.Json;

namespace Moonshell.Engine;

/// <summary>An input file read: its events by frame, in order (the line format is <see cref="InputEvent"/>'s).</summary>
/// <remarks>Blank lines and lines starting with '#' are skipped. Events of one frame are reported in the order of their lines.</remarks>
public sealed class InputScript
{
    /// <summary>The largest input file read, in bytes (a recording of an hour of busy play is far smaller).</summary>
    public const long MaxFileBytes = 64L << 20;

    private InputScript(string fileName, List<(InputEvent Event, int Line)> events)
    {
        FileName = fileName;
        _events = events;
    }

    private readonly List<(InputEvent Event, int Line)> _events;

    /// <summary>Gets the file's name as messages give it.</summary>
    public string FileName { get; }

    /// <summary>Gets the events in the order they are reported.</summary>
    public IEnumerable<InputEvent> Events => _events.Select(e => e.Event);

    /// <summary>Reads an input file.</summary>
    /// <exception cref="FormatException">The file cannot be read or a line is wrong; the message names the file and the line.</exception>
    public static InputScript Load(string path)
    {
        string text;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxFileBytes)
                throw new FormatException($"{path}: the input file is {info.Length} bytes, more than the {MaxFileBytes} an input file may have");
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"{path}: the input file cannot be read: {e.Message}", e);
        }
        return Parse(text, path);
    }

    /// <summary>Reads the text of an input file; <paramref name="fileName"/> names it in messages.</summary>
    /// <exception cref="FormatException">A line is wrong; the message names the file and the line.</exception>
    public static InputScript Parse(string text, string fileName)
    {
        var events = new List<(InputEvent, int)>();
        int lineNumber = 0, lastFrame = 0;
        foreach (string raw in text.Split('\n'))
        {
            lineNumber++;
            string line = raw.TrimEnd('\r').Trim();
            if (line.Length == 0 || line[0] == '#')
                continue;
            InputEvent e = ParseLine(line, out string? problem);
            if (problem is not null)
                throw new FormatException($"{fileName}:{lineNumber}: {problem}");
            if (e.Frame < lastFrame)
                throw new FormatException($"{fileName}:{lineNumber}: the events are out of order: frame {e.Frame} comes after frame {lastFrame}; give the lines in frame order");
            lastFrame = e.Frame;
            events.Add((e, lineNumber));
        }
        return new InputScript(fileName, events);
    }

    /// <summary>Returns a warning for each event after the last frame of a run of <paramref name="frames"/> frames: those are never reported.</summary>
    public IEnumerable<string> PastTheEnd(int frames) =>
        _events.Where(e => e.Event.Frame > frames)
            .Select(e => $"{FileName}:{e.Line}: frame {e.Event.Frame} is past the run's end (frame {frames}); the event is never replayed");

    /// <summary>Returns an input source that reports the events at their frames (its n-th poll is frame n).</summary>
    public IInputSource Source() => new InputScriptSource(Events);

    private static InputEvent ParseLine(string line, out string? problem)
    {
        problem = null;
        string[] parts = line.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
        {
            problem = $"expected 'FRAME KIND FIELDS' with a frame number from 1, got '{Shortened(line)}'";
            return default;
        }
        int kindIndex = IndexOf(InputEvent.KindNames, parts[1]);
        if (kindIndex < 0)
        {
            problem = $"unknown event kind '{Shortened(parts[1])}'; the kinds are {string.Join(", ", InputEvent.KindNames)}";
            return default;
        }
        var kind = (InputEventKind)kindIndex;
        string rest = parts.Length > 2 ? parts[2] : string.Empty;
        if (kind == InputEventKind.Text)
            return ParseText(frame, rest, out problem);

        string[] fields = rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        string shape = kind switch
        {
            InputEventKind.Mouse or InputEventKind.Scroll => "X Y",
            InputEventKind.Press or InputEventKind.Release => "BUTTON",
            InputEventKind.TouchCancel => "FINGER",
            InputEventKind.KeyDown or InputEventKind.KeyUp => "KEY",
            _ => "FINGER X Y",
        };
        string[] names = shape.Split(' ');
        if (fields.Length != names.Length)
        {
            problem = $"{parts[1]} needs {shape}, got '{Shortened(rest)}'";
            return default;
        }
        var e = new InputEvent(frame, kind);
        for (int i = 0; i < names.Length; i++)
        {
            string field = fields[i];
            bool ok = names[i] switch
            {
                "X" => TryNumber(field, out float x) && Set(ref e, e with { X = x }),
                "Y" => TryNumber(field, out float y) && Set(ref e, e with { Y = y }),
                "BUTTON" => int.TryParse(field, NumberStyles.None, CultureInfo.InvariantCulture, out int b) && b <= 2 && Set(ref e, e with { Id = b }),
                "FINGER" => int.TryParse(field, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int f) && Set(ref e, e with { Id = f }),
                _ => Enum.TryParse(field, ignoreCase: false, out KeyCode key) && Enum.IsDefined(key) && key != KeyCode.None
                    && !char.IsDigit(field[0]) && Set(ref e, e with { Key = key }),
            };
            if (!ok)
            {
                problem = names[i] switch
                {
                    "BUTTON" => $"{parts[1]}: the button is 0 (left), 1 (right) or 2 (middle), got '{Shortened(field)}'",
                    "FINGER" => $"{parts[1]}: the finger is a whole number, got '{Shortened(field)}'",
                    "KEY" => $"{parts[1]}: unknown key '{Shortened(field)}' (keys are named as in CS.Moonshell.KeyCode: A, Space, Return, LeftArrow, Alpha1, F1, ...)",
                    _ => $"{parts[1]}: {names[i]} is a finite number such as 12.5, got '{Shortened(field)}'",
                };
                return default;
            }
        }
        return e;
    }

    private static InputEvent ParseText(int frame, string rest, out string? problem)
    {
        problem = null;
        try
        {
            if (JsonSerializer.Deserialize<JsonElement>(rest) is { ValueKind: JsonValueKind.String } s)
                return new InputEvent(frame, InputEventKind.Text, Text: s.GetString());
        }
        catch (JsonException)
        {
        }
        problem = $"text needs a JSON string such as \"hello\", got '{Shortened(rest)}'";
        return default;
    }

    private static bool Set(ref InputEvent e, InputEvent value)
    {
        e = value;
        return true;
    }

    private static bool TryNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static int IndexOf(IReadOnlyList<string> list, string item)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == item)
                return i;
        }
        return -1;
    }

    // A garbage line (a binary file read as text) would make a message of any length.
    private static string Shortened(string text) => text.Length <= 80 ? text : text[..80] + "...";
}

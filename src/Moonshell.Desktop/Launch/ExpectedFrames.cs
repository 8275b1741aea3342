using System.Globalization;
using Moonshell.Desktop.Capture;

namespace Moonshell.Desktop.Launch;

/// <summary>The frames a window run compares with expected images (--expect DIR: frame N's image is DIR/N.png), or writes as them (--update-expected).</summary>
/// <remarks>
/// A frame that does not match is written with an image of its differences to a folder outside the expected
/// one (<see cref="LaunchOptions.ExpectOutFolder"/>), so that a run never writes into a game's source; only
/// --update-expected writes the expected images, and only after a run in which the game came up.
/// </remarks>
internal sealed class ExpectedFrames
{
    /// <summary>The exit status of a run in which a frame did not match its expected image, or was never drawn.</summary>
    public const int Mismatch = 4;

    /// <summary>The most bytes an expected image's file may have.</summary>
    public const long MaxFileBytes = 256L << 20;

    private readonly LaunchOptions _options;
    private readonly string _outFolder;
    private readonly SortedDictionary<int, string> _files;
    private readonly HashSet<int> _taken = [];
    private readonly SortedDictionary<int, byte[]> _written = [];
    private readonly SortedSet<int> _failed = [];

    private ExpectedFrames(LaunchOptions options, string outFolder, SortedDictionary<int, string> files)
    {
        _options = options;
        _outFolder = outFolder;
        _files = files;
    }

    /// <summary>Gets the last frame the run must draw for every expected frame to be taken.</summary>
    public int LastFrame => _files.Keys.Last();

    /// <summary>Reads the expected frames folder of <paramref name="options"/>; throws <see cref="FormatException"/> naming the file when it cannot be used.</summary>
    /// <param name="gameName">The game's name, which names the default folder for frames that do not match.</param>
    public static ExpectedFrames Load(LaunchOptions options, string gameName)
    {
        string folder = options.ExpectFolder!;
        var files = new SortedDictionary<int, string>();
        if (Directory.Exists(folder))
        {
            foreach (string entry in Entries(folder))
            {
                if (!IsFrameFile(Path.GetFileName(entry), out int frame) || Directory.Exists(entry))
                    throw new FormatException($"{entry}: not an expected frame; the folder {folder} may hold only images named N.png, N being the frame (1, 2, ...)");
                if (options.Frames is int last && frame > last)
                    throw new FormatException($"{entry}: frame {frame} is past the run's end (--frames {last})");
                files.Add(frame, entry);
            }
        }
        else if (File.Exists(folder))
            throw new FormatException($"{folder}: --expect needs a folder of expected frames (N.png), not a file");
        else if (!options.UpdateExpected)
            throw new FormatException($"{folder}: there is no such folder of expected frames; make them with --update-expected --capture-at N,M");
        if (options.UpdateExpected)
        {
            // The frames named are written anew as well as those already in the folder.
            foreach (int frame in options.CaptureFrames)
                files.TryAdd(frame, Path.Combine(folder, frame.ToString(CultureInfo.InvariantCulture) + ".png"));
            if (files.Count == 0)
                throw new FormatException($"{folder}: --update-expected has no frames to write: the folder holds no N.png; name the frames with --capture-at N,M");
        }
        else
        {
            if (files.Count == 0)
                throw new FormatException($"{folder}: the folder holds no expected frames (N.png); make them with --update-expected --capture-at N,M");
            foreach (string file in files.Values)
                Check(file, options);
        }
        string outFolder = options.ExpectOutFolder ?? Path.Combine(Path.GetTempPath(), "moonshell-expect", gameName);
        return new ExpectedFrames(options, outFolder, files);
    }

    /// <summary>Returns whether frame <paramref name="frame"/> is one to compare or write.</summary>
    public bool Wants(long frame) => frame <= int.MaxValue && _files.ContainsKey((int)frame) && !_taken.Contains((int)frame);

    /// <summary>Compares frame <paramref name="frame"/>'s pixels with its expected image and reports the outcome in one line (with --update-expected, keeps them to write at the end).</summary>
    public void Take(long frame, RgbaImage actual)
    {
        int n = (int)frame;
        _taken.Add(n);
        if (_options.UpdateExpected)
        {
            _written[n] = actual.EncodePng();
            return;
        }
        string file = _files[n];
        RgbaImage expected;
        try
        {
            expected = RgbaImage.Decode(File.ReadAllBytes(file), whole: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Fail(n, $"moonshell: frame {n}: the expected image {file} cannot be read any more: {e.Message}", actual, null);
            return;
        }
        if (expected.Width != actual.Width || expected.Height != actual.Height)
        {
            Fail(n, $"moonshell: frame {n} does not match {file}: the frame is {actual.Width}x{actual.Height} and the image {expected.Width}x{expected.Height}",
                actual, null);
            return;
        }
        var comparison = FrameComparison.Compare(expected, actual, _options.Tolerance);
        if (!comparison.Matches)
        {
            Fail(n, $"moonshell: frame {n} does not match {file}: {comparison.Describe()}", actual, comparison);
            return;
        }
        Console.Error.WriteLine(comparison.LargestDifference == 0 ? $"moonshell: frame {n} matches {file}"
            : $"moonshell: frame {n} matches {file}: {comparison.Describe()}");
        // What an earlier run wrote for this frame no longer holds.
        try
        {
            if (Directory.Exists(_outFolder))
            {
                File.Delete(ActualPath(n));
                File.Delete(DifferencePath(n));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"moonshell: warning: an earlier run's frame {n} in {_outFolder} cannot be removed: {e.Message}");
        }
    }

    /// <summary>Reports the frames never drawn, writes the expected images when updating, and returns the run's exit status given the one it ended with.</summary>
    public int Finish(int status)
    {
        // Without a window nothing was drawn, and the window's own message has said so.
        if (status == 1)
            return status;
        foreach (int frame in _files.Keys.Where(f => !_taken.Contains(f)))
        {
            Console.Error.WriteLine($"moonshell: frame {frame} was never drawn: the run ended before it (closed, or the game quit)");
            _failed.Add(frame);
        }
        string folder = _options.ExpectFolder!;
        if (_options.UpdateExpected)
        {
            // Images of a game that never came up would make every later run pass against a broken start.
            if (status != 0)
            {
                Console.Error.WriteLine($"moonshell: the expected frames in {folder} are left as they were: the game never came up");
                return status;
            }
            try
            {
                Directory.CreateDirectory(folder);
                foreach (var (frame, png) in _written)
                {
                    WriteFile(_files[frame], png);
                    Console.Error.WriteLine($"moonshell: frame {frame} written to {_files[frame]}");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"moonshell: {folder}: the expected frames cannot be written: {e.Message}");
                return 2;
            }
            return _failed.Count > 0 ? Mismatch : 0;
        }
        Console.Error.WriteLine(_failed.Count == 0
            ? $"moonshell: all {_files.Count} expected frames in {folder} match"
            : $"moonshell: {_failed.Count} of {_files.Count} expected frames in {folder} do not match ({string.Join(", ", _failed)}); "
                + $"the frames drawn and their differences are in {_outFolder}");
        return status != 0 ? status : _failed.Count > 0 ? Mismatch : 0;
    }

    private void Fail(int frame, string line, RgbaImage actual, FrameComparison? comparison)
    {
        _failed.Add(frame);
        try
        {
            Directory.CreateDirectory(_outFolder);
            WriteFile(ActualPath(frame), actual.EncodePng());
            string written = ActualPath(frame);
            if (comparison is not null)
            {
                WriteFile(DifferencePath(frame), comparison.DifferenceImage().EncodePng());
                written += " and " + DifferencePath(frame) + " (red: past the tolerance, yellow: within it)";
            }
            Console.Error.WriteLine($"{line}; see {written}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{line}; the frame could not be written to {_outFolder}: {e.Message}");
        }
    }

    private string ActualPath(int frame) => Path.Combine(_outFolder, frame.ToString(CultureInfo.InvariantCulture) + ".actual.png");

    private string DifferencePath(int frame) => Path.Combine(_outFolder, frame.ToString(CultureInfo.InvariantCulture) + ".diff.png");

    // Written whole or not at all: a run stopped midway leaves no half image for the next run to read.
    private static void WriteFile(string path, byte[] bytes)
    {
        string part = path + ".part";
        File.WriteAllBytes(part, bytes);
        File.Move(part, path, overwrite: true);
    }

    private static IEnumerable<string> Entries(string folder)
    {
        try
        {
            return Directory.GetFileSystemEntries(folder).Order(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"{folder}: the expected frames folder cannot be read: {e.Message}", e);
        }
    }

    // "N.png", N a frame number as written (no sign, no leading zero), so each frame has one file name.
    private static bool IsFrameFile(string name, out int frame)
    {
        frame = 0;
        string stem = name.EndsWith(".png", StringComparison.Ordinal) ? name[..^4] : "";
        return stem.Length > 0 && stem[0] != '0' && stem.All(char.IsAsciiDigit)
            && int.TryParse(stem, NumberStyles.None, CultureInfo.InvariantCulture, out frame);
    }

    // An expected image must decode whole and have the window's size before the run starts.
    private static void Check(string file, LaunchOptions options)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(file);
            if (info.Length > MaxFileBytes)
                throw new FormatException($"{file}: the image file is {info.Length} bytes, more than the {MaxFileBytes} an expected image may have");
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"{file}: the expected image cannot be read: {e.Message}", e);
        }
        try
        {
            var (width, height) = RgbaImage.ReadSize(bytes);
            if (width != options.Width || height != options.Height)
                throw new FormatException($"{file}: the expected image is {width}x{height} and the window {options.Width}x{options.Height}; the sizes must match: "
                    + $"run with --size {width}x{height}, or write the frames anew with --update-expected");
            RgbaImage.Decode(bytes, whole: true);
        }
        catch (InvalidDataException e)
        {
            throw new FormatException($"{file}: not a PNG image that can be decoded ({e.Message})", e);
        }
    }
}

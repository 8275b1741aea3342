using System.Diagnostics;
using Moonshell.Shell.Util;

namespace Moonshell.Shell.Debug;

/// <summary>The debug client's lines about received frames, limited in number per second and in length.</summary>
/// <remarks>
/// A tool (or anything on its port) may send thousands of frames a second, each up to a megabyte: logged
/// in full, a flood wrote a gigabyte of log in seconds. So at most <see cref="LinesPerSecond"/> such lines
/// are written in a second of real time, each cut to <see cref="MaxLineChars"/> characters; the lines left
/// out are counted in one line when the next second starts.
/// </remarks>
internal sealed class RelayLog
{
    /// <summary>The most lines about frames written in one second.</summary>
    public const int LinesPerSecond = 50;

    /// <summary>The most characters of one line; the rest is counted instead.</summary>
    public const int MaxLineChars = 4096;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _windowStart = -1;
    private int _written;
    private int _skipped;

    /// <summary>Writes an info line unless this second's lines are used up.</summary>
    public void Info(string line)
    {
        if (Admit())
            Logger.Log(Cut(line));
    }

    /// <summary>Writes an error line unless this second's lines are used up.</summary>
    public void Error(string line)
    {
        if (Admit())
            Logger.LogError(Cut(line));
    }

    /// <summary>Writes the count of lines left out once their second is over.</summary>
    public void Flush()
    {
        long second = _clock.ElapsedMilliseconds / 1000;
        if (second != _windowStart)
            StartWindow(second);
    }

    private bool Admit()
    {
        Flush();
        if (_written < LinesPerSecond)
        {
            _written++;
            return true;
        }
        _skipped++;
        return false;
    }

    private void StartWindow(long second)
    {
        if (_skipped > 0)
            Logger.LogError($"DebugClient: {_skipped} line(s) about received frames were left out (more than {LinesPerSecond} in a second)");
        _windowStart = second;
        _written = 0;
        _skipped = 0;
    }

    private static string Cut(string line) =>
        line.Length <= MaxLineChars ? line : $"{line[..MaxLineChars]}... ({line.Length - MaxLineChars} more characters)";
}

using Moonshell.Engine;

namespace Moonshell.Shell.Tests;

public static class TestHost
{
    /// <summary>Makes a headless host (which empties all process-wide state) and keeps expected log lines off the console.</summary>
    public static HeadlessHost Make()
    {
        var host = new HeadlessHost();
        Log.WriteToConsole = false;
        return host;
    }
}

/// <summary>Collects engine log entries for a test.</summary>
public sealed class LogCapture : IDisposable
{
    public LogCapture() => Log.AddListener(OnEntry);

    public List<(string Text, LogKind Kind)> Entries { get; } = new();

    public IEnumerable<string> Errors => Texts(LogKind.Error);

    public IEnumerable<string> Infos => Texts(LogKind.Info);

    public void Dispose() => Log.RemoveListener(OnEntry);

    public IEnumerable<string> Texts(LogKind kind)
    {
        lock (Entries)
            return Entries.Where(e => e.Kind == kind).Select(e => e.Text).ToList();
    }

    public void Clear()
    {
        lock (Entries)
            Entries.Clear();
    }

    private void OnEntry(string text, string trace, LogKind kind)
    {
        lock (Entries)
            Entries.Add((text, kind));
    }
}

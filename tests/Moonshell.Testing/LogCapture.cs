using Moonshell.Engine;

namespace Moonshell.Tests;

/// <summary>Collects engine log entries for a test, from any thread.</summary>
public sealed class LogCapture : IDisposable
{
    public LogCapture() => Log.AddListener(OnEntry);

    /// <summary>Gets every entry so far; read it once the threads that log have ended.</summary>
    public List<(string Text, string Trace, LogKind Kind)> Entries { get; } = new();

    public IEnumerable<string> Errors => Texts(LogKind.Error);

    public IEnumerable<string> Infos => Texts(LogKind.Info);

    public void Dispose() => Log.RemoveListener(OnEntry);

    /// <summary>Returns a copy of the texts of one kind, in order.</summary>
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
            Entries.Add((text, trace, kind));
    }
}

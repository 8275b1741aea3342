namespace Moonshell.EndToEnd.Tests.Launch;

/// <summary>Reads what a moonshell run wrote to its log (standard error).</summary>
internal static class RunLog
{
    /// <summary>Returns the "trace: name@frame" lines of the run as (name, frame).</summary>
    public static List<(string Name, int Frame)> Trace(this ChildRun run) => run.StdErrLines
        .Where(l => l.StartsWith("trace: ", StringComparison.Ordinal))
        .Select(l => l["trace: ".Length..].Split('@'))
        .Select(p => (p[0], int.Parse(p[1])))
        .ToList();
}

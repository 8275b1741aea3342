namespace Moonshell.Tests;

/// <summary>The outcome of one child process: exit status, standard output, standard error, and whether it had to be killed.</summary>
public sealed record ChildRun(int ExitCode, string StdOut, string StdErr, bool TimedOut = false)
{
    /// <summary>Gets the lines of standard error (the log of a moonshell run), without line ends.</summary>
    public IEnumerable<string> StdErrLines => StdErr.Split('\n').Select(l => l.TrimEnd('\r'));

    public override string ToString() => $"exit {ExitCode}{(TimedOut ? " (killed)" : "")}\n--- stdout\n{StdOut}\n--- stderr\n{StdErr}";
}

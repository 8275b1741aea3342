namespace Moonshell.Engine;

/// <summary>The kind of an engine log entry.</summary>
public enum LogKind
{
    Info = 0,
    Warning = 1,
    Error = 2,
    Assert = 3,
    Exception = 4,
}

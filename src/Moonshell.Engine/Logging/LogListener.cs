namespace Moonshell.Engine;

/// <summary>Receives one engine log entry: its text, its stack trace (may be empty) and its kind.</summary>
public delegate void LogListener(string text, string stackTrace, LogKind kind);

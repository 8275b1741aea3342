using System.Text;
using System.Text.Json;

namespace Moonshell.Engine.Content;

/// <summary>Words a JSON reader's failure for the author of the file: the line and column, and what was wrong.</summary>
public static class JsonErrors
{
    /// <summary>Returns where the text failed to read, as "line L, column C" (both from 1), or null when the failure has no position.</summary>
    /// <remarks>The reader counts bytes within the line; the column counts characters, as an editor shows it.</remarks>
    public static string? Position(JsonException e, string text)
    {
        ArgumentNullException.ThrowIfNull(e);
        ArgumentNullException.ThrowIfNull(text);
        if (e.LineNumber is not { } line || e.BytePositionInLine is not { } bytes)
            return null;
        return $"line {line + 1}, column {Column(text, line, bytes)}";
    }

    /// <summary>Returns what the reader found wrong, without its position suffix and without advice about the reader's own settings.</summary>
    public static string Problem(JsonException e)
    {
        ArgumentNullException.ThrowIfNull(e);
        // The reader ends its message with " LineNumber: 0 | BytePositionInLine: 9.".
        string message = e.Message;
        int suffix = message.LastIndexOf(" LineNumber: ", StringComparison.Ordinal);
        if (suffix >= 0)
            message = message[..suffix];
        if (message.Contains("trailing comma", StringComparison.Ordinal))
        {
            string container = message.Contains("JSON array", StringComparison.Ordinal) ? "a list" : "an object";
            return $"a comma after the last item of {container} (JSON allows none there)";
        }
        message = message.Replace(" Change the reader options.", string.Empty, StringComparison.Ordinal);
        // The reader sees a comment as a stray '/'.
        if (message.StartsWith("'/' is", StringComparison.Ordinal))
            message += " (JSON has no comments)";
        return message;
    }

    /// <summary>Returns "line L, column C: problem", or the problem alone when the failure has no position.</summary>
    public static string Describe(JsonException e, string text) =>
        Position(e, text) is { } where ? $"{where}: {Problem(e)}" : Problem(e);

    // The 1-based column of a byte offset within a 0-based line: lines end at '\n', as the reader counts them.
    private static long Column(string text, long line, long bytes)
    {
        int start = 0;
        for (long l = 0; l < line; l++)
        {
            int next = text.IndexOf('\n', start);
            if (next < 0)
                return bytes + 1;
            start = next + 1;
        }
        long seen = 0, column = 1;
        for (int i = start; i < text.Length && seen < bytes && text[i] != '\n'; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                seen += 4;
                i++;
            }
            else
            {
                seen += Encoding.UTF8.GetByteCount(text.AsSpan(i, 1));
            }
            column++;
        }
        return column;
    }
}

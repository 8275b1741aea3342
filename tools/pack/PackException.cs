namespace Moonshell.Pack;

/// <summary>Reports content that cannot be packed; the message names the file at fault.</summary>
public sealed class PackException : Exception
{
    /// <summary>Creates the exception for the file at fault.</summary>
    public PackException(string file, string message, Exception? inner = null)
        : base($"{file}: {message}", inner)
    {
        File = file;
    }

    /// <summary>Creates the exception for a line of the file at fault ("file:line: message", as compilers write it).</summary>
    public PackException(string file, int line, string message)
        : base($"{file}:{line}: {message}")
    {
        File = file;
        Line = line;
    }

    /// <summary>Gets the path of the file at fault.</summary>
    public string File { get; }

    /// <summary>Gets the line at fault (from 1), or null when the fault is not on one line.</summary>
    public int? Line { get; }
}

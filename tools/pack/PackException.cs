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

    /// <summary>Gets the path of the file at fault.</summary>
    public string File { get; }
}

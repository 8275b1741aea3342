using Moonshell.Lua;

namespace Moonshell.Pack;

/// <summary>Compiles the Lua scripts a pack holds, as the script loader will, without running any of them.</summary>
internal static class ScriptCheck
{
    // Lua names the chunk in its message ("script:3: ..."); a short fixed name keeps that part easy to take
    // off, where a long path would come back shortened with "...".
    private const string ChunkName = "script";

    /// <summary>Compiles each script; the first that does not compile throws, naming the file and the line.</summary>
    /// <param name="scripts">The scripts as (the name to report, the file to read).</param>
    public static void Check(IEnumerable<(string Display, string File)> scripts)
    {
        LuaEnvironment? lua = null;
        try
        {
            foreach (var (display, file) in scripts)
            {
                lua ??= new LuaEnvironment();
                // The loader hands Lua the file's bytes as they are, so they are compiled as they are.
                if (lua.TryCompile(File.ReadAllBytes(file), "=" + ChunkName) is { } message)
                    throw Fault(display, message);
            }
        }
        finally
        {
            lua?.Dispose();
        }
    }

    private static PackException Fault(string display, string message)
    {
        // A syntax error reads "script:<line>: <what>"; anything else (out of memory) has no line.
        string prefix = ChunkName + ":";
        if (message.StartsWith(prefix, StringComparison.Ordinal))
        {
            int colon = message.IndexOf(':', prefix.Length);
            if (colon > 0 && int.TryParse(message.AsSpan(prefix.Length, colon - prefix.Length), out int line))
                return new PackException(display, line, "the script does not compile: " + message[(colon + 1)..].TrimStart());
        }
        return new PackException(display, "the script does not compile: " + message);
    }
}

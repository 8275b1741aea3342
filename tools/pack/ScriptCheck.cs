using Moonshell.Lua;

namespace Moonshell.Pack;

/// <summary>Compiles the Lua scripts a pack holds, as the script loader will, without running any of them.</summary>
internal static class ScriptCheck
{
    // Lua names the chunk in its message ("script:3: ..."); a short fixed name keeps that part easy to take
    // off, where a long path would come back shortened with "...".
    internal const string ChunkName = "script";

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
                    throw Fault(display, message, "the script does not compile");
            }
        }
        finally
        {
            lua?.Dispose();
        }
    }

    /// <summary>Returns the fault for a Lua message about a chunk loaded as <see cref="ChunkName"/>, on its line where the message gives one.</summary>
    /// <param name="what">What went wrong, put before Lua's own words.</param>
    internal static PackException Fault(string display, string message, string what)
    {
        // A message about the chunk reads "script:<line>: <what>"; anything else (out of memory) has no line.
        string prefix = ChunkName + ":";
        if (message.StartsWith(prefix, StringComparison.Ordinal))
        {
            int colon = message.IndexOf(':', prefix.Length);
            if (colon > 0 && int.TryParse(message.AsSpan(prefix.Length, colon - prefix.Length), out int line))
                return new PackException(display, line, what + ": " + message[(colon + 1)..].TrimStart());
        }
        return new PackException(display, what + ": " + message);
    }
}

/*
 * Turns the command line into a script, starts a server with it, then blocks on one event that
 * both signal handlers set, and disposes the server. The exit code is 0 for help or a normal stop,
 * 1 when the address cannot be listened on, and 2 for bad arguments or a bad script.
 */
using Moonshell.DebugTool;

// debugtool [--script FILE.json] [--listen HOST:PORT]: runs the stand-in debug tool until Ctrl+C.
string? scriptPath = null;
string? listen = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard keeps args[++i] in range: a trailing --script without a value drops to the
        // default case.
        case "--script" when i + 1 < args.Length:
            scriptPath = args[++i];
            break;
        case "--listen" when i + 1 < args.Length:
            listen = args[++i];
            break;
        case "-h" or "--help":
            Console.WriteLine("usage: debugtool [--script FILE.json] [--listen HOST:PORT]   (default 127.0.0.1:8181; see tools/debugtool/README.md)");
            return 0;
        default:
            Console.Error.WriteLine($"debugtool: unknown argument '{args[i]}'; try --help");
            return 2;
    }
}

ToolScript script;
try
{
    script = scriptPath is null ? new ToolScript() : ToolScript.Parse(File.ReadAllText(scriptPath));
    // Applied after the script is read, so the command line wins over its "listen".
    if (listen is not null)
        script = script with { Listen = ToolScript.ParseListen(listen) };
}
catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"debugtool: {(scriptPath is null ? "" : scriptPath + ": ")}{e.Message}");
    return 2;
}

var done = new ManualResetEventSlim();
// Ctrl+C and a plain kill both stop the server cleanly.
Console.CancelKeyPress += (_, e) =>
{
    // Without this the process would end before the main thread reached Dispose.
    e.Cancel = true;
    done.Set();
};
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
{
    c.Cancel = true;
    done.Set();
});
ToolServer server;
try
{
    server = new ToolServer(script, line => Console.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}"));
}
catch (IOException e)
{
    Console.Error.WriteLine($"debugtool: cannot listen on {script.Listen}: {e.Message}");
    return 1;
}
done.Wait();
server.Dispose();
return 0;

using Moonshell.Engine;

namespace Moonshell.Tests;

/// <summary>Makes the headless hosts tests run on.</summary>
public static class TestHost
{
    /// <summary>Makes a headless host (which empties all process-wide state) and keeps expected log lines off the console.</summary>
    public static HeadlessHost Make(double frameSeconds = 1.0 / 60.0)
    {
        var host = new HeadlessHost(frameSeconds);
        Log.WriteToConsole = false;
        return host;
    }
}

using Moonshell.Engine;

namespace Moonshell.Shell.Tests;

/// <summary>The base of the shell's test classes: every test gets a new headless host (all process-wide state emptied) and a log capture; afterwards the capture is released and the folder settings go back to their defaults.</summary>
/// <remarks>The members keep the field names the test classes used before they shared this base.</remarks>
public abstract class ShellFixture : IDisposable
{
    protected readonly HeadlessHost _host = TestHost.Make();
    protected readonly LogCapture _log = new();

    public virtual void Dispose()
    {
        _log.Dispose();
        ShellPaths.ResetToDefaults();
        GC.SuppressFinalize(this);
    }
}

using System.Net;
using Moonshell.DebugTool;
using Moonshell.Engine;

namespace Moonshell.EndToEnd.Tests.debug;

/// <summary>A debug run as the program starts it: the launch scene at build index 0 and the debug entrance loaded, talking to a real stand-in tool on 127.0.0.1.</summary>
internal sealed class DebugRun : IDisposable
{
    private readonly HeadlessHost _host;

    public DebugRun(HeadlessHost host, ToolScript? script = null, string? address = null)
    {
        _host = host;
        if (address is null)
        {
            Tool = new ToolServer((script ?? new ToolScript()) with { Listen = new IPEndPoint(IPAddress.Loopback, 0) });
            address = Tool.Address;
        }
        DebugClient.ServerAddress = address;
        ShellComponents.Register(host.Engine.Components);
        host.Engine.Scenes.AddScene("Launch", _ => Launch = new GameObject("GameLaunch").AddComponent<GameLaunch>());
        host.Engine.Scenes.LoadScene(DebugEntrance.AddTo(host.Engine));
        Client = DebugClient.Instance!;
    }

    public ToolServer? Tool { get; }

    public DebugClient Client { get; }

    public GameLaunch? Launch { get; private set; }

    /// <summary>The frames the tool received, in order.</summary>
    public List<string> Received => Tool!.Received.ToList();

    /// <summary>Steps frames (with a short pause for the network between them) until the condition holds; fails after 10 seconds.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
                Assert.Fail("within 10 seconds: " + what);
            _host.StepSettled();
            Thread.Sleep(2);
        }
    }

    /// <summary>Steps frames for a while (for things that must not happen).</summary>
    public void StepFor(TimeSpan time)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < time)
        {
            _host.StepSettled();
            Thread.Sleep(2);
        }
    }

    public void Dispose() => Tool?.Dispose();
}

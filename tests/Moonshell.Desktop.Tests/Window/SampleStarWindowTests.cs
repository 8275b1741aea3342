using System.Collections.Concurrent;
using System.Diagnostics;
using Moonshell.Desktop.Tests.Native;
using Moonshell.Pack;

namespace Moonshell.Desktop.Tests.Window;

/// <summary>The sample's star worked with the real mouse: its Lua behaviour hears clicks on its collider, its notifier a drag gesture, and its trigger the moon.</summary>
[Collection(WindowCollection.Name)]
public sealed class SampleStarWindowTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("sample-star").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [WindowFact]
    public void The_star_counts_clicks_follows_a_drag_and_notices_the_moon_it_is_dropped_on()
    {
        Packer.Pack(Path.Combine(Moonshell.RepositoryRoot(), "samples", "hello"), Path.Combine(_root, "game", "content"));
        using Process process = Moonshell.Start("--size", "960x640", "--data", Path.Combine(_root, "data"), Path.Combine(_root, "game"));
        var lines = new BlockingCollection<string>();
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        process.BeginErrorReadLine();
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        using var x = new X11();
        IntPtr window = WindowRunTests.WaitForWindow(x, process);
        Expect(lines, "hello: the star listens (star)");
        Thread.Sleep(300);

        // 64 pixels a unit about the window's centre (480, 320 from the top left): the star at (-2.6, 1.9) is at (314, 198).
        x.MovePointer(window, 314, 198);
        Thread.Sleep(100);
        x.Button(1, press: true);
        Expect(lines, "hello: star clicked 1 times");
        Thread.Sleep(50);
        x.Button(1, press: false);

        // Pressed again and dragged onto the moon's centre (0, -0.3): the star follows and touches the moon there.
        Thread.Sleep(100);
        x.Button(1, press: true);
        Expect(lines, "hello: star clicked 2 times");
        for (int i = 1; i <= 12; i++)
        {
            x.MovePointer(window, 314 + (480 - 314) * i / 12, 198 + (339 - 198) * i / 12);
            Thread.Sleep(30);
        }
        // The star reaches the moon while it is dragged, before it is dropped.
        Expect(lines, "hello: the star touched the Moon");
        Thread.Sleep(100);
        x.Button(1, press: false);
        Expect(lines, "hello: star dropped at pixel (480, 301)");

        x.RequestClose(window);
        Assert.True(process.WaitForExit(Moonshell.Timeout), "the run did not end after its window was closed");
        Assert.True(process.ExitCode == 0, stdout.Result);
    }

    private static string Expect(BlockingCollection<string> lines, string expected) => SampleDragWindowTests.Expect(lines, expected);
}

using Moonshell.Desktop.Window;
using Moonshell.Engine;

namespace Moonshell.Desktop.Launch;

/// <summary>Runs a view in the desktop window through the frame loop until the window is closed or the frame limit is reached.</summary>
internal static class WindowRun
{
    /// <summary>Opens the window, runs <paramref name="view"/> and returns the process exit status.</summary>
    /// <param name="expect">The frames to compare with expected images; without --frames the run ends after the last of them.</param>
    public static int Run(LaunchOptions options, WindowSettings settings, IWindowView view, ExpectedFrames? expect = null)
    {
        DesktopWindow window;
        try
        {
            window = DesktopWindow.Open(settings);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"moonshell: {e.Message}");
            return 1;
        }
        using (window)
            Run(window, view, options.Frames ?? expect?.LastFrame, options.Frames is null ? null : options.CapturePath,
                options.CapturePath is null ? null : options.CaptureFrames.ToDictionary(f => (long)f, options.CaptureAtPath), expect);
        return 0;
    }

    /// <summary>Runs <paramref name="view"/> in an open window for <paramref name="frames"/> frames (or until it closes), capturing the last one to <paramref name="capturePath"/>, the frames of <paramref name="captureAt"/> to their files and those of <paramref name="expect"/> for it when given; returns the frames drawn.</summary>
    public static long Run(DesktopWindow window, IWindowView view, int? frames, string? capturePath = null, IReadOnlyDictionary<long, string>? captureAt = null,
        ExpectedFrames? expect = null)
    {
        view.Start(window);
        long drawn = FrameLoop.Run(new WindowFrames(window, view, capturePath, captureAt, expect), window.Pacer, frames);
        view.Stop(window);
        return drawn;
    }
}

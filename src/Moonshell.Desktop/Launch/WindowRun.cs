using Moonshell.Desktop.Window;
using Moonshell.Engine;

namespace Moonshell.Desktop.Launch;

/// <summary>Runs a view in the desktop window through the frame loop until the window is closed or the frame limit is reached.</summary>
internal static class WindowRun
{
    /// <summary>Opens the window, runs <paramref name="view"/> and returns the process exit status.</summary>
    public static int Run(LaunchOptions options, WindowSettings settings, IWindowView view)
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
            Run(window, view, options.Frames, options.Frames is null ? null : options.CapturePath,
                options.CaptureFrames.ToDictionary(f => (long)f, options.CaptureAtPath));
        return 0;
    }

    /// <summary>Runs <paramref name="view"/> in an open window for <paramref name="frames"/> frames (or until it closes), capturing the last one to <paramref name="capturePath"/> and the frames of <paramref name="captureAt"/> to their files when given; returns the frames drawn.</summary>
    public static long Run(DesktopWindow window, IWindowView view, int? frames, string? capturePath = null, IReadOnlyDictionary<long, string>? captureAt = null)
    {
        view.Start(window);
        long drawn = FrameLoop.Run(new WindowFrames(window, view, capturePath, captureAt), window.Pacer, frames);
        view.Stop(window);
        return drawn;
    }
}

using Moonshell.Desktop.Window;

namespace Moonshell.Desktop.Launch;

/// <summary>Runs a view in the desktop window until the window is closed or the frame limit is reached.</summary>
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
        {
            view.Start(window);
            // Frames are pipelined: once a frame is handed to the GPU, the input is read and the next
            // frame's logic runs while the driver rasterises; only then is the frame shown. Each frame
            // still sees the input read once since the one before, and every frame begun is shown.
            if (!window.CloseRequested)
            {
                window.PollInput();
                view.Advance(window);
                while (true)
                {
                    window.BeginFrame(view.Background);
                    view.Frame(window);
                    if (options.Frames is int limit && window.FrameCount + 1 >= limit)
                    {
                        view.LastFrame(window);
                        if (options.CapturePath is string path)
                            WriteCapture(window, path);
                        window.RequestClose();
                    }
                    window.Submit();
                    if (window.CloseRequested)
                    {
                        window.Present();
                        break;
                    }
                    if (view.AdvancesDuringDrawing)
                    {
                        window.PollInput();
                        if (window.CloseRequested)
                        {
                            window.Present();
                            break;
                        }
                        view.Advance(window);
                        window.Present();
                    }
                    else
                    {
                        window.Present();
                        window.PollInput();
                        if (window.CloseRequested)
                            break;
                        view.Advance(window);
                    }
                }
            }
            view.Stop(window);
        }
        return 0;
    }

    private static void WriteCapture(DesktopWindow window, string path)
    {
        byte[] png = window.ReadPixels().EncodePng();
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
            Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, png);
    }
}

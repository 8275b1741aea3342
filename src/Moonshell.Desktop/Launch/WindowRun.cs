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
            // Each frame: drawn, handed to GL and shown; then the input is read and the next frame's
            // logic runs. Every frame begun is shown.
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
                    window.Present();
                    if (window.CloseRequested)
                        break;
                    window.PollInput();
                    if (window.CloseRequested)
                        break;
                    view.Advance(window);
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

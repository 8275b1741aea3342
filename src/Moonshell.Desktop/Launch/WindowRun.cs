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
            while (!window.CloseRequested)
            {
                window.BeginFrame(view.Background);
                view.Frame(window);
                bool last = options.Frames is int limit && window.FrameCount + 1 >= limit;
                if (last)
                {
                    view.LastFrame(window);
                    if (options.CapturePath is string path)
                        WriteCapture(window, path);
                    window.RequestClose();
                }
                window.EndFrame();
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

using Moonshell.Desktop.Launch;
using Moonshell.Desktop.Window;

namespace Moonshell.Desktop.SelfTest;

/// <summary>Shows one self-test view in the desktop window: <c>moonshell-selftest NAME [moonshell's window options]</c>.</summary>
/// <remarks>The window tests run it in a child process and check the captured frame at the boxes the view prints.</remarks>
public static class Program
{
    public static int Main(string[] args)
    {
        (string Name, LaunchOptions Options)? run = Parse(args, out string? error);
        if (run is not var (name, options))
        {
            Console.Error.WriteLine($"moonshell-selftest: {error}");
            return 2;
        }
        var settings = new WindowSettings { Title = "Moonshell", Width = options.Width, Height = options.Height };
        return WindowRun.Run(options, settings, SelfTestViews.Create(name, options));
    }

    /// <summary>Reads the view's name and moonshell's window options; returns null and sets <paramref name="error"/> when they are wrong.</summary>
    public static (string Name, LaunchOptions Options)? Parse(IReadOnlyList<string> args, out string? error)
    {
        if (args.Count == 0 || !SelfTestViews.Names.Contains(args[0]))
        {
            error = $"the first argument names the view, one of: {string.Join(", ", SelfTestViews.Names)}";
            return null;
        }
        LaunchOptions? options = LaunchOptions.Parse(args.Skip(1).ToList(), out error);
        if (options is null)
            return null;
        // A view is a scene of its own, drawn in the window (a headless run needs a game folder, so this also keeps the window).
        if (options.GameFolder is not null)
        {
            error = "a self-test view is a scene of its own; it cannot be shown with a game folder";
            return null;
        }
        return (args[0], options);
    }
}

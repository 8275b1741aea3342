using Moonshell.Desktop.Authoring;
using Moonshell.Desktop.Demo;
using Moonshell.Desktop.Launch;
using Moonshell.Desktop.Window;

namespace Moonshell.Desktop;

/// <summary>Starts the shell from the command line.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // A command word comes first; every other command line runs a game (or the demo).
        switch (args)
        {
            case ["pack", .. var rest]:
                return Moonshell.Pack.PackCommand.Run(rest);
            case ["new", .. var rest]:
                return NewGame.Run(rest);
            case ["export", .. var rest]:
                return ExportCommand.Run(rest);
            case ["keygen", .. var rest]:
                return Moonshell.Pack.KeyCommand.Run(rest);
        }
        LaunchOptions? options = LaunchOptions.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine($"moonshell: {error}");
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.Verbose)
            Moonshell.Engine.Log.ConsoleTraces = true;
        if (options.ShowHelp)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }

        int status;
        if (options.GameFolder is not null)
            status = GameRun.Run(options);
        else
        {
            var settings = new WindowSettings { Title = "Moonshell", Width = options.Width, Height = options.Height };
            status = WindowRun.Run(options, settings, new EngineView(options.Fonts, DemoScene.Build, fixedFrameSeconds: GameRun.FixedFrameSeconds(options)));
        }
        // Repeats of an error counted since its last line are still to be told.
        Moonshell.Engine.Log.FlushRepeats();
        return status;
    }
}

namespace Moonshell.Desktop;

/// <summary>Starts the shell from the command line.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("moonshell: nothing to run yet");
        return 0;
    }
}

namespace Moonshell.Pack;

/// <summary>Builds the AssetBundles folder of a game from its content folder.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: pack <content folder> <output folder>");
        return 2;
    }
}

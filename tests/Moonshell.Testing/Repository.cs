namespace Moonshell.Tests;

/// <summary>Finds the repository's folders from a test's output folder.</summary>
public static class Repository
{
    /// <summary>Gets the repository's root folder (the one holding Moonshell.sln), found above the test's output folder.</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>Gets the sample game's content folder (samples/hello).</summary>
    public static string Sample => Path.Combine(Root, "samples", "hello");

    /// <summary>Gets the physics sample's content folder (samples/physics).</summary>
    public static string PhysicsSample => Path.Combine(Root, "samples", "physics");

    /// <summary>Gets the demo game's content folder (samples/demo).</summary>
    public static string Demo => Path.Combine(Root, "samples", "demo");

    /// <summary>Gets the shared test data folder (shared/testdata beside the repository's folder).</summary>
    public static string SharedTestData
    {
        get
        {
            string folder = Path.Combine(Path.GetDirectoryName(Root)!, "shared", "testdata");
            return Directory.Exists(folder) ? folder : throw new DirectoryNotFoundException($"no shared/testdata beside {Root}");
        }
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Moonshell.sln")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("the repository root (Moonshell.sln) was not found above " + AppContext.BaseDirectory);
    }
}

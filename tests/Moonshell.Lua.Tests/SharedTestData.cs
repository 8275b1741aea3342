/*
 * Climbs from the folder of the test binaries towards the root and returns the first
 * shared/testdata folder it meets, or throws when no level has one.
 */
namespace Moonshell.Lua.Tests;

/// <summary>Finds the shared test data folder (shared/testdata beside the repository).</summary>
internal static class SharedTestData
{
    public static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "shared", "testdata");
            if (Directory.Exists(candidate))
                return candidate;
        }
        throw new DirectoryNotFoundException($"No shared/testdata beside any folder above {AppContext.BaseDirectory}.");
    }
}

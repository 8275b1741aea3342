/*
 * Runs WholeFile.Write against real files in a temporary folder. xUnit makes a new instance for
 * each test, so the folder starts empty and a test can check its whole listing for leftovers;
 * Dispose then deletes it with its contents.
 */
namespace Moonshell.Lua.Tests;

/// <summary>Saves replace a regular file through a rename, and write anything else at the path in place.</summary>
public sealed class WholeFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("wholefile").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_regular_file_is_replaced_keeping_its_permissions_and_no_temporary_file_stays()
    {
        string path = Path.Combine(_dir, "save.json");
        File.WriteAllText(path, "old contents, longer than the new");
        // Owner-only access differs from the usual mode of a new file, so a replacement created
        // with default permissions would fail the check below.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);

        WholeFile.Write(path, "new"u8);

        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal([path], Directory.GetFiles(_dir));
    }

    [Fact]
    public void A_symbolic_link_is_written_through_and_stays_a_link()
    {
        string target = Path.Combine(_dir, "real.txt"), link = Path.Combine(_dir, "link.txt");
        File.WriteAllText(target, "old");
        File.CreateSymbolicLink(link, target);

        WholeFile.Write(link, "through"u8);

        Assert.Equal("through", File.ReadAllText(target));
        Assert.Equal(target, new FileInfo(link).LinkTarget);
    }

    [Fact]
    public void A_failed_save_says_why_and_keeps_the_old_file()
    {
        string missing = Path.Combine(_dir, "no", "such", "folder.json");
        Assert.Contains($"cannot write '{missing}': No such file or directory", Assert.Throws<IOException>(() => WholeFile.Write(missing, "x"u8)).Message);
        // Here the parent exists and the path itself is the obstacle, so the save fails for a
        // different reason than above.
        Assert.Contains("Is a directory", Assert.Throws<IOException>(() => WholeFile.Write(_dir, "x"u8)).Message);
        // An empty listing shows that neither failure created parent folders or left a temporary
        // file.
        Assert.Empty(Directory.GetFileSystemEntries(_dir));
    }
}

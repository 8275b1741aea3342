/*
 * Exercises the path, listing, reading, writing, copying and deleting helpers of GameUtility
 * against real files in a temporary folder. Tests name files through P, act through GameUtility,
 * and then check the disk with the plain File and Directory classes, so that a helper is not
 * judged by another helper alone. The Safe helpers report failure through their return value, and
 * for file system errors also through one logged line, which the tests read from the fixture's
 * _log. An empty error log at the end of a test is therefore part of the result: it shows which
 * odd inputs count as normal.
 */
namespace Moonshell.Shell.Tests.util;

[Collection("Shell")]
public sealed class GameUtilityTests : ShellFixture
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the cases never see one another's files.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("gameutility").FullName;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_root, true);
    }

    private string P(string relative) => Path.Combine(_root, relative);

    [Theory]
    [InlineData("a\\b\\c.png", "a/b/c.png")]
    [InlineData("a/b", "a/b")]
    public void Path_separators_convert_both_ways(string system, string forward)
    {
        Assert.Equal(forward, GameUtility.FormatToUnityPath(system));
        // The first row already has backslashes, so its system form is expected back unchanged
        // from a/b/c.png. The second row has none, so the expected value is built from the forward
        // form: a/b becomes a\b.
        Assert.Equal(system.Contains('\\') ? system : forward.Replace('/', '\\'), GameUtility.FormatToSysFilePath(forward));
    }

    /// <summary>
    /// Just the last dot of the file name counts: a.tar.GZ gives .gz, while the dot in the folder
    /// dir.v2 gives readme no extension. Null passes through as null.
    /// </summary>
    [Theory]
    [InlineData("dir/Icon.PNG", ".png")]
    [InlineData("dir.v2/readme", "")]
    [InlineData("a.tar.GZ", ".gz")]
    [InlineData(null, null)]
    public void Extensions_are_lower_case_with_their_dot(string? path, string? expected) =>
        Assert.Equal(expected, GameUtility.GetFileExtension(path));

    [Fact]
    public void Full_paths_inside_the_data_folder_become_asset_paths()
    {
        ShellPaths.DataPath = "/game/Assets";
        // The data folder's own name stays at the front of the result, and a path outside that
        // folder gives null.
        Assert.Equal("Assets/UI/icon.png", GameUtility.FullPathToAssetPath("/game/Assets/UI/icon.png"));
        Assert.Null(GameUtility.FullPathToAssetPath("/elsewhere/UI/icon.png"));
    }

    [Fact]
    public void Listings_reach_every_depth_and_filter_by_extension_or_pattern()
    {
        // Writing also creates the missing folders, so these four files produce the whole tree x,
        // x/y, x/y/z.
        foreach (var f in new[] { "a.lua", "x/b.lua", "x/y/c.png", "x/y/z/d.LUA" })
            Assert.True(GameUtility.SafeWriteAllText(P(f), f));
        // Paths are made relative and sorted because the file system promises no listing order.
        string Names(string[]? files) => string.Join(",", files!.Select(f => Path.GetRelativePath(_root, f)).Order());
        // The extension list ignores case, so d.LUA matches .lua; passing true below inverts the
        // filter and leaves the one other file.
        Assert.Equal("a.lua,x/b.lua,x/y/z/d.LUA", Names(GameUtility.GetSpecifyFilesInFolder(_root, [".lua"])));
        Assert.Equal("x/y/c.png", Names(GameUtility.GetSpecifyFilesInFolder(_root, [".lua"], true)));
        Assert.Equal("a.lua,x/b.lua,x/y/c.png,x/y/z/d.LUA", Names(GameUtility.GetAllFilesInFolder(_root)));
        // The pattern form is expected to respect case, unlike the extension list, so d.LUA is
        // left out here.
        Assert.Equal("a.lua,x/b.lua", Names(GameUtility.GetSpecifyFilesInFolder(_root, "?.lua")));
        Assert.Equal("x,x/y,x/y/z", Names(GameUtility.GetAllDirsInFolder(_root)));
        // An empty folder name gives null, but a folder that does not exist throws: the listings
        // do not catch errors as the Safe helpers do.
        Assert.Null(GameUtility.GetSpecifyFilesInFolder("", [".lua"]));
        Assert.Throws<DirectoryNotFoundException>(() => GameUtility.GetAllDirsInFolder(P("none")));
    }

    [Fact]
    public void Safe_writes_create_folders_and_replace_read_only_files()
    {
        var file = P("deep/er/t.txt");
        Assert.True(GameUtility.SafeWriteAllText(file, "one"));
        // The next write has to clear this attribute, since a read-only file would otherwise
        // refuse to be overwritten.
        File.SetAttributes(file, FileAttributes.ReadOnly);
        Assert.True(GameUtility.SafeWriteAllLines(file, ["a", "b"]));
        // Every line ends in a single \n, the last one too, and reading the lines back adds no
        // empty line for it.
        Assert.Equal("a\nb\n", File.ReadAllText(file));
        Assert.Equal(["a", "b"], GameUtility.SafeReadAllLines(file)!);
        // EF BB BF is the UTF-8 byte order mark; reading as text drops it and returns just the two
        // letters.
        Assert.True(GameUtility.SafeWriteAllBytes(file, [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']));
        Assert.Equal("hi", GameUtility.SafeReadAllText(file));
        // An empty path is refused without a logged line, as the check below confirms.
        Assert.False(GameUtility.SafeWriteAllText("", "x"));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Safe_operations_turn_file_system_failures_into_one_line_and_a_failure_value()
    {
        Directory.CreateDirectory(P("folder"));
        Assert.False(GameUtility.SafeWriteAllText(P("folder"), "x"));
        Assert.Null(GameUtility.SafeReadAllText(P("missing.txt")));
        Assert.False(GameUtility.SafeCopyFile(P("missing.txt"), P("copy.txt")));
        // Three calls failed but one line was logged: a missing source gives null or false
        // silently, while writing over a folder is a real file system error.
        var error = Assert.Single(_log.Errors);
        Assert.StartsWith($"SafeWriteAllText failed! path = {P("folder")} with err = ", error);
    }

    [Fact]
    public void Rename_copy_clear_and_delete()
    {
        GameUtility.SafeWriteAllText(P("src.txt"), "new");
        GameUtility.SafeWriteAllText(P("dst.txt"), "old");
        // The destination exists already and is replaced by the source.
        Assert.True(GameUtility.SafeRenameFile(P("src.txt"), P("dst.txt")));
        Assert.Equal("new", File.ReadAllText(P("dst.txt")));
        Assert.False(File.Exists(P("src.txt")));
        // The source is gone after the first rename. Renaming a missing file counts as success and
        // creates nothing, whereas an empty source name is a failure.
        Assert.True(GameUtility.SafeRenameFile(P("src.txt"), P("other.txt")));
        Assert.False(File.Exists(P("other.txt")));
        Assert.False(GameUtility.SafeRenameFile("", P("other.txt")));

        Assert.True(GameUtility.SafeCopyFile(P("dst.txt"), P("c/copy.txt")));
        Assert.Equal("new", File.ReadAllText(P("c/copy.txt")));

        GameUtility.SafeWriteAllText(P("tree/a/b.txt"), "b");
        // Clearing must reach nested read-only files and still keep the folder itself.
        File.SetAttributes(P("tree/a/b.txt"), FileAttributes.ReadOnly);
        Assert.True(GameUtility.SafeClearDir(P("tree")));
        Assert.True(Directory.Exists(P("tree")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(P("tree")));
        Assert.True(GameUtility.SafeClearDir(""));
        Assert.True(GameUtility.SafeDeleteDir(P("tree")));
        Assert.False(Directory.Exists(P("tree")));
        Assert.True(GameUtility.SafeDeleteFile(P("dst.txt")));
        // Deleting a file that is already gone succeeds, so callers need not check for it first.
        Assert.True(GameUtility.SafeDeleteFile(P("dst.txt")));
        Assert.Empty(_log.Errors);
    }

    // Each operation aimed at a folder where it needs a file (or the reverse), with the start of its own message.
    public static TheoryData<string, string> FailingOperations() => new()
    {
        { "SafeWriteAllBytes", "SafeWriteAllBytes failed! path = {dir} with err = " },
        { "SafeWriteAllLines", "SafeWriteAllLines failed! path = {dir} with err = " },
        { "SafeWriteAllText", "SafeWriteAllText failed! path = {dir} with err = " },
        { "SafeClearDir", "SafeClearDir failed! path = {file} with err = " },
        { "SafeRenameFile", "SafeRenameFile failed! path = {file} with err: " },
        { "SafeCopyFile", "SafeCopyFile failed! formFile = {file}, toFile = {dir}, with err = " },
    };

    [Theory]
    [MemberData(nameof(FailingOperations))]
    public void A_failing_safe_operation_writes_its_own_message_once_and_returns_false(string operation, string message)
    {
        string dir = P("dir"), file = P("file.txt");
        // The inner folder keeps dir from being empty, so a helper that wrongly removed the
        // destination would be noticed at the end.
        Directory.CreateDirectory(Path.Combine(dir, "inner"));
        File.WriteAllText(file, "keep");
        bool result = operation switch
        {
            "SafeWriteAllBytes" => GameUtility.SafeWriteAllBytes(dir, [1]),
            "SafeWriteAllLines" => GameUtility.SafeWriteAllLines(dir, ["x"]),
            "SafeWriteAllText" => GameUtility.SafeWriteAllText(dir, "x"),
            "SafeClearDir" => GameUtility.SafeClearDir(file),
            "SafeRenameFile" => GameUtility.SafeRenameFile(file, dir),
            _ => GameUtility.SafeCopyFile(file, dir),
        };
        Assert.False(result);
        // The paths are known only at run time, so the expected messages carry {dir} and {file} to
        // be filled in here.
        Assert.StartsWith(message.Replace("{dir}", dir).Replace("{file}", file), Assert.Single(_log.Errors));
        // A failed call must leave both sides as they were: the source keeps its text and the
        // folder its content.
        Assert.Equal("keep", File.ReadAllText(file));
        Assert.True(Directory.Exists(Path.Combine(dir, "inner")));
    }

    /// <summary>
    /// One text in five encodings, with the line ends \r\n, \r and \n. The UTF-32 LE mark FF FE 00
    /// 00 begins with the UTF-16 LE mark FF FE, so a reader has to test the longer one first.
    /// </summary>
    public static TheoryData<string, byte[]> EncodedTexts() => new()
    {
        { "no mark", "h\u00e9\r\nx\ry\n"u8.ToArray() },
        { "UTF-8 mark", [0xEF, 0xBB, 0xBF, .. "h\u00e9\r\nx\ry\n"u8.ToArray()] },
        { "UTF-16 LE mark", System.Text.Encoding.Unicode.GetPreamble().Concat(System.Text.Encoding.Unicode.GetBytes("h\u00e9\r\nx\ry\n")).ToArray() },
        { "UTF-16 BE mark", System.Text.Encoding.BigEndianUnicode.GetPreamble().Concat(System.Text.Encoding.BigEndianUnicode.GetBytes("h\u00e9\r\nx\ry\n")).ToArray() },
        { "UTF-32 LE mark", System.Text.Encoding.UTF32.GetPreamble().Concat(System.Text.Encoding.UTF32.GetBytes("h\u00e9\r\nx\ry\n")).ToArray() },
    };

    [Theory]
    [MemberData(nameof(EncodedTexts))]
    public void Reading_text_follows_a_byte_order_mark_and_splits_lines_at_every_line_end(string kind, byte[] bytes)
    {
        var file = P(kind + ".txt");
        File.WriteAllBytes(file, bytes);
        Assert.Equal("h\u00e9\r\nx\ry\n", GameUtility.SafeReadAllText(file));
        // Three line ends give three lines: \r\n counts once, and the final \n opens no fourth
        // line.
        Assert.Equal(["h\u00e9", "x", "y"], GameUtility.SafeReadAllLines(file)!);
        Assert.Equal(bytes, GameUtility.SafeReadAllBytes(file));
        Assert.True(GameUtility.SafeWriteAllText(file, "\u00e9"));
        Assert.Equal([0xC3, 0xA9], File.ReadAllBytes(file)); // written without a mark
    }

    [Fact]
    public void Clearing_a_folder_removes_links_inside_it_but_not_what_they_point_to()
    {
        GameUtility.SafeWriteAllText(P("outside/keep.txt"), "keep");
        // The read-only target reveals a clear that resets attributes through a link, because the
        // flag is checked again afterwards.
        File.SetAttributes(P("outside/keep.txt"), FileAttributes.ReadOnly);
        Directory.CreateDirectory(P("tree/sub"));
        Directory.CreateSymbolicLink(P("tree/sub/to-folder"), P("outside"));
        File.CreateSymbolicLink(P("tree/to-file"), P("outside/keep.txt"));
        Assert.True(GameUtility.SafeClearDir(P("tree")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(P("tree")));
        Assert.Equal("keep", File.ReadAllText(P("outside/keep.txt")));
        Assert.True(File.GetAttributes(P("outside/keep.txt")).HasFlag(FileAttributes.ReadOnly));
        // Here the folder to delete is itself a link, so the link must go and its target must
        // stay.
        Directory.CreateSymbolicLink(P("link"), P("outside"));
        Assert.True(GameUtility.SafeDeleteDir(P("link")));
        Assert.False(Directory.Exists(P("link")));
        Assert.Equal("keep", File.ReadAllText(P("outside/keep.txt")));
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData("rename", "same.txt")]
    [InlineData("rename", "./same.txt")]
    [InlineData("copy", "same.txt")]
    [InlineData("copy", "sub/../same.txt")]
    public void Renaming_or_copying_a_file_onto_itself_keeps_it(string operation, string destination)
    {
        GameUtility.SafeWriteAllText(P("same.txt"), "keep");
        Directory.CreateDirectory(P("sub"));
        // Path.Combine does not resolve the dots, so the two paths differ as text yet name one
        // file. Deleting the destination before the move or copy would lose that file.
        var to = Path.Combine(_root, destination);
        Assert.True(operation == "rename" ? GameUtility.SafeRenameFile(P("same.txt"), to) : GameUtility.SafeCopyFile(P("same.txt"), to));
        Assert.Equal("keep", File.ReadAllText(P("same.txt")));
        Assert.Empty(_log.Errors);
    }
}

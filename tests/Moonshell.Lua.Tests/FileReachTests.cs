/*
 * Builds a temporary tree with a data folder, a content folder and a file outside both, allows the
 * two folders, and checks what scripts can open. Run wraps each script in pcall and turns its
 * results or its error into one line of text, with the temporary path replaced by ROOT so that the
 * expected text can be constant. Two tests make their own environments instead, one with the full
 * libraries and one with no folders allowed.
 */
namespace Moonshell.Lua.Tests;

/// <summary>What a script reaches of the file system and the process through io and os: files in the folders the host
/// allows (a data folder read and written, a content folder only read), no commands, no environment.</summary>
public sealed class FileReachTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each row starts with its own
    /// folder tree and environment and sees no file written by another.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("moonshell-files-").FullName;
    private readonly LuaEnvironment _env = new();

    public FileReachTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "data"));
        Directory.CreateDirectory(Path.Combine(_root, "content"));
        File.WriteAllText(Path.Combine(_root, "content", "level.txt"), "level one\n");
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "secret\n");
        File.WriteAllText(Path.Combine(_root, "content", "code.lua"), "return 'code ran'");
        // A link inside the data folder to a file outside it: the real path decides.
        File.CreateSymbolicLink(Path.Combine(_root, "data", "link.txt"), Path.Combine(_root, "secret.txt"));
        // The first list may be read and written, the second only read. The secret file lies in
        // the parent of both, which neither list names.
        _env.AllowFiles([Path.Combine(_root, "data")], [Path.Combine(_root, "content")]);
        _env.Globals.Set("ROOT", _root);
    }

    public void Dispose()
    {
        // Several scripts leave files open, so the environment is closed before the folder that
        // holds them is deleted.
        _env.Dispose();
        Directory.Delete(_root, true);
    }

    // The first two results (or the error, without its position) as text, the temporary folder shown as ROOT.
    private string Run(string code) => ((string)_env.DoString($$"""
        local ok, a, b = pcall(function() {{code}} end)
        if not ok then return 'error: ' .. tostring(a):gsub('^.-:%d+: ', '') end
        return tostring(a) .. (b ~= nil and (' | ' .. tostring(b)) or '')
        """)[0]!).Replace(_root, "ROOT", StringComparison.Ordinal);

    /// <summary>
    /// io.open and loadfile return nil and a message, while io.lines, io.input, io.output and
    /// dofile raise an error, which Run marks with "error: ". The extra parentheses around
    /// select(2, ...) keep the message alone, since Run would otherwise append the error number
    /// after " | ". The '..' row and the link row both start inside the data folder, so they show
    /// that the check follows the path to where it really leads.
    /// </summary>
    [Theory]
    [InlineData("return type(io.popen), type(os.execute)", "nil | nil")]
    [InlineData("return type(os.remove) .. type(os.rename) .. type(os.tmpname) .. type(os.getenv)", "nilnilnilnil")]
    [InlineData("return type(os.time) .. type(os.clock) .. type(os.date) .. type(os.exit)", "functionfunctionfunctionfunction")]
    [InlineData("local f = assert(io.open(ROOT .. '/data/save.txt', 'w')) f:write('saved') f:close() return io.open(ROOT .. '/data/save.txt'):read('a')", "saved")]
    [InlineData("return io.open(ROOT .. '/content/level.txt'):read('l')", "level one")]
    [InlineData("for line in io.lines(ROOT .. '/content/level.txt') do return line end", "level one")]
    [InlineData("return loadfile(ROOT .. '/content/code.lua')()", "code ran")]
    [InlineData("return (select(2, io.open(ROOT .. '/content/level.txt', 'a')))", "ROOT/content/level.txt: writing is not allowed (scripts open files only in the game's data folder, and read its content)")]
    [InlineData("return (select(2, io.open(ROOT .. '/secret.txt')))", "ROOT/secret.txt: reading is not allowed (scripts open files only in the game's data folder, and read its content)")]
    [InlineData("return (select(2, io.open(ROOT .. '/data/../secret.txt')))", "ROOT/data/../secret.txt: reading is not allowed (scripts open files only in the game's data folder, and read its content)")]
    [InlineData("return (select(2, io.open(ROOT .. '/data/link.txt')))", "ROOT/data/link.txt: reading is not allowed (scripts open files only in the game's data folder, and read its content)")]
    [InlineData("return select(3, io.open('/etc/passwd'))", "13")]
    [InlineData("return (select(2, io.open('/proc/self/mem', 'wb')))", "/proc/self/mem: writing is not allowed (scripts open files only in the game's data folder, and read its content)")]
    [InlineData("for l in io.lines('/etc/passwd') do return l end", "error: /etc/passwd: reading is not allowed (scripts open files only in the game's data folder, and read its content)")]
    [InlineData("io.input('/etc/passwd') return io.read('l')", "error: /etc/passwd: reading is not allowed (scripts open files only in the game's data folder, and read its content)")]
    [InlineData("io.output(ROOT .. '/content/x.txt')", "error: ROOT/content/x.txt: writing is not allowed (scripts open files only in the game's data folder, and read its content)")]
    [InlineData("return (select(2, loadfile('/etc/passwd')))", "/etc/passwd: reading is not allowed (scripts open files only in the game's data folder, and read its content)")]
    [InlineData("dofile(ROOT .. '/secret.txt')", "error: ROOT/secret.txt: reading is not allowed (scripts open files only in the game's data folder, and read its content)")]
    public void Io_and_os_reach_only_the_allowed_folders(string code, string expected) => Assert.Equal(expected, Run(code));

    [Fact]
    public void Full_libraries_keep_io_and_os_whole()
    {
        // AllowFiles is not called here, yet the file outside the folders opens: with the full
        // libraries the folder rule does not apply.
        using var env = new LuaEnvironment(fullLibraries: true);
        env.Globals.Set("path", Path.Combine(_root, "secret.txt"));
        Assert.Equal(new object?[] { "secret", "function", "function" }, env.DoString("return io.open(path):read('l'), type(io.popen), type(os.getenv)"));
    }

    [Fact]
    public void Without_allowed_folders_no_file_opens()
    {
        using var env = new LuaEnvironment();
        env.Globals.Set("path", Path.Combine(_root, "content", "level.txt"));
        // The parentheses cut io.open's results to the first, so one null is expected without the
        // message. The file does exist, so the failure comes from the rule and not from a missing
        // file.
        Assert.Equal(new object?[] { null }, env.DoString("return (io.open(path))"));
    }
}

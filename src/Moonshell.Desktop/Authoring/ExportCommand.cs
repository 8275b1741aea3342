using System.Collections.Immutable;
using System.Text;
using Moonshell.Desktop.Text;
using Moonshell.Engine.Content;
using Moonshell.Pack;

namespace Moonshell.Desktop.Authoring;

/// <summary>The command "moonshell export &lt;game folder&gt; &lt;out&gt;", which writes a folder a player runs with one command: the game packed, the shell self-contained beside it, and a launcher named after the game.</summary>
/// <remarks>
/// <code>
/// &lt;out&gt;/
///   &lt;game&gt;            the launcher (a shell script): ./&lt;game&gt; [options]
///   &lt;game&gt;.png        the game's icon, when its settings name one
///   shell/            the shell as published (self-contained), with the system libraries it loads that a
///                     player's system may lack (Lua 5.3, OpenSSL) and the fonts it draws with (fonts/)
///   games/&lt;game&gt;/     the game folder: content/ with the bundles and the game's settings
/// </code>
/// The shell copied is the running program's own folder when it is a self-contained publish (as
/// scripts/publish-shell makes it), else the folder given with --shell. The folder is written beside
/// &lt;out&gt; and renamed into place, so a failed export leaves nothing.
/// </remarks>
internal static class ExportCommand
{
    /// <summary>The system the export runs on; the native library is built for it alone.</summary>
    public const string Runtime = "linux-x64";

    /// <summary>The command's usage text.</summary>
    public const string Usage = """
        usage: moonshell export [--shell <published shell folder>] [--runtime linux-x64] <game folder> <out>
          writes <out>, a folder that runs the game with one command (<out>/<game>) on a system with nothing
          installed but its graphics stack: the game packed (a source folder is packed first), the shell
          self-contained with Lua, OpenSSL and its fonts, the game's icon and title from its game.json.
          <out> must be new or empty. The shell is this program's own folder when it is published
          self-contained (scripts/publish-shell), else --shell. Exit status: 0 written, 1 not written, 2 wrong usage.
        """;

    // Files of a publish a player's run never reads: debug symbols, API documentation, the crash dump
    // helper, and the tracing provider that needs LTTng.
    private static readonly ImmutableArray<string> LeftOut = [".pdb", ".xml", "createdump", "libcoreclrtraceptprovider.so"];

    // The files that make a folder a self-contained publish of the shell.
    private static readonly ImmutableArray<string> PublishMarks = ["moonshell", "moonshell.dll", "libcoreclr.so", "libmoonshell_native.so"];

    // System libraries the shell loads that a system with only a graphics stack may lack: Lua (the
    // native library needs it too) and OpenSSL, which .NET's cryptography (hashes, signatures, TLS) calls.
    private static readonly ImmutableArray<(string File, bool Required)> SystemLibraries =
        [("liblua5.3.so.0", true), ("libssl.so.3", false), ("libcrypto.so.3", false)];

    /// <summary>Runs the command with the arguments after "export": 0 when written, 1 when not, 2 for wrong usage.</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        if (args.Any(a => a is "-h" or "--help"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        string? shell = null, runtime = null;
        var folders = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] is "--shell" or "--runtime" && i + 1 < args.Count)
            {
                if (args[i] == "--shell")
                    shell = args[++i];
                else
                    runtime = args[++i];
            }
            else if (args[i].StartsWith('-'))
                return Wrong($"export: unknown argument '{args[i]}'");
            else
                folders.Add(args[i]);
        }
        if (folders.Count != 2)
            return Wrong($"export: needs a game folder and an output folder, got {folders.Count} argument{(folders.Count == 1 ? "" : "s")}");
        if (runtime is not null && runtime != Runtime)
            return Refuse(runtime is "win-x64" or "osx-arm64"
                ? $"an export for {runtime} is not made here: the .NET runtime for it resolves, but the shell's native library (the \"rapidjson\" module and the protected-call helpers) and Lua 5.3 are built for {Runtime} only"
                : $"unknown runtime '{runtime}'; exports are made for {Runtime}");
        try
        {
            return Export(folders[0], folders[1], shell);
        }
        catch (Exception e) when (e is PackException or IOException or UnauthorizedAccessException)
        {
            return Refuse(e.Message);
        }
    }

    private static int Export(string gameFolder, string output, string? shell)
    {
        gameFolder = Path.GetFullPath(gameFolder);
        output = Path.GetFullPath(Path.TrimEndingDirectorySeparator(output));
        string name = Path.GetFileName(Path.TrimEndingDirectorySeparator(gameFolder));
        if (File.Exists(output))
            return Refuse($"{output} is a file; give a new or empty folder");
        if (Directory.Exists(output) && Directory.EnumerateFileSystemEntries(output).Any())
            return Refuse($"the folder {output} is not empty; give a new or empty folder");
        string shellFolder = Path.GetFullPath(shell ?? AppContext.BaseDirectory);
        if (PublishMarks.FirstOrDefault(f => !File.Exists(Path.Combine(shellFolder, f))) is string missing)
            return Refuse(shell is null
                ? $"this moonshell is not a self-contained publish ({missing} is not beside it); export with the published one (scripts/publish-shell writes build/moonshell/moonshell) or give --shell <folder>"
                : $"{shellFolder} is not a self-contained publish of the shell: it has no {missing} (scripts/publish-shell makes one)");
        bool source = File.Exists(Path.Combine(gameFolder, PackRules.FileName))
            && !Directory.Exists(Path.Combine(gameFolder, BundleLayout.ContentFolderName, BundleLayout.BundleFolderName));
        string packed = Path.Combine(gameFolder, BundleLayout.ContentFolderName);
        if (!source && !File.Exists(Path.Combine(packed, BundleLayout.BundleFolderName, BundleLayout.ManifestBundleName)))
            return Refuse($"{gameFolder} is neither a game's source folder ({PackRules.FileName}) nor a packed game ({BundleLayout.ContentFolderName}/{BundleLayout.BundleFolderName})");

        string staging = Path.Combine(Path.GetDirectoryName(output)!, $".{Path.GetFileName(output)}.export-{Environment.ProcessId}");
        try
        {
            var warnings = new List<string>();
            string content = Path.Combine(staging, "games", name, BundleLayout.ContentFolderName);
            if (source)
                Packer.Pack(gameFolder, content);
            else
                CopyFolder(packed, content, _ => true);
            string shellCopy = Path.Combine(staging, "shell");
            CopyFolder(shellFolder, shellCopy, f => !LeftOut.Any(l => f.EndsWith(l, StringComparison.Ordinal)) && !f.StartsWith(FontLocator.BundledFontsFolder + "/", StringComparison.Ordinal));
            CopySystemLibraries(shellCopy, warnings);
            CopyFonts(Path.Combine(shellCopy, FontLocator.BundledFontsFolder), warnings);
            var settings = GameSettings.Load(Path.Combine(content, GameSettings.FileName));
            string launcher = LauncherName(name);
            if (settings.Icon.Length > 0)
                File.Copy(Path.Combine(content, settings.Icon), Path.Combine(staging, launcher + ".png"));
            WriteLauncher(Path.Combine(staging, launcher), name, settings.Title.Length > 0 ? settings.Title : name);
            if (Directory.Exists(output))
                Directory.Delete(output);
            Directory.Move(staging, output);
            foreach (string warning in warnings)
                Console.Error.WriteLine($"export: warning: {warning}");
            long bytes = Directory.EnumerateFiles(output, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
            Console.WriteLine($"export: wrote {output} ({bytes / (1024.0 * 1024.0):0.0} MiB); a player runs {Path.Combine(output, launcher)}");
            return 0;
        }
        catch (FormatException e)
        {
            return Refuse($"{GameSettings.FileName}: {e.Message}");
        }
        finally
        {
            if (Directory.Exists(staging))
                Directory.Delete(staging, recursive: true);
        }
    }

    /// <summary>Returns the launcher's file name for a game: its folder name, with what a file name or a shell would trip over replaced by "-".</summary>
    public static string LauncherName(string gameName)
    {
        var name = new StringBuilder();
        foreach (char c in gameName)
            name.Append(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-' ? c : '-');
        string text = name.ToString().TrimStart('.', '-');
        return text.Length == 0 ? "game" : text;
    }

    private static void WriteLauncher(string file, string gameName, string title)
    {
        // Single quotes keep every character of the name as it is; a quote inside is closed, escaped and reopened.
        static string Quoted(string text) => "'" + text.Replace("'", "'\\''") + "'";
        string script = $$"""
            #!/bin/sh
            # Starts {{title.Replace('\n', ' ')}} with the shell beside this file; options pass on (--size 1280x720, --headless --frames 60, ...).
            here=$(CDPATH= cd -- "$(dirname -- "$0")" && pwd) || exit 1
            LD_LIBRARY_PATH="$here/shell${LD_LIBRARY_PATH:+:$LD_LIBRARY_PATH}"
            export LD_LIBRARY_PATH
            exec "$here/shell/moonshell" "$here/games/"{{Quoted(gameName)}} "$@"

            """;
        File.WriteAllText(file, script.ReplaceLineEndings("\n"));
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
    }

    private static void CopySystemLibraries(string shellCopy, List<string> warnings)
    {
        var folders = (Environment.GetEnvironmentVariable("LD_LIBRARY_PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Concat(["/lib/x86_64-linux-gnu", "/usr/lib/x86_64-linux-gnu", "/usr/local/lib", "/usr/lib64", "/lib64", "/usr/lib", "/lib"]);
        foreach (var (library, required) in SystemLibraries)
        {
            string? found = folders.Select(f => Path.Combine(f, library)).FirstOrDefault(File.Exists);
            if (found is null)
            {
                string where = "the system's library folders";
                if (required)
                    throw new IOException($"{library} was not found in {where}; install it (scripts/deps.sh) to export");
                warnings.Add($"{library} was not found in {where}; the player's system must have it");
                continue;
            }
            // Copied under the name the loader asks for, from the file a link leads to.
            File.Copy(found, Path.Combine(shellCopy, library));
        }
    }

    private static void CopyFonts(string fonts, List<string> warnings)
    {
        Directory.CreateDirectory(fonts);
        var problems = new List<string>();
        var files = FontLocator.Resolve(configured: null, environmentValue: null, FontLocator.DefaultSearchFolders(), problems)
            .Concat(FontLocator.ResolveNamed(problems).Select(n => n.File));
        foreach (string file in files.Distinct(StringComparer.Ordinal))
            File.Copy(file, Path.Combine(fonts, Path.GetFileName(file)), overwrite: true);
        warnings.AddRange(problems.Select(p => p + "; the export draws without it"));
    }

    private static void CopyFolder(string from, string to, Func<string, bool> include)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(from, file).Replace(Path.DirectorySeparatorChar, '/');
            if (!include(relative))
                continue;
            string target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
            // Copies keep the program's and the libraries' execute bits.
            File.SetUnixFileMode(target, File.GetUnixFileMode(file));
        }
        Directory.CreateDirectory(to);
    }

    private static int Wrong(string message)
    {
        Console.Error.WriteLine(message);
        Console.Error.WriteLine(Usage);
        return 2;
    }

    private static int Refuse(string message)
    {
        Console.Error.WriteLine($"export: error: {message}");
        return 1;
    }
}

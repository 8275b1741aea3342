using Moonshell.Engine;

namespace Moonshell.Desktop.Text;

/// <summary>Finds the font files the text renderer uses, in fallback order: set explicitly, from the environment, or found on the system.</summary>
public static class FontLocator
{
    /// <summary>The environment variable that lists font files in fallback order, separated by ':'.</summary>
    public const string EnvironmentVariable = "MOONSHELL_FONTS";

    /// <summary>The file names searched for when nothing is set: a Latin font first, then one with Chinese glyphs.</summary>
    public static readonly IReadOnlyList<string> DefaultFileNames = ["DejaVuSans.ttf", "DroidSansFallbackFull.ttf"];

    /// <summary>The file names of the fonts text asks for by name (<see cref="FontNames"/>), searched for as the default ones are.</summary>
    public static readonly IReadOnlyList<(string Name, string FileName)> NamedFileNames = [(FontNames.Mono, "DejaVuSansMono.ttf")];

    /// <summary>The folder beside the program where an export puts the fonts it draws with.</summary>
    public const string BundledFontsFolder = "fonts";

    /// <summary>Returns the folders searched for the default fonts, most specific first.</summary>
    public static IReadOnlyList<string> DefaultSearchFolders()
    {
        // An exported game carries its fonts beside the program, so they come first.
        var folders = new List<string> { Path.Combine(AppContext.BaseDirectory, BundledFontsFolder) };
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string? dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(dataHome))
            folders.Add(Path.Combine(dataHome, "fonts"));
        if (home.Length > 0)
        {
            folders.Add(Path.Combine(home, ".local", "share", "fonts"));
            folders.Add(Path.Combine(home, ".fonts"));
        }
        folders.Add("/usr/local/share/fonts");
        folders.Add("/usr/share/fonts");
        return folders;
    }

    /// <summary>Resolves the font list: <paramref name="configured"/> when given, else the environment variable, else a search.</summary>
    /// <param name="configured">Font files set by the caller, in fallback order; null to look further.</param>
    /// <param name="environmentValue">The value of <see cref="EnvironmentVariable"/>; null or empty to search.</param>
    /// <param name="searchFolders">Folders searched recursively for <see cref="DefaultFileNames"/>.</param>
    /// <param name="problems">Receives one line per set file that cannot be used and per default font not found.</param>
    public static IReadOnlyList<string> Resolve(IReadOnlyList<string>? configured, string? environmentValue,
        IReadOnlyList<string> searchFolders, ICollection<string>? problems = null)
    {
        IReadOnlyList<string>? given = configured;
        string source = "the font setting";
        if (given is null && !string.IsNullOrWhiteSpace(environmentValue))
        {
            given = environmentValue.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            source = EnvironmentVariable;
        }
        if (given is not null)
        {
            var usable = new List<string>();
            foreach (string file in given)
            {
                string? problem = CheckFile(file);
                if (problem is null)
                    usable.Add(Path.GetFullPath(file));
                else
                    problems?.Add($"{source}: {problem}");
            }
            if (usable.Count > 0)
                return usable;
            problems?.Add($"{source}: no usable font file; searching the system fonts instead");
        }

        var found = new List<string>();
        foreach (string name in DefaultFileNames)
        {
            string? path = Search(name, searchFolders);
            if (path is null)
                problems?.Add($"font {name} was not found under {string.Join(", ", searchFolders)}");
            else
                found.Add(path);
        }
        return found;
    }

    /// <summary>Resolves the font list from <paramref name="configured"/>, the process environment and the default folders.</summary>
    public static IReadOnlyList<string> Resolve(IReadOnlyList<string>? configured = null, ICollection<string>? problems = null) =>
        Resolve(configured, Environment.GetEnvironmentVariable(EnvironmentVariable), DefaultSearchFolders(), problems);

    /// <summary>Finds the named fonts' files in <paramref name="searchFolders"/> (default: the system font folders); a font not found is a line in <paramref name="problems"/>, and its text draws with the default fonts.</summary>
    public static IReadOnlyList<(string Name, string File)> ResolveNamed(ICollection<string>? problems = null, IReadOnlyList<string>? searchFolders = null)
    {
        searchFolders ??= DefaultSearchFolders();
        var found = new List<(string, string)>();
        foreach (var (name, fileName) in NamedFileNames)
        {
            if (Search(fileName, searchFolders) is { } path)
                found.Add((name, path));
            else
                problems?.Add($"font {fileName} (for \"{name}\" text) was not found under {string.Join(", ", searchFolders)}; that text draws with the default fonts");
        }
        return found;
    }

    // Says why a font file cannot be used, or returns null when it can.
    private static string? CheckFile(string file)
    {
        if (string.IsNullOrWhiteSpace(file))
            return "an empty font path";
        string ext = Path.GetExtension(file).ToLowerInvariant();
        if (ext is ".ttc" or ".otc")
            return $"'{file}' is a font collection, which the window cannot load; give a .ttf or .otf file";
        if (ext is not (".ttf" or ".otf"))
            return $"'{file}' is not a .ttf or .otf font file";
        if (!File.Exists(file))
            return $"font file '{file}' does not exist";
        return null;
    }

    private static string? Search(string fileName, IReadOnlyList<string> folders)
    {
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseSensitive };
        foreach (string folder in folders)
        {
            if (!Directory.Exists(folder))
                continue;
            string? hit = Directory.EnumerateFiles(folder, fileName, options).Order(StringComparer.Ordinal).FirstOrDefault();
            if (hit is not null)
                return hit;
        }
        return null;
    }
}

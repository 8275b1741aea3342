using System.Text;
using System.Text.RegularExpressions;
using Moonshell.Desktop.Launch;
using Xunit;

namespace Moonshell.EndToEnd.Tests.docs;

/// <summary>The README, the docs and the usage text agree with each other and with the repository's files.</summary>
public partial class DocumentationTests
{
    // Folders the build and the tools write, whose files are not the repository's documentation.
    private static readonly string[] SkippedFolders = ["bin", "obj", "build", ".git", "node_modules"];

    [Fact]
    public void The_README_lists_every_option_of_the_usage_text_once_and_no_other()
    {
        var usage = UsageOptions(LaunchOptions.Usage);
        var rows = ReadmeOptionRows(File.ReadAllText(Path.Combine(Repository.Root, "README.md")));

        Assert.NotEmpty(usage);
        var repeated = rows.GroupBy(r => r.Name).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(repeated.Count == 0, "the README's option table lists these options more than once: " + string.Join(", ", repeated));
        var missing = usage.Keys.Except(rows.Select(r => r.Name)).ToList();
        Assert.True(missing.Count == 0, "the README's option table lacks these options of moonshell --help: " + string.Join(", ", missing));
        var unknown = rows.Select(r => r.Name).Except(usage.Keys).ToList();
        Assert.True(unknown.Count == 0, "the README's option table names options moonshell --help does not have: " + string.Join(", ", unknown));
        // An option shown with a value in one place and without one in the other would be read wrongly.
        foreach (var row in rows)
            Assert.True(usage[row.Name] == row.TakesValue, $"{row.Name} takes a value in {(row.TakesValue ? "the README" : "moonshell --help")} only");
    }

    [Fact]
    public void Every_relative_link_in_the_docs_names_a_file_and_heading_that_exist()
    {
        var faults = new List<string>();
        foreach (string file in MarkdownFiles(Repository.Root))
        {
            string text = File.ReadAllText(file);
            string shown = Path.GetRelativePath(Repository.Root, file);
            foreach (Match link in LinkPattern().Matches(CodePattern().Replace(text, "")))
            {
                string target = link.Groups["path"].Value, anchor = link.Groups["anchor"].Value;
                if (target.Contains("://") || target.StartsWith("mailto:", StringComparison.Ordinal))
                    continue;
                string path = target.Length == 0 ? file : Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, target));
                if (!File.Exists(path) && !Directory.Exists(path))
                    faults.Add($"{shown}: ({target}) names no file");
                else if (anchor.Length > 0 && path.EndsWith(".md", StringComparison.Ordinal) && !HeadingAnchors(File.ReadAllText(path)).Contains(anchor))
                    faults.Add($"{shown}: ({target}#{anchor}) names no heading of {Path.GetFileName(path)}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_architecture_table_names_files_that_exist()
    {
        string text = File.ReadAllText(Path.Combine(Repository.Root, "docs", "architecture.md"));
        int start = text.IndexOf("## Where each rule lives", StringComparison.Ordinal);
        Assert.True(start >= 0, "docs/architecture.md has no section \"Where each rule lives\"");
        var topFolders = Directory.GetFileSystemEntries(Repository.Root).Select(Path.GetFileName).ToHashSet();
        var faults = new List<string>();
        int rows = 0;
        foreach (string line in text[start..].Split('\n').Where(l => l.StartsWith('|')))
        {
            rows++;
            string? folder = null;   // a bare file name is in the folder of the path before it in its row
            foreach (Match code in Regex.Matches(line, "`([^`]+)`"))
            {
                string name = code.Groups[1].Value;
                if (!Regex.IsMatch(name, @"^[\w./-]+(\.(cs|c|h|md|lua|sh)|/)$"))
                    continue;
                string path;
                if (name.Contains('/'))
                {
                    // Paths are under src/Moonshell.* unless they start with a top folder of the repository.
                    path = topFolders.Contains(name.Split('/')[0]) ? name : "src/Moonshell." + name;
                    folder = Path.GetDirectoryName(path.TrimEnd('/'));
                }
                else if (folder is not null)
                    path = Path.Combine(folder, name);
                else
                    continue;
                string full = Path.Combine(Repository.Root, path);
                if (!File.Exists(full) && !Directory.Exists(full))
                    faults.Add($"{name} (read as {path})");
            }
        }
        Assert.True(rows > 10, "the table \"Where each rule lives\" was not found as a table");
        Assert.True(faults.Count == 0, "docs/architecture.md names files that do not exist: " + string.Join(", ", faults));
    }

    /// <summary>Reads the options of the usage text: each "  --name VALUE  what it does" line, with whether it takes a value.</summary>
    private static Dictionary<string, bool> UsageOptions(string usage)
    {
        var options = new Dictionary<string, bool>();
        foreach (Match m in Regex.Matches(usage, @"^ {2}(?:-h, )?(?<name>--[a-z-]+)(?<value> [A-Z][^ ]*)?(?= |$)", RegexOptions.Multiline))
            options[m.Groups["name"].Value] = m.Groups["value"].Success;
        return options;
    }

    /// <summary>Reads the rows of the README's option tables: a first cell of options in code, such as "`--size WxH`" or "`-h`, `--help`".</summary>
    private static List<(string Name, bool TakesValue)> ReadmeOptionRows(string readme)
    {
        var rows = new List<(string, bool)>();
        foreach (Match m in Regex.Matches(readme, @"^\| (?<cell>`-[^|]*)\|", RegexOptions.Multiline))
        {
            foreach (Match option in Regex.Matches(m.Groups["cell"].Value, @"`(?<name>--[a-z-]+)(?<value> [^`]+)?`"))
                rows.Add((option.Groups["name"].Value, option.Groups["value"].Success));
        }
        return rows;
    }

    /// <summary>Gives the anchors a Markdown viewer makes of a file's headings: lower case, punctuation dropped, spaces as hyphens, repeats numbered.</summary>
    private static HashSet<string> HeadingAnchors(string markdown)
    {
        var anchors = new HashSet<string>();
        foreach (Match heading in Regex.Matches(CodeBlockPattern().Replace(markdown, ""), @"^#{1,6} +(.+?) *$", RegexOptions.Multiline))
        {
            var slug = new StringBuilder();
            foreach (char c in heading.Groups[1].Value.ToLowerInvariant())
            {
                if (char.IsLetterOrDigit(c) || c is '-' or '_')
                    slug.Append(c);
                else if (c == ' ')
                    slug.Append('-');
            }
            string anchor = slug.ToString();
            for (int n = 1; !anchors.Add(anchor); n++)
                anchor = $"{slug}-{n}";
        }
        return anchors;
    }

    private static IEnumerable<string> MarkdownFiles(string folder)
    {
        foreach (string file in Directory.EnumerateFiles(folder, "*.md"))
            yield return file;
        foreach (string sub in Directory.EnumerateDirectories(folder))
        {
            if (SkippedFolders.Contains(Path.GetFileName(sub)))
                continue;
            foreach (string file in MarkdownFiles(sub))
                yield return file;
        }
    }

    // A Markdown link: [text](path#anchor), the path possibly empty (a heading of the same file).
    [GeneratedRegex(@"\]\((?<path>[^)#\s]*)(?:#(?<anchor>[^)\s]*))?\)")]
    private static partial Regex LinkPattern();

    // Code spans and fenced blocks, whose brackets are not links.
    [GeneratedRegex(@"```.*?```|`[^`\n]*`", RegexOptions.Singleline)]
    private static partial Regex CodePattern();

    [GeneratedRegex(@"^```.*?^```", RegexOptions.Singleline | RegexOptions.Multiline)]
    private static partial Regex CodeBlockPattern();
}

/*
 * Generates both texts in memory and compares them with the files under the repository root, so a
 * run touches only the files that differ. The exit code is 2 for a wrong root, and 1 when --check
 * finds a stale file.
 */
using Moonshell.LuaApi;

// Regenerates the Lua API reference and annotations; with --check, only reports whether they are current.
bool check = args.Contains("--check");
string root = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? Directory.GetCurrentDirectory();
if (!File.Exists(Path.Combine(root, "Moonshell.sln")))
{
    Console.Error.WriteLine($"lua-api: '{Path.GetFullPath(root)}' is not the repository root (no Moonshell.sln); give the root as the argument.");
    return 2;
}

var (markdown, annotations) = LuaApiGenerator.GenerateForShell();
int stale = 0;
foreach (var (path, text) in new[] { (LuaApiGenerator.MarkdownPath, markdown), (LuaApiGenerator.AnnotationsPath, annotations) })
{
    string full = Path.Combine(root, path);
    // A missing file counts as different, and the comparison is exact, down to line endings.
    bool same = File.Exists(full) && File.ReadAllText(full) == text;
    if (check)
    {
        if (!same)
        {
            Console.Error.WriteLine($"lua-api: {path} is out of date; run {LuaApiGenerator.Command}");
            stale++;
        }
        continue;
    }
    if (!same)
    {
        File.WriteAllText(full, text);
        Console.WriteLine($"lua-api: wrote {path}");
    }
}
// Only --check raises the count, so a run that writes files returns 0.
return stale == 0 ? 0 : 1;

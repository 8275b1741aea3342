using System.Text.RegularExpressions;

namespace Moonshell.Engine.Tests.Hosting;

/// <summary>The engine's core folders name no feature; every other folder is a module in a namespace of its own, composed in one place.</summary>
/// <remarks>Reads the engine's sources, so a feature named from the core fails here even where it would compile.</remarks>
public sealed class EngineCoreTests
{
    // The core: what every engine is, whatever features it is made with.
    private static readonly string[] CoreFolders =
        ["Content", "Events", "Gui", "Hosting", "Input", "Logging", "Math", "Objects", "Rendering", "Routines", "Scenes", "Settings", "Timing"];

    // The composition, the one folder that names the modules.
    private const string CompositionFolder = "Modules";

    [Fact]
    public void Every_folder_outside_the_core_is_a_composed_module_in_its_own_namespace()
    {
        var composed = GameEngine.Modules.Select(m => m.GetType().Namespace).ToHashSet();
        foreach (var folder in FeatureFolders())
        {
            string ns = "Moonshell.Engine." + folder;
            foreach (var file in Sources(folder))
                Assert.True(Regex.IsMatch(File.ReadAllText(file), $@"^namespace {Regex.Escape(ns)};", RegexOptions.Multiline), $"{Relative(file)} is not in the namespace {ns}");
            Assert.True(composed.Contains(ns), $"no module of {ns} is in the composition ({CompositionFolder}/StandardModules.cs)");
        }
    }

    [Fact]
    public void The_core_names_no_feature_namespace()
    {
        var features = FeatureFolders();
        Assert.Contains("UI", features);
        string names = string.Join("|", features.Select(Regex.Escape));
        // A using line or a qualified name ("Moonshell.Engine.UI.", "global::..."), or, from inside the
        // engine's namespace, a name qualified by the feature's namespace alone ("UI.UiSystem").
        var reference = new Regex($@"\bMoonshell\.Engine\.({names})\b|(?<![\w.])({names})\.[A-Z]");
        var found = new List<string>();
        foreach (var file in CoreFolders.SelectMany(Sources).Concat(Directory.GetFiles(EngineSource(), "*.cs")))
        {
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                string code = StripComment(lines[i]);
                if (reference.Match(code) is { Success: true } m)
                    found.Add($"{Relative(file)}:{i + 1}: {m.Value}");
            }
        }
        Assert.True(found.Count == 0, "the core names a feature:\n" + string.Join("\n", found));
    }

    private static string[] FeatureFolders() =>
        Directory.GetDirectories(EngineSource())
            .Select(Path.GetFileName)
            .OfType<string>()
            .Where(d => d is not ("bin" or "obj" or CompositionFolder) && !CoreFolders.Contains(d))
            .Order(StringComparer.Ordinal)
            .ToArray();

    private static IEnumerable<string> Sources(string folder) =>
        Directory.GetFiles(Path.Combine(EngineSource(), folder), "*.cs", SearchOption.AllDirectories);

    // Text in string literals counts; the comment after "//" does not (doc comments may name a feature).
    private static string StripComment(string line)
    {
        int at = line.IndexOf("//", StringComparison.Ordinal);
        return at < 0 ? line : line[..at];
    }

    private static string Relative(string file) => Path.GetRelativePath(EngineSource(), file);

    private static string EngineSource() => Path.Combine(Repository.Root, "src", "Moonshell.Engine");
}

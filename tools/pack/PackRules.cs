using System.Text.Json;
using Moonshell.Engine;
using Moonshell.Engine.Content;

namespace Moonshell.Pack;

/// <summary>How the files under one path are grouped into bundles.</summary>
public enum PackMode
{
    /// <summary>The path and everything below it form one bundle named after the path.</summary>
    Folder,
    /// <summary>Every file below the path forms a bundle of its own, named after the file.</summary>
    File,
    /// <summary>Everything below the path goes into the bundle the rule names.</summary>
    Named,
}

/// <summary>One rule of the rules file.</summary>
/// <param name="Index">The rule's position in the file, from 1.</param>
/// <param name="Path">An asset path (folder or file) relative to Assets/AssetsPackage; "" for all of it.</param>
public sealed record PackRule(int Index, string Path, PackMode Mode, string? Name, string Suffix, string Variant);

/// <summary>The rules file (bundles.json at the content folder's root) that says which files form which bundle.</summary>
public sealed class PackRules
{
    /// <summary>The rules file's name.</summary>
    public const string FileName = "bundles.json";

    /// <summary>The suffix content bundles get unless the rules file says otherwise.</summary>
    public const string DefaultSuffix = BundleLayout.BundleSuffix;

    private PackRules(IReadOnlyList<PackRule> rules, IReadOnlyList<string> sortingLayers)
    {
        Rules = rules;
        SortingLayers = sortingLayers;
    }

    /// <summary>Gets the rules in file order.</summary>
    public IReadOnlyList<PackRule> Rules { get; }

    /// <summary>Gets the game's sorting layers, back to front, as the file lists them (empty when it lists none).</summary>
    public IReadOnlyList<string> SortingLayers { get; }

    /// <summary>Reads a rules file; throws <see cref="PackException"/> naming the file when it is missing or malformed.</summary>
    public static PackRules Load(string path)
    {
        if (!System.IO.File.Exists(path))
            throw new PackException(path, "the rules file is missing; it lists which folders form which bundle");
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(System.IO.File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new PackException(path, $"not valid JSON: {e.Message}", e);
        }
        using (document)
            return Read(document.RootElement, path);
    }

    private static PackRules Read(JsonElement root, string file)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("bundles", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new PackException(file, "needs an object with an array \"bundles\"");
        var suffix = Text(root, "suffix", file, "the file") ?? DefaultSuffix;
        var rules = new List<PackRule>();
        foreach (var item in list.EnumerateArray())
        {
            var index = rules.Count + 1;
            var where = $"rule {index}";
            if (item.ValueKind != JsonValueKind.Object)
                throw new PackException(file, $"{where} must be an object");
            var path = Text(item, "path", file, where) ?? throw new PackException(file, $"{where} needs a \"path\"");
            path = path.Trim('/');
            // "" (after the trim) is the whole package.
            if (path.Length > 0 && ContentNames.Problem(path, BundleLayout.PackageFolder, ContentNameRule.Plain) is { } problem)
                throw new PackException(file, $"{where} path '{path}' must be a plain path below {BundleLayout.PackageFolder}; it {problem}");
            var modeText = Text(item, "mode", file, where) ?? "folder";
            var mode = modeText switch
            {
                "folder" => PackMode.Folder,
                "file" => PackMode.File,
                "named" => PackMode.Named,
                _ => throw new PackException(file, $"{where} mode '{modeText}' is not one of folder, file, named"),
            };
            var name = Text(item, "name", file, where);
            if (mode == PackMode.Named && string.IsNullOrWhiteSpace(name))
                throw new PackException(file, $"{where} has mode named but no \"name\"");
            if (mode != PackMode.Named && name is not null)
                throw new PackException(file, $"{where} gives a \"name\", which only mode named uses");
            if (mode == PackMode.Folder && path.Length == 0)
                throw new PackException(file, $"{where} packs the whole package as a folder bundle, which has no name; use mode named");
            rules.Add(new PackRule(index, path, mode, name, Text(item, "suffix", file, where) ?? suffix, Text(item, "variant", file, where) ?? string.Empty));
        }
        return new PackRules(rules, ReadSortingLayers(root, file));
    }

    // "sortingLayers": the game's layers back to front, as a game project lists them; the manifest carries them.
    private static List<string> ReadSortingLayers(JsonElement root, string file)
    {
        var layers = new List<string>();
        if (!root.TryGetProperty("sortingLayers", out var list))
            return layers;
        if (list.ValueKind != JsonValueKind.Array || list.EnumerateArray().Any(l => l.ValueKind != JsonValueKind.String))
            throw new PackException(file, "\"sortingLayers\" must be an array of layer names, back to front");
        layers.AddRange(list.EnumerateArray().Select(l => l.GetString()!));
        if (layers.Count > 0 && SortingLayer.CheckOrder(layers) is { } problem)
            throw new PackException(file, "\"sortingLayers\": " + problem);
        return layers;
    }

    private static string? Text(JsonElement obj, string member, string file, string where)
    {
        if (!obj.TryGetProperty(member, out var value))
            return null;
        return value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : throw new PackException(file, $"{where} \"{member}\" must be a text");
    }
}

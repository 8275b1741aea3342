using System.Text;
using System.Text.Json;

namespace Moonshell.Engine.Content;

/// <summary>The index of a set of bundles built together: names, content hashes, dependencies and variants.</summary>
/// <remarks>
/// Stored as the entry "AssetBundleManifest" of the manifest bundle, as JSON:
/// <code>
/// {
///   "format": 1,
///   "hash": "sha256-128",
///   "version": "1.2.0",
///   "bundles": [
///     {"name": "ui.assetbundle", "hash": "&lt;32 hex digits&gt;", "dependencies": ["common.assetbundle"], "variant": "", "size": 5120}
///   ],
///   "sortingLayers": ["tiled", "Default", "Front"]
/// }
/// </code>
/// A full dependency list is walked when it is asked for, in time linear in the dependencies it
/// reaches: lists made up front for every bundle would grow with the square of a long chain. A dependency the manifest
/// does not list as a bundle stays in the lists (its load fails later, where it can be reported).
/// "sortingLayers" (written only when the game lists its layers) is the game's sorting layers, back to
/// front, as <see cref="SortingLayer.SetOrder"/> takes them. "version" (written only when the game names one)
/// is the content's version, major.minor.patch, which content updates compare; "size" is the bundle file's
/// length in bytes (absent in manifests written before sizes were listed).
/// </remarks>
public sealed class AssetBundleManifest : Asset
{
    /// <summary>The format number written and understood.</summary>
    public const int FormatVersion = 1;

    /// <summary>The name of the hash written: the first 16 bytes of the SHA-256 of the bundle file.</summary>
    public const string HashName = "sha256-128";

    private readonly ManifestEntry[] _entries;
    private readonly Dictionary<string, ManifestEntry> _byName = new(StringComparer.Ordinal);

    /// <summary>Creates a manifest over the given bundles, with the game's sorting layers in drawing order (none: the game lists none); bundle names must be unique and not empty.</summary>
    public AssetBundleManifest(IEnumerable<ManifestEntry> entries, IReadOnlyList<string>? sortingLayers = null, string version = "")
    {
        name = BundleLayout.ManifestAssetName;
        Version = version;
        if (sortingLayers is { Count: > 0 } && SortingLayer.CheckOrder(sortingLayers) is { } problem)
            throw new FormatException("the manifest's \"sortingLayers\": " + problem);
        SortingLayers = sortingLayers?.ToArray() ?? [];
        _entries = entries.ToArray();
        foreach (var entry in _entries)
        {
            if (string.IsNullOrEmpty(entry.Name))
                throw new FormatException("a manifest bundle has an empty name");
            if (!_byName.TryAdd(entry.Name, entry))
                throw new FormatException($"the manifest lists bundle '{entry.Name}' twice");
        }
    }

    /// <summary>Gets the game's sorting layers, back to front; empty when the game lists none.</summary>
    public IReadOnlyList<string> SortingLayers { get; }

    /// <summary>Gets the content's version (major.minor.patch), "" when the game names none.</summary>
    public string Version { get; }

    /// <summary>Gets the number of bundles listed.</summary>
    public int Count => _entries.Length;

    /// <summary>Returns all bundle names in manifest order.</summary>
    public string[] GetAllAssetBundles() => Array.ConvertAll(_entries, e => e.Name);

    /// <summary>Returns the names of the bundles that have a variant, in manifest order.</summary>
    public string[] GetAllAssetBundlesWithVariant() => _entries.Where(e => e.Variant.Length > 0).Select(e => e.Name).ToArray();

    /// <summary>Returns every bundle the named one needs, directly or not, dependencies first; empty for an unknown name.</summary>
    public string[] GetAllDependencies(string assetBundleName) =>
        _byName.ContainsKey(assetBundleName) ? ComputeClosure(assetBundleName) : [];

    /// <summary>Returns the bundles the named one needs directly, as listed; empty for an unknown name.</summary>
    public string[] GetDirectDependencies(string assetBundleName) =>
        _byName.TryGetValue(assetBundleName, out var entry) ? entry.Dependencies.ToArray() : [];

    /// <summary>Returns the bundle's content hash, all zero for an unknown name.</summary>
    public ContentHash GetAssetBundleHash(string assetBundleName) =>
        _byName.TryGetValue(assetBundleName, out var entry) ? entry.Hash : default;

    /// <summary>Returns the bundle's variant, "" for none or an unknown name.</summary>
    public string GetAssetBundleVariant(string assetBundleName) =>
        _byName.TryGetValue(assetBundleName, out var entry) ? entry.Variant : string.Empty;

    /// <summary>Returns the listed bundles in manifest order.</summary>
    public IReadOnlyList<ManifestEntry> Entries => _entries;

    // Depth first, dependencies of a dependency before it; a cycle in a hand-made manifest ends where it
    // meets a bundle already on the path, and the bundle itself is never in its own list.
    private string[] ComputeClosure(string root)
    {
        var result = new List<string>();
        var visited = new HashSet<string>(StringComparer.Ordinal) { root };
        var stack = new Stack<(string Name, int Next)>();
        stack.Push((root, 0));
        while (stack.Count > 0)
        {
            var (current, next) = stack.Pop();
            var deps = _byName.TryGetValue(current, out var entry) ? entry.Dependencies : [];
            if (next < deps.Count)
            {
                stack.Push((current, next + 1));
                var dep = deps[next];
                if (visited.Add(dep))
                    stack.Push((dep, 0));
            }
            else if (current != root)
            {
                result.Add(current);
            }
        }
        return result.ToArray();
    }

    /// <summary>Reads the manifest out of a manifest bundle's file bytes, opening no bundle object.</summary>
    /// <exception cref="AssetBundleException">The bytes are not a readable bundle, or it has no manifest entry.</exception>
    /// <exception cref="FormatException">The manifest entry is not a valid manifest.</exception>
    public static AssetBundleManifest FromBundleBytes(byte[] data)
    {
        var archive = BundleArchive.Open(data, data.Length, BundleLayout.ManifestBundleName, AssetBundle.MaxContentBytes);
        byte[] entry = archive.Read(BundleLayout.ManifestAssetName)
            ?? throw new AssetBundleException(BundleLayout.ManifestBundleName, BundleLayout.ManifestAssetName, "the manifest bundle has no manifest entry");
        return Parse(TextAsset.DecodeUtf8(entry));
    }

    /// <summary>Writes the manifest as its JSON text.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", FormatVersion);
            writer.WriteString("hash", HashName);
            if (Version.Length > 0)
                writer.WriteString("version", Version);
            writer.WriteStartArray("bundles");
            foreach (var entry in _entries)
            {
                writer.WriteStartObject();
                writer.WriteString("name", entry.Name);
                writer.WriteString("hash", entry.Hash.ToString());
                writer.WriteStartArray("dependencies");
                foreach (var dep in entry.Dependencies)
                    writer.WriteStringValue(dep);
                writer.WriteEndArray();
                writer.WriteString("variant", entry.Variant);
                if (entry.Size > 0)
                    writer.WriteNumber("size", entry.Size);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            if (SortingLayers.Count > 0)
            {
                writer.WriteStartArray("sortingLayers");
                foreach (var layer in SortingLayers)
                    writer.WriteStringValue(layer);
                writer.WriteEndArray();
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    /// <summary>Reads a manifest from its JSON text.</summary>
    /// <exception cref="FormatException">The text is not a valid manifest; the message says what is wrong.</exception>
    public static AssetBundleManifest Parse(string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            // ArgumentException: text that is not valid UTF-16 (a lone surrogate) cannot be read as JSON.
            throw new FormatException($"the manifest is not valid JSON: {e.Message}", e);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Array)
                throw new FormatException("the manifest needs an array \"bundles\"");
            if (root.TryGetProperty("format", out var format) && (!format.TryGetInt32(out var version) || version != FormatVersion))
                throw new FormatException($"the manifest format {format} is not {FormatVersion}");
            var entries = new List<ManifestEntry>();
            foreach (var item in bundles.EnumerateArray())
                entries.Add(ReadEntry(item, entries.Count));
            string contentVersion = string.Empty;
            if (root.TryGetProperty("version", out var versionText))
                contentVersion = versionText.ValueKind == JsonValueKind.String ? versionText.GetString()! : throw new FormatException("the manifest's \"version\" must be a text");
            return new AssetBundleManifest(entries, ReadSortingLayers(root), contentVersion);
        }
    }

    // Where bundle names are joined to, as the errors say it.
    private const string BundleFolder = "the bundle folder";

    private static List<string>? ReadSortingLayers(JsonElement root)
    {
        if (!root.TryGetProperty("sortingLayers", out var list))
            return null;
        const string wrong = "the manifest's \"sortingLayers\" must be an array of texts";
        if (list.ValueKind != JsonValueKind.Array)
            throw new FormatException(wrong);
        var layers = new List<string>();
        foreach (var layer in list.EnumerateArray())
            layers.Add(layer.ValueKind == JsonValueKind.String ? layer.GetString()! : throw new FormatException(wrong));
        return layers;
    }

    private static ManifestEntry ReadEntry(JsonElement item, int index)
    {
        string Text(string member, bool required)
        {
            if (item.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.String)
                return v.GetString()!;
            if (required || item.TryGetProperty(member, out _))
                throw new FormatException($"manifest bundle {index} needs a text \"{member}\"");
            return string.Empty;
        }
        if (item.ValueKind != JsonValueKind.Object)
            throw new FormatException($"manifest bundle {index} must be an object");
        var name = Text("name", required: true);
        if (ContentNames.Problem(name, BundleFolder) is { } problem)
            throw new FormatException($"{BundleLayout.ManifestAssetName}: bundle {index} is named '{name}', which {problem}");
        var hashText = Text("hash", required: true);
        if (!ContentHash.TryParse(hashText, out var hash))
            throw new FormatException($"manifest bundle '{name}' has hash '{hashText}', not 32 hexadecimal digits");
        var deps = new List<string>();
        if (item.TryGetProperty("dependencies", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array)
                throw new FormatException($"manifest bundle '{name}' \"dependencies\" must be an array of texts");
            foreach (var dep in list.EnumerateArray())
            {
                if (dep.ValueKind != JsonValueKind.String)
                    throw new FormatException($"manifest bundle '{name}' \"dependencies\" must be an array of texts");
                string depName = dep.GetString()!;
                if (ContentNames.Problem(depName, BundleFolder) is { } depProblem)
                    throw new FormatException($"{BundleLayout.ManifestAssetName}: bundle '{name}' lists the dependency '{depName}', which {depProblem}");
                deps.Add(depName);
            }
        }
        long size = 0;
        if (item.TryGetProperty("size", out var sizeValue) && (!sizeValue.TryGetInt64(out size) || size < 0))
            throw new FormatException($"manifest bundle '{name}' has \"size\" {sizeValue}, not a whole number of bytes");
        return new ManifestEntry(name, hash, deps, Text("variant", required: false), size);
    }
}

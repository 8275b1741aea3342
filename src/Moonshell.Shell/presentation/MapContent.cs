using Moonshell.Engine;
using Moonshell.Engine.Content;

namespace Moonshell.Shell.Presentation;

/// <summary>The files a map's tilesets name (sheet images, tile images, tilesets stored in their own file), found among a game's content.</summary>
/// <remarks>
/// The editor writes those paths relative to the map or tileset file, often with "../" parts or a
/// drive. They are found by one rule, <see cref="Find"/>: the asset whose path ends with the most
/// trailing parts of the written path, the file name at least. A run looks among the assets the
/// bundle manager holds loaded; the packer among the files it packs.
/// </remarks>
public abstract class MapContent
{
    private Dictionary<string, List<string>>? _byFileName;

    /// <summary>Gets the asset paths there are to choose from.</summary>
    protected abstract IEnumerable<string> AssetPaths { get; }

    /// <summary>Returns the pixel size of the image at an asset path, or null when it is no image.</summary>
    public abstract (int Width, int Height)? ImageSize(string assetPath);

    /// <summary>Returns the image at an asset path as a sprite over its whole texture, or null when the content cannot give one (the packer's check).</summary>
    public abstract Sprite? Image(string assetPath);

    /// <summary>Returns the text of the file at an asset path, or null when it is not text.</summary>
    public abstract string? Text(string assetPath);

    /// <summary>Finds the asset a path written in a map names; null when none ends with its file name.</summary>
    /// <exception cref="MapFormatException">Several assets match equally well; the message lists them.</exception>
    public string? Find(string written)
    {
        string[] parts = Parts(written);
        if (parts.Length == 0)
            return null;
        _byFileName ??= Index();
        if (!_byFileName.TryGetValue(parts[^1], out List<string>? candidates))
            return null;
        int best = 0;
        var bestPaths = new List<string>();
        foreach (string path in candidates)
        {
            string[] own = path.Split('/');
            int k = 0;
            while (k < parts.Length && k < own.Length && own[^(k + 1)] == parts[^(k + 1)])
                k++;
            if (k > best)
            {
                best = k;
                bestPaths.Clear();
            }
            if (k == best)
                bestPaths.Add(path);
        }
        if (bestPaths.Count > 1)
            throw new MapFormatException($"\"{written}\" matches {string.Join(", ", bestPaths.Order(StringComparer.Ordinal))} equally well; give the files different names or folders");
        return bestPaths.Count == 1 ? bestPaths[0] : null;
    }

    /// <summary>Returns the parts of a written path that can name content: "\" read as "/", a drive, "." and leading ".." dropped.</summary>
    public static string[] Parts(string written)
    {
        var parts = new List<string>();
        foreach (string part in written.Replace('\\', '/').Split('/'))
        {
            if (part.Length == 0 || part == "." || (part.Length == 2 && part[1] == ':'))
                continue;
            if (part == "..")
            {
                if (parts.Count > 0)
                    parts.RemoveAt(parts.Count - 1);
                continue;
            }
            parts.Add(part);
        }
        return parts.ToArray();
    }

    private Dictionary<string, List<string>> Index()
    {
        var index = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (string path in AssetPaths)
        {
            string name = path[(path.LastIndexOf('/') + 1)..];
            // A Lua file is packed under the name the script loader asks for; it is found by the name the author gave it.
            if (name.EndsWith(".lua.bytes", StringComparison.Ordinal))
                name = name[..^".bytes".Length];
            if (!index.TryGetValue(name, out List<string>? list))
                index[name] = list = new List<string>();
            list.Add(path);
        }
        return index;
    }

    /// <summary>Returns the content of the assets a bundle manager holds loaded.</summary>
    public static MapContent Loaded(IReadOnlyDictionary<string, Asset?> assets) => new LoadedAssets(assets);

    private sealed class LoadedAssets(IReadOnlyDictionary<string, Asset?> assets) : MapContent
    {
        protected override IEnumerable<string> AssetPaths => assets.Keys;

        public override (int Width, int Height)? ImageSize(string assetPath) =>
            Image(assetPath) is { } sprite ? (sprite.texture.width, sprite.texture.height) : null;

        public override Sprite? Image(string assetPath) => assets.GetValueOrDefault(assetPath) switch
        {
            Sprite sprite => sprite,
            Texture2D texture => Sprite.Create(texture),
            _ => null,
        };

        public override string? Text(string assetPath) => (assets.GetValueOrDefault(assetPath) as TextAsset)?.text;
    }
}

using System.Text.Json;

namespace Moonshell.Engine.Content;

/// <summary>Finds references to other assets in the JSON of scenes, templates, atlases and materials.</summary>
/// <remarks>A reference is a JSON object with a text member "asset" holding an asset path: {"asset": "Sprites/hero.png"};
/// a sprite of an atlas adds the sprite's name: {"asset": "Atlas/stars.spriteatlas", "sprite": "star"}.
/// A sprite atlas may also name its texture as a plain text relative to the atlas's own folder.</remarks>
public static class AssetReferences
{
    /// <summary>The member that marks an object as a reference to an asset.</summary>
    public const string AssetMember = "asset";

    /// <summary>The member of a reference that names a sprite of the atlas it refers to.</summary>
    public const string SpriteMember = "sprite";

    /// <summary>Returns the asset path and sprite name (null for a whole asset) of a well-formed reference, or null when the element is not one.</summary>
    /// <remarks>Well-formed: a text "asset" and, optionally, a text "sprite", and no other member.</remarks>
    public static (string Asset, string? Sprite)? ReadReference(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object)
            return null;
        string? asset = null, sprite = null;
        foreach (var m in element.EnumerateObject())
        {
            if (m.Value.ValueKind != JsonValueKind.String)
                return null;
            if (m.Name == AssetMember && asset is null)
                asset = m.Value.GetString();
            else if (m.Name == SpriteMember && sprite is null)
                sprite = m.Value.GetString();
            else
                return null;
        }
        return asset is null ? null : (asset, sprite);
    }

    /// <summary>Returns every atlas sprite reference in a file's JSON with its JSON path ("$.objects[0].components[1].fields.icon"), in document order.</summary>
    /// <exception cref="JsonException">The text is not valid JSON.</exception>
    public static IReadOnlyList<(string Atlas, string Sprite, string Path)> CollectSprites(string json)
    {
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 256 });
        var found = new List<(string, string, string)>();
        WalkSprites(document.RootElement, "$", found);
        return found;
    }

    private static void WalkSprites(JsonElement element, string path, List<(string, string, string)> found)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                if (ReadReference(element) is (var atlas, string sprite))
                {
                    found.Add((atlas, sprite, path));
                    return;
                }
                foreach (var member in element.EnumerateObject())
                    WalkSprites(member.Value, path + "." + member.Name, found);
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in element.EnumerateArray())
                    WalkSprites(item, $"{path}[{i++}]", found);
                break;
        }
    }

    /// <summary>Returns the asset path of a reference object, or null when the element is not one.</summary>
    public static string? GetReference(JsonElement element)
    {
        if (element.ValueKind == JsonValueKind.Object
            && element.TryGetProperty(AssetMember, out var path)
            && path.ValueKind == JsonValueKind.String)
            return path.GetString();
        return null;
    }

    /// <summary>Returns every asset path an asset's JSON refers to, in document order, without repeats.</summary>
    /// <param name="json">The JSON text of the asset.</param>
    /// <param name="assetPath">The asset's own asset path; it decides the kind and the folder of sibling files.</param>
    /// <exception cref="JsonException">The text is not valid JSON.</exception>
    public static IReadOnlyList<string> Collect(string json, string assetPath)
    {
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 256 });
        var found = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (AssetNames.KindOf(assetPath) == AssetKind.SpriteAtlas)
        {
            var texture = SpriteAtlasFormat.TextureAssetPath(document.RootElement, assetPath);
            if (texture is not null && seen.Add(texture))
                found.Add(texture);
        }
        Walk(document.RootElement, found, seen);
        return found;
    }

    private static void Walk(JsonElement element, List<string> found, HashSet<string> seen)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var reference = GetReference(element);
                if (reference is not null && seen.Add(reference))
                    found.Add(reference);
                foreach (var member in element.EnumerateObject())
                    Walk(member.Value, found, seen);
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                    Walk(item, found, seen);
                break;
        }
    }
}

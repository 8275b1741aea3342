using System.Text.Json;

namespace Moonshell.Engine.Content;

/// <summary>Reads the JSON of a sprite atlas file.</summary>
/// <remarks>
/// The format:
/// <code>
/// {
///   "texture": {"asset": "Atlases/ui.png"}   (or a file name beside the atlas: "ui.png"),
///   "pixelsPerUnit": 100,                    (optional, for every sprite)
///   "sprites": [
///     {"name": "button", "rect": {"x": 0, "y": 0, "width": 64, "height": 32},
///      "pivot": {"x": 0.5, "y": 0.5}, "pixelsPerUnit": 100}   (pivot and pixelsPerUnit optional)
///   ]
/// }
/// </code>
/// Rectangles are in texture pixels with the origin at the top left; pivots are fractions of the
/// rectangle with (0, 0) at its bottom left.
/// </remarks>
public static class SpriteAtlasFormat
{
    /// <summary>Returns the asset path of the atlas texture, or null when the atlas names none.</summary>
    /// <exception cref="FormatException">The texture member is neither a reference nor a plain file name.</exception>
    public static string? TextureAssetPath(JsonElement root, string atlasPath)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("texture", out var texture))
            return null;
        if (texture.ValueKind == JsonValueKind.String)
        {
            var file = texture.GetString() ?? string.Empty;
            if (ContentNames.Problem(file, "the atlas's folder", ContentNameRule.Plain) is { } problem)
                throw new FormatException($"atlas texture '{file}' must be a file name beside the atlas; it {problem}");
            return AssetNames.Folder(BundleLayout.ToAssetPath(atlasPath) ?? atlasPath) + file;
        }
        var reference = AssetReferences.GetReference(texture)
            ?? throw new FormatException("atlas \"texture\" must be {\"asset\": \"<asset path>\"} or a file name");
        if (ContentNames.Problem(reference, "the package folder") is { } referenceProblem)
            throw new FormatException($"atlas texture '{reference}' {referenceProblem}");
        return reference;
    }

    /// <summary>Returns the names of the atlas's sprites, without reading its texture (for checks before a load).</summary>
    /// <exception cref="JsonException">The text is not valid JSON.</exception>
    public static IReadOnlySet<string> SpriteNames(string json)
    {
        using var document = JsonDocument.Parse(json);
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (document.RootElement.ValueKind == JsonValueKind.Object
            && document.RootElement.TryGetProperty("sprites", out var list) && list.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in list.EnumerateArray())
                if (item.ValueKind == JsonValueKind.Object && item.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String)
                    names.Add(n.GetString()!);
        }
        return names;
    }

    /// <summary>Builds the atlas from its JSON, taking its texture from the given resolver.</summary>
    /// <param name="json">The atlas JSON.</param>
    /// <param name="entryName">The atlas's in-bundle name.</param>
    /// <param name="resolveTexture">Finds a texture by asset path, or returns null.</param>
    /// <exception cref="FormatException">The JSON does not describe a valid atlas.</exception>
    public static SpriteAtlas Read(string json, string entryName, Func<string, Texture2D?> resolveTexture)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException("an atlas must be a JSON object");
        var texturePath = TextureAssetPath(root, entryName)
            ?? throw new FormatException("the atlas names no \"texture\"");
        var texture = resolveTexture(texturePath)
            ?? throw new FormatException($"the atlas texture '{texturePath}' is in no open bundle");
        var atlasPixelsPerUnit = root.TryGetProperty("pixelsPerUnit", out var ppu) ? Number(ppu, "pixelsPerUnit") : Sprite.DefaultPixelsPerUnit;
        var sprites = new List<Sprite>();
        if (root.TryGetProperty("sprites", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array)
                throw new FormatException("atlas \"sprites\" must be an array");
            foreach (var item in list.EnumerateArray())
                sprites.Add(ReadSprite(item, texture, atlasPixelsPerUnit, sprites.Count));
        }
        try
        {
            return new SpriteAtlas(texture, sprites, AssetNames.DisplayName(entryName));
        }
        catch (ArgumentException e)
        {
            throw new FormatException(e.Message);
        }
    }

    private static Sprite ReadSprite(JsonElement item, Texture2D texture, float atlasPixelsPerUnit, int index)
    {
        if (item.ValueKind != JsonValueKind.Object)
            throw new FormatException($"atlas sprite {index} must be an object");
        var name = item.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : null;
        if (string.IsNullOrEmpty(name))
            throw new FormatException($"atlas sprite {index} has no \"name\"");
        if (!item.TryGetProperty("rect", out var r) || r.ValueKind != JsonValueKind.Object)
            throw new FormatException($"atlas sprite '{name}' has no \"rect\"");
        var rect = new PixelRect(Integer(r, "x", name), Integer(r, "y", name), Integer(r, "width", name), Integer(r, "height", name));
        if (!rect.FitsIn(texture.width, texture.height))
            throw new FormatException($"atlas sprite '{name}' rect {rect} does not fit the {texture.width}x{texture.height} texture");
        var pivot = new Vector2(0.5f, 0.5f);
        if (item.TryGetProperty("pivot", out var p))
            pivot = new Vector2(Number(Member(p, "x", name), "pivot.x"), Number(Member(p, "y", name), "pivot.y"));
        var pixelsPerUnit = item.TryGetProperty("pixelsPerUnit", out var ppu) ? Number(ppu, "pixelsPerUnit") : atlasPixelsPerUnit;
        if (!(pixelsPerUnit > 0))
            throw new FormatException($"atlas sprite '{name}' needs a positive pixelsPerUnit");
        return Sprite.Create(texture, rect, pivot, pixelsPerUnit, name);
    }

    private static JsonElement Member(JsonElement obj, string member, string sprite) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(member, out var value)
            ? value
            : throw new FormatException($"atlas sprite '{sprite}' lacks \"{member}\"");

    private static int Integer(JsonElement obj, string member, string sprite) =>
        Member(obj, member, sprite) is { ValueKind: JsonValueKind.Number } v && v.TryGetInt32(out var i)
            ? i
            : throw new FormatException($"atlas sprite '{sprite}' \"{member}\" must be a whole number");

    private static float Number(JsonElement value, string what) =>
        value.ValueKind == JsonValueKind.Number ? value.GetSingle() : throw new FormatException($"atlas \"{what}\" must be a number");
}

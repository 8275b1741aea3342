using System.Text.Json;

namespace Moonshell.Engine.Content;

/// <summary>Reads the JSON of a material file.</summary>
/// <remarks>
/// The format:
/// <code>
/// {
///   "shader": "Sprites/Default",
///   "ints":     {"_ClippingGroup": 1},
///   "floats":   {"_Saturation": 1.0},
///   "colors":   {"_Color": {"r": 1, "g": 1, "b": 1, "a": 1}},
///   "textures": {"_MainTex": {"asset": "Textures/noise.png"}}
/// }
/// </code>
/// Every member but "shader" is optional; a colour's "a" defaults to 1.
/// </remarks>
public static class MaterialFormat
{
    /// <summary>Builds the material from its JSON, taking textures from the given resolver.</summary>
    /// <exception cref="FormatException">The JSON does not describe a valid material or a texture is in no open bundle.</exception>
    public static Material Read(string json, string entryName, Func<string, Texture2D?> resolveTexture)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException("a material must be a JSON object");
        if (!root.TryGetProperty("shader", out var shader) || shader.ValueKind != JsonValueKind.String || shader.GetString() is not { Length: > 0 } shaderName)
            throw new FormatException("the material names no \"shader\"");
        var material = new Material(shaderName, AssetNames.DisplayName(entryName));
        foreach (var (name, value) in Members(root, "ints"))
        {
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var i))
                throw new FormatException($"material int \"{name}\" must be a whole number");
            material.SetInt(name, i);
        }
        foreach (var (name, value) in Members(root, "floats"))
        {
            if (value.ValueKind != JsonValueKind.Number)
                throw new FormatException($"material float \"{name}\" must be a number");
            material.SetFloat(name, value.GetSingle());
        }
        foreach (var (name, value) in Members(root, "colors"))
            material.SetColor(name, ReadColor(name, value));
        foreach (var (name, value) in Members(root, "textures"))
        {
            var path = AssetReferences.GetReference(value)
                ?? throw new FormatException($"material texture \"{name}\" must be {{\"asset\": \"<asset path>\"}}");
            var texture = resolveTexture(path)
                ?? throw new FormatException($"material texture \"{name}\" '{path}' is in no open bundle");
            material.SetTextureFromPath(name, path, texture);
        }
        return material;
    }

    private static IEnumerable<(string, JsonElement)> Members(JsonElement root, string section)
    {
        if (!root.TryGetProperty(section, out var obj))
            yield break;
        if (obj.ValueKind != JsonValueKind.Object)
            throw new FormatException($"material \"{section}\" must be an object");
        foreach (var member in obj.EnumerateObject())
            yield return (member.Name, member.Value);
    }

    private static Color ReadColor(string name, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object)
            throw new FormatException($"material colour \"{name}\" must be {{\"r\", \"g\", \"b\", \"a\"}}");
        float Channel(string c, float? fallback)
        {
            if (value.TryGetProperty(c, out var v) && v.ValueKind == JsonValueKind.Number)
                return v.GetSingle();
            return fallback ?? throw new FormatException($"material colour \"{name}\" lacks the number \"{c}\"");
        }
        return new Color(Channel("r", null), Channel("g", null), Channel("b", null), Channel("a", 1f));
    }
}

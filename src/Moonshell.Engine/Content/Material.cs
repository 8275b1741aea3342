
namespace Moonshell.Engine.Content;

/// <summary>A shader name with integer, float, colour and texture properties (.mat).</summary>
/// <remarks>Integers and floats share one number per name, as shaders read them: setting either replaces the other.</remarks>
public sealed class Material : Asset
{
    private readonly Dictionary<string, float> _numbers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texturePaths = new(StringComparer.Ordinal);

    /// <summary>Creates a material for the named shader with no properties.</summary>
    public Material(string shader, string name = "")
    {
        this.shader = shader;
        this.name = name;
    }

    /// <summary>Creates a copy of another material with all its property values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        name = source.name;
        renderQueue = source.renderQueue;
        foreach (var (k, v) in source._numbers) _numbers[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        foreach (var (k, v) in source._texturePaths) _texturePaths[k] = v;
    }

    /// <summary>Gets or sets the name of the shader the material draws with.</summary>
    public string shader { get; set; }

    /// <summary>Gets or sets the drawing queue of the material (-1: the shader's own).</summary>
    public int renderQueue { get; set; } = -1;

    /// <summary>Gets whether the material has a property of that name, of any kind.</summary>
    public bool HasProperty(string name) => _numbers.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name);

    /// <summary>Returns an integer property, 0 when absent.</summary>
    public int GetInt(string name) => (int)GetFloat(name);

    /// <summary>Sets an integer property.</summary>
    public void SetInt(string name, int value) => _numbers[name] = value;

    /// <summary>Returns a float property, 0 when absent.</summary>
    public float GetFloat(string name) => _numbers.GetValueOrDefault(name);

    /// <summary>Sets a float property.</summary>
    public void SetFloat(string name, float value) => _numbers[name] = value;

    /// <summary>Returns a colour property as (r, g, b, a), transparent black when absent.</summary>
    public Color GetColor(string name) => _colors.GetValueOrDefault(name);

    /// <summary>Sets a colour property given as (r, g, b, a).</summary>
    public void SetColor(string name, Color value) => _colors[name] = value;

    /// <summary>Returns a texture property, null when absent or unresolved.</summary>
    public Texture2D? GetTexture(string name) => _textures.GetValueOrDefault(name);

    /// <summary>Sets a texture property.</summary>
    public void SetTexture(string name, Texture2D? value)
    {
        _textures[name] = value;
        _texturePaths.Remove(name);
    }

    /// <summary>Returns the asset path a texture property was loaded from, or null.</summary>
    public string? GetTexturePath(string name) => _texturePaths.GetValueOrDefault(name);

    /// <summary>Returns the names of all properties, sorted.</summary>
    public string[] GetPropertyNames() =>
        _numbers.Keys.Concat(_colors.Keys).Concat(_textures.Keys).Distinct().Order(StringComparer.Ordinal).ToArray();

    internal void SetTextureFromPath(string name, string assetPath, Texture2D? texture)
    {
        _textures[name] = texture;
        _texturePaths[name] = assetPath;
    }
}

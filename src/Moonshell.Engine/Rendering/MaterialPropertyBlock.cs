namespace Moonshell.Engine;

/// <summary>Float and colour shader values set on one renderer, on top of its material, without copying the material.</summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    /// <summary>Gets whether the block holds no values.</summary>
    public bool isEmpty => _floats.Count == 0 && _colors.Count == 0;

    /// <summary>Gets the float values by property name.</summary>
    public IReadOnlyDictionary<string, float> floats => _floats;

    /// <summary>Gets the colour values by property name.</summary>
    public IReadOnlyDictionary<string, Color> colors => _colors;

    /// <summary>Sets a float value.</summary>
    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>Sets an integer value (held as a float, as shaders read it).</summary>
    public void SetInt(string name, int value) => _floats[name] = value;

    /// <summary>Sets a colour value.</summary>
    public void SetColor(string name, Color value) => _colors[name] = value;

    /// <summary>Returns a float value, 0 when absent.</summary>
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    /// <summary>Returns an integer value, 0 when absent.</summary>
    public int GetInt(string name) => (int)_floats.GetValueOrDefault(name);

    /// <summary>Returns a colour value, transparent black when absent.</summary>
    public Color GetColor(string name) => _colors.GetValueOrDefault(name);

    /// <summary>Returns whether a float value of that name is set.</summary>
    public bool HasFloat(string name) => _floats.ContainsKey(name);

    /// <summary>Returns whether a colour value of that name is set.</summary>
    public bool HasColor(string name) => _colors.ContainsKey(name);

    /// <summary>Removes every value.</summary>
    public void Clear()
    {
        _floats.Clear();
        _colors.Clear();
    }

    /// <summary>Replaces this block's values with a copy of another block's.</summary>
    public void CopyFrom(MaterialPropertyBlock other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this))
            return;
        Clear();
        foreach (KeyValuePair<string, float> pair in other._floats)
            _floats[pair.Key] = pair.Value;
        foreach (KeyValuePair<string, Color> pair in other._colors)
            _colors[pair.Key] = pair.Value;
    }
}

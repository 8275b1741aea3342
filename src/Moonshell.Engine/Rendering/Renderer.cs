using Moonshell.Engine.Content;

namespace Moonshell.Engine;

/// <summary>The base of everything drawn in the scene: its sorting layer and order, its material and its property block.</summary>
/// <remarks>
/// Renderers draw back to front by sorting layer (<see cref="SortingLayer"/>), then by
/// <see cref="sortingOrder"/>, then in scene order (depth first through the hierarchy). Only enabled
/// renderers on objects active in a loaded scene are drawn.
/// </remarks>
public abstract class Renderer : Behaviour
{
    private Material? _sharedMaterial;
    private Material? _instance;
    private MaterialPropertyBlock? _block;

    /// <summary>Gets or sets the sorting layer by name; a new name becomes a layer behind the known ones.</summary>
    public string sortingLayerName
    {
        get => SortingLayer.IDToName(sortingLayerID);
        set => sortingLayerID = SortingLayer.NameToID(value ?? string.Empty);
    }

    /// <summary>Gets or sets the sorting layer by id (0 = "Default").</summary>
    public int sortingLayerID { get; set; }

    /// <summary>Gets or sets the order within the sorting layer; higher orders draw in front.</summary>
    public int sortingOrder { get; set; }

    /// <summary>Gets or sets the material shared with other renderers; setting it drops this renderer's own copy.</summary>
    public Material? sharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _instance = null;
        }
    }

    /// <summary>Gets this renderer's own copy of its material, made from the shared material on first access (null without one).</summary>
    /// <remarks>Changing the copy touches only this renderer; setting replaces the shared material and the copy.</remarks>
    public Material? material
    {
        get
        {
            if (_instance is null && _sharedMaterial is not null)
            {
                _instance = new Material(_sharedMaterial) { name = _sharedMaterial.name + " (Instance)" };
                _sharedMaterial = _instance;
            }
            return _instance;
        }
        set => sharedMaterial = value;
    }

    /// <summary>Gets the property block the renderer draws with, or null when none is set.</summary>
    public MaterialPropertyBlock? propertyBlock => _block;

    /// <summary>Replaces the renderer's property block with a copy of <paramref name="block"/>; null or an empty block removes it.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.isEmpty)
        {
            _block = null;
            return;
        }
        (_block ??= new MaterialPropertyBlock()).CopyFrom(block);
    }

    /// <summary>Fills <paramref name="dest"/> with the renderer's property block values (empties it when there are none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        ArgumentNullException.ThrowIfNull(dest);
        if (_block is null)
            dest.Clear();
        else
            dest.CopyFrom(_block);
    }

    /// <summary>Gets whether a property block is set.</summary>
    public bool HasPropertyBlock() => _block is not null;

    /// <summary>Returns a float shader value as drawn: the property block's if set there, else the material's, else <paramref name="fallback"/>.</summary>
    public float GetDrawnFloat(string name, float fallback)
    {
        if (_block is not null && _block.floats.TryGetValue(name, out float value))
            return value;
        Material? m = _sharedMaterial;
        return m is not null && m.HasProperty(name) ? m.GetFloat(name) : fallback;
    }
}

using Moonshell.Engine.Content;

namespace Moonshell.Engine;

/// <summary>The base of everything drawn in the scene: its sorting layer and order, its material and its property block.</summary>
/// <remarks>
/// Renderers draw back to front by sorting layer (<see cref="SortingLayer"/>), then by
/// <see cref="sortingOrder"/>, then in scene order (depth first through the hierarchy). Only enabled
/// renderers on objects active in a loaded scene are drawn. The public fields and the two sorting keys
/// are what scene files set and copies carry; the property block is not copied.
/// </remarks>
public abstract class Renderer : Behaviour
{
    // The sorting keys sit behind properties so that a change is seen where it is made: render lists
    // then look at their renderers' keys only in frames in which some key changed.
    [SceneField(Name = "sortingLayerName")]
    private string m_sortingLayerName = SortingLayer.DefaultName;
    [SceneField(Name = "sortingOrder")]
    private int m_sortingOrder;

    /// <summary>Gets or sets the name of the sorting layer; a name never declared becomes a layer behind the known ones.</summary>
    public string sortingLayerName
    {
        get => m_sortingLayerName;
        set
        {
            if (ReferenceEquals(m_sortingLayerName, value))
                return;
            m_sortingLayerName = value;
            SortKeyVersion.Changed(this);
        }
    }

    /// <summary>Gets or sets the order within the sorting layer; higher orders draw in front.</summary>
    public int sortingOrder
    {
        get => m_sortingOrder;
        set
        {
            if (m_sortingOrder == value)
                return;
            m_sortingOrder = value;
            SortKeyVersion.Changed(this);
        }
    }

    /// <summary>The material shared with other renderers (null: the renderer's plain default look).</summary>
    public Material? sharedMaterial;

    private Material? _instance;
    private string? _layerName; // the sortingLayerName the cached layer value was found for
    private int _layerValue;
    private int _layerGeneration = -1;
    private MaterialPropertyBlock? _block;

    // The drawing position of the sorting layer, looked up again only when the name or the layer list changed.
    internal int SortingLayerValue()
    {
        if (!ReferenceEquals(_layerName, sortingLayerName) || _layerGeneration != SortingLayer.Generation)
        {
            _layerValue = SortingLayer.GetLayerValueFromID(sortingLayerID);
            _layerName = sortingLayerName;
            _layerGeneration = SortingLayer.Generation;
        }
        return _layerValue;
    }

    /// <summary>Gets the world box around what the renderer draws (an empty box at the object's position when it draws nothing of known size).</summary>
    public Bounds bounds
    {
        get
        {
            if (!TryGetLocalRect(out var r))
                return new Bounds(transform.position, Vector3.zero);
            Span<Vector3> corners = stackalloc Vector3[4];
            corners[0] = transform.TransformPoint(new Vector3(r.x, r.y, 0f));
            corners[1] = transform.TransformPoint(new Vector3(r.xMax, r.y, 0f));
            corners[2] = transform.TransformPoint(new Vector3(r.xMax, r.yMax, 0f));
            corners[3] = transform.TransformPoint(new Vector3(r.x, r.yMax, 0f));
            return Bounds.Enclosing(corners);
        }
    }

    // The drawn rectangle in the object's local units, when the renderer knows it.
    internal virtual bool TryGetLocalRect(out Rect rect)
    {
        rect = default;
        return false;
    }

    /// <summary>Gets or sets the sorting layer by id (0 = "Default").</summary>
    public int sortingLayerID
    {
        get => SortingLayer.NameToID(sortingLayerName ?? string.Empty);
        set => sortingLayerName = SortingLayer.IDToName(value) is { Length: > 0 } name ? name : SortingLayer.DefaultName;
    }

    /// <summary>Gets this renderer's own copy of its material, made from <see cref="sharedMaterial"/> on first access (null without one).</summary>
    /// <remarks>
    /// The copy becomes the renderer's shared material, so changing it touches only this renderer.
    /// Assigning another shared material later makes the next access copy that one. Setting this
    /// property sets the shared material.
    /// </remarks>
    public Material? material
    {
        get
        {
            if (sharedMaterial is null)
                return null;
            if (!ReferenceEquals(_instance, sharedMaterial))
            {
                _instance = new Material(sharedMaterial) { name = sharedMaterial.name + " (Instance)" };
                sharedMaterial = _instance;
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
    [HostOnly]
    public float GetDrawnFloat(string name, float fallback)
    {
        if (_block is not null && _block.floats.TryGetValue(name, out float value))
            return value;
        Material? m = sharedMaterial;
        return m is not null && m.HasProperty(name) ? m.GetFloat(name) : fallback;
    }
}

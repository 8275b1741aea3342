namespace Moonshell.Engine.Content;

/// <summary>Base of every loadable asset: text, textures, sprites, atlases, templates, scenes, materials.</summary>
public abstract class Asset : EngineObject
{
    private string _name = string.Empty;

    /// <summary>Gets or sets the object's name.</summary>
    public override string name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>Frees what the asset holds; called when the asset is destroyed with its bundle.</summary>
    protected internal virtual void OnDestroyAsset()
    {
    }

    /// <summary>Destroys the asset now.</summary>
    public void DestroyAsset()
    {
        if (IsDestroyed)
            return;
        OnDestroyAsset();
        IsDestroyed = true;
    }
}

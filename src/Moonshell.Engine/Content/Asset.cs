namespace Moonshell.Engine.Content;

/// <summary>Base of every loadable asset: text, textures, sprites, atlases, templates, scenes, materials.</summary>
public abstract class Asset : EngineObject
{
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

namespace Moonshell.Engine.Content;

/// <summary>A set of named sprites cut from one texture (.spriteatlas).</summary>
public sealed class SpriteAtlas : Asset
{
    private readonly Dictionary<string, Sprite> _sprites;
    private string[] _names;

    /// <summary>Creates an atlas over a texture and its sprites, which must all show that texture.</summary>
    public SpriteAtlas(Texture2D texture, IReadOnlyList<Sprite> sprites, string name = "")
    {
        this.texture = texture;
        this.name = name;
        _sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        _names = new string[sprites.Count];
        for (var i = 0; i < sprites.Count; i++)
        {
            var sprite = sprites[i];
            if (sprite.texture != texture)
                throw new ArgumentException($"sprite '{sprite.name}' does not show the atlas texture");
            if (!_sprites.TryAdd(sprite.name, sprite))
                throw new ArgumentException($"sprite name '{sprite.name}' occurs twice");
            _names[i] = sprite.name;
        }
    }

    /// <summary>Gets the texture all sprites are cut from.</summary>
    public Texture2D texture { get; }

    /// <summary>Gets the number of sprites.</summary>
    public int spriteCount => _names.Length;

    /// <summary>Returns the sprite with the given name (exact match), or null.</summary>
    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);

    /// <summary>Returns the sprite names in the order the atlas lists them.</summary>
    public string[] GetSpriteNames() => (string[])_names.Clone();

    /// <summary>Returns all sprites in the order the atlas lists them.</summary>
    public Sprite[] GetSprites() => Array.ConvertAll(_names, n => _sprites[n]);

    // Takes a newer reading of the atlas file in place: sprites of the same name take its rectangles, pivots and
    // scales (so whatever shows them shows the new regions), new names join. False, with nothing changed, when
    // it is over another texture or lacks a sprite this one has, which something may still show.
    internal bool TryTake(SpriteAtlas newer)
    {
        if (newer.texture != texture || _names.Any(n => !newer._sprites.ContainsKey(n)))
            return false;
        foreach (var sprite in newer.GetSprites())
        {
            if (_sprites.TryGetValue(sprite.name, out var held))
                held.TakeShape(sprite.rect, sprite.pivot, sprite.pixelsPerUnit);
            else
                _sprites[sprite.name] = sprite;
        }
        _names = newer.GetSpriteNames();
        return true;
    }

    protected internal override void OnDestroyAsset()
    {
        foreach (var sprite in _sprites.Values)
            sprite.DestroyAsset();
    }
}

using Moonshell.Engine;
using Moonshell.Engine.Content;

namespace Moonshell.Shell.Presentation;

/// <summary>The sprite each tile number of a map shows, made once per number: a sheet's rectangle, a collection tile's atlas sprite or image, and animation frames.</summary>
/// <remarks>
/// A collection tile is shown by the tile atlas's sprite of its name (<see cref="TiledMap.SpriteName"/>)
/// when the atlas routine cached one, else by its image found in the content; a sheet by the rectangles
/// of its image found in the content. A number no tileset gives, or whose image is nowhere, shows nothing.
/// </remarks>
internal sealed class MapTileLooks
{
    private readonly TiledMap _map;
    private readonly Func<string, Sprite?> _atlas;
    private readonly MapContent _content;
    private readonly Dictionary<MapTileset, Texture2D> _sheets = new();
    private readonly Dictionary<string, Sprite?> _images = new(StringComparer.Ordinal);
    private readonly Dictionary<uint, TileLook?> _looks = new();
    private readonly Dictionary<MapDrawLayer, TileLook> _layerImages = new();

    private MapTileLooks(TiledMap map, Func<string, Sprite?> atlas, MapContent content)
    {
        _map = map;
        _atlas = atlas;
        _content = content;
    }

    /// <summary>Finds every sheet's image and checks it holds its grid; a sheet that fails is noted in <paramref name="faults"/>.</summary>
    public static MapTileLooks Prepare(TiledMap map, Func<string, Sprite?> atlas, MapContent content, MapFaults faults)
    {
        var looks = new MapTileLooks(map, atlas, content);
        foreach (MapTileset tileset in map.Tilesets.All)
        {
            if (tileset.Image is { } image)
                faults.Try(() => looks._sheets[tileset] = SheetTexture(tileset, image, content));
        }
        foreach (MapDrawLayer layer in map.DrawLayers)
        {
            // Maps built before image layers were drawn keep building when the image is missing: the layer is left out.
            if (layer.Image is { } image && LayerImage(layer, image, content) is { } sprite)
                looks._layerImages[layer] = new TileLook(sprite, (0f, 0f));
        }
        return looks;
    }

    /// <summary>Returns what an image layer shows, or null for a layer of another kind.</summary>
    public TileLook? ImageOf(MapDrawLayer layer) => _layerImages.GetValueOrDefault(layer);

    private static Sprite? LayerImage(MapDrawLayer layer, string image, MapContent content)
    {
        if (content.Find(image) is { } path && content.Image(path) is { } sprite)
            return sprite;
        Log.Warning($"the image of {layer.Where} ({image}) is not among the game's loaded images; the layer is not drawn");
        return null;
    }

    /// <summary>Checks, as the packer does, that every sheet's image is in the content and holds its grid.</summary>
    public static void CheckSheets(TiledMap map, MapContent content, MapFaults faults)
    {
        foreach (MapTileset tileset in map.Tilesets.All)
        {
            if (tileset.Image is { } image)
            {
                faults.Try(() =>
                {
                    string path = FindImage(tileset, image, content);
                    CheckSize(tileset, image, path, content.ImageSize(path));
                });
            }
        }
    }

    private static string FindImage(MapTileset tileset, string image, MapContent content) =>
        content.Find(image) ?? throw new MapFormatException(
            $"the image of {tileset.Where} ({image}) is not in the game's content; put {MapContent.Parts(image).LastOrDefault()} into the content "
            + "(a run finds it among the loaded assets by its file name, and by its folders when several share the name) and load its bundle before CreateTiledMap");

    private static Texture2D SheetTexture(MapTileset tileset, string image, MapContent content)
    {
        string path = FindImage(tileset, image, content);
        Sprite sprite = content.Image(path) ?? throw new MapFormatException($"the image of {tileset.Where} ({path}) is not an image the shell can show");
        CheckSize(tileset, image, path, (sprite.texture.width, sprite.texture.height));
        return sprite.texture;
    }

    private static void CheckSize(MapTileset tileset, string image, string path, (int Width, int Height)? size)
    {
        if (size is not var (w, h))
            throw new MapFormatException($"the image of {tileset.Where} ({path}) is not an image");
        var (needW, needH) = tileset.SheetNeeds();
        if (w < needW || h < needH)
            throw new MapFormatException($"the image of {tileset.Where} ({path}) is {w} x {h} pixels, smaller than its grid of "
                + $"{tileset.Grid.Columns} columns x {(tileset.TileCount + tileset.Grid.Columns - 1) / Math.Max(1, tileset.Grid.Columns)} rows of {tileset.TileWidth} x {tileset.TileHeight} tiles needs ({needW} x {needH}); "
                + $"use the image the map was made with, or set the tileset's tile size, margin and spacing to fit {image}");
    }

    /// <summary>Returns what a tile number (flags taken off) shows, or null when it shows nothing.</summary>
    public TileLook? Get(uint gid)
    {
        if (_looks.TryGetValue(gid, out TileLook? look))
            return look;
        look = Make(gid);
        _looks[gid] = look;
        return look;
    }

    private TileLook? Make(uint gid)
    {
        if (_map.Tilesets.Find(gid) is not var (tileset, id))
            return null;
        Sprite? sprite = SpriteOf(tileset, id);
        if (sprite is null)
            return null;
        var look = new TileLook(sprite, tileset.Offset);
        if (tileset.Tiles.TryGetValue(id, out MapTile? tile) && tile.Animation is { } frames)
        {
            var sprites = new List<Sprite>();
            var seconds = new List<float>();
            foreach (var (frameId, duration) in frames)
            {
                if (tileset.Has(frameId) && SpriteOf(tileset, frameId) is { } frame)
                {
                    sprites.Add(frame);
                    seconds.Add(duration);
                }
            }
            if (sprites.Count > 1 && seconds.Sum() > 0)
                look.Animation = new TileAnimation(sprites.ToArray(), seconds.ToArray());
        }
        return look;
    }

    private Sprite? SpriteOf(MapTileset tileset, int id)
    {
        if (tileset.Image is not null)
        {
            var (x, y, w, h) = tileset.SheetRect(id);
            Texture2D texture = _sheets[tileset];
            var rect = new PixelRect(x, y, w, h);
            return rect.FitsIn(texture.width, texture.height)
                ? Sprite.Create(texture, rect, new Vector2(0.5f, 0.5f), Sprite.DefaultPixelsPerUnit, $"{tileset.Name}_{id}")
                : null;
        }
        MapTile tile = tileset.Tiles[id];
        if (_atlas(TiledMap.SpriteName(tile.Image!)) is { } cached)
            return cached;
        if (!_images.TryGetValue(tile.Image!, out Sprite? image))
        {
            image = _content.Find(tile.Image!) is { } path ? _content.Image(path) : null;
            _images[tile.Image!] = image;
        }
        if (image is null)
            return null;
        var (sw, sh) = tile.Size;
        var (sx, sy) = tile.SubRect;
        // A tile showing part of its image gets a sprite of that part.
        if (sw > 0 && sh > 0 && (sw, sh, sx, sy) != (image.texture.width, image.texture.height, 0, 0))
        {
            var part = new PixelRect(sx, sy, sw, sh);
            return part.FitsIn(image.texture.width, image.texture.height)
                ? Sprite.Create(image.texture, part, new Vector2(0.5f, 0.5f), Sprite.DefaultPixelsPerUnit, TiledMap.SpriteName(tile.Image!))
                : null;
        }
        return image;
    }
}

/// <summary>What one tile number shows: its sprite, its tileset's drawing offset in pixels, and its animation.</summary>
internal sealed class TileLook(Sprite sprite, (float X, float Y) offset)
{
    /// <summary>Gets the sprite of the tile.</summary>
    public Sprite Sprite { get; } = sprite;

    /// <summary>Gets the tileset's drawing offset (right, down) in pixels.</summary>
    public (float X, float Y) Offset { get; } = offset;

    /// <summary>Gets the drawn size in map pixels (one world unit is 100).</summary>
    public (float Width, float Height) Pixels => (Sprite.size.x * 100f, Sprite.size.y * 100f);

    /// <summary>Gets or sets the tile's animation, or null.</summary>
    public TileAnimation? Animation { get; set; }
}

using System.Collections;
using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Lua;
using Moonshell.Shell.Assets;
using Moonshell.Shell.Launch;
using Moonshell.Shell.Util;

namespace Moonshell.Shell.Presentation;

/// <summary>Builds isometric tile maps from the map editor's Lua export, and converts between cells, map pixels, world and screen positions.</summary>
/// <remarks>
/// The scripts call <see cref="CreateGround"/> with the tile sprite names, wait until
/// <see cref="getTiledStore"/> reports them, then call <see cref="CreateTiledMap"/> and later
/// <see cref="getObjectInfo"/>. Map pixels are the editor's pixel coordinates; one world unit is 100
/// map pixels. Every map is laid out as an isometric diamond under a new object "ground".
/// </remarks>
public sealed partial class SuperMapUtils : MonoSingleton<SuperMapUtils>
{
    /// <summary>The atlas <see cref="CreateGround"/> takes the tile sprites from.</summary>
    public const string TILE_ATLAS_PATH = "Atlas/tiledmap_atlas.spriteatlas";

    /// <summary>The sorting layer of the tiles.</summary>
    public const string TILE_SORTING_LAYER = "tiled";

    /// <summary>The tile width in map pixels (the map's "tilewidth").</summary>
    public int cellWidth;

    /// <summary>The tile height in map pixels (the map's "tileheight").</summary>
    public int cellHeight;

    /// <summary>The number of columns (the map's "width").</summary>
    public int cellXCount;

    /// <summary>The number of rows (the map's "height").</summary>
    public int cellYCount;

    /// <summary>Free text for the scripts; no operation uses it.</summary>
    public string mapIndexStr = string.Empty;

    /// <summary>The tile sprite cache, sprite name to sprite; filled by the atlas routine, never cleared.</summary>
    public Dictionary<string, Sprite> SpriteList = new(StringComparer.Ordinal);

    /// <summary>The tile numbers of the last map built, with their sprite names.</summary>
    public Dictionary<int, string> tileTextures = new();

    /// <summary>The last map table given to <see cref="CreateTiledMap"/>.</summary>
    public LuaTable? mapTable;

    /// <summary>The loaded sprite atlases by asset path (null where the asset was not an atlas).</summary>
    public Dictionary<string, SpriteAtlas?> atlasDic = new(StringComparer.Ordinal);

    /// <summary>Starts loading the tile sprites named in <paramref name="tileStr"/> (comma-separated) from the tile atlas, and returns at once.</summary>
    public void CreateGround(string tileStr)
    {
        string[] names = (tileStr ?? string.Empty).Split(',');
        StartCoroutine(StoneSprite(TILE_ATLAS_PATH, 0, typeof(SpriteAtlas), names));
    }

    /// <summary>Returns the number of tile sprites cached so far.</summary>
    public int getTiledStore() => SpriteList.Count;

    /// <summary>Creates, without starting, the routine that loads the atlas at <paramref name="name"/> and caches its sprites named in <paramref name="tiles"/>.</summary>
    /// <param name="name">The atlas's asset path.</param>
    /// <param name="id">Ignored.</param>
    /// <param name="type">The asset kind asked of the bundle manager.</param>
    /// <param name="tiles">The sprite names; names already cached and names the atlas lacks are skipped.</param>
    public IEnumerator StoneSprite(string name, int id, Type? type, string[] tiles)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(tiles);
        return LoadTileSprites(name, type, tiles);
    }

    private IEnumerator LoadTileSprites(string name, Type? type, string[] tiles)
    {
        BaseAssetAsyncLoader? load = AssetBundleManager.Instance?.LoadAssetAsync(name, type);
        if (load is not null)
        {
            while (!load.isDone)
                yield return null;
            atlasDic[name] = load.asset as SpriteAtlas;
            load.Dispose();
        }
        if (atlasDic.GetValueOrDefault(name) is not { } atlas)
        {
            Logger.LogError("SuperMapUtils: no sprite atlas at asset path " + name + "; the tile sprites were not loaded");
            yield break;
        }
        foreach (string tile in tiles)
        {
            if (!SpriteList.ContainsKey(tile) && atlas.GetSprite(tile) is { } sprite)
                SpriteList[tile] = sprite;
        }
    }

    /// <summary>Reads and checks a map table as <see cref="CreateTiledMap"/> does, building nothing.</summary>
    /// <remarks>The content packer calls it on every map it packs, so a map a run would refuse fails the pack.</remarks>
    /// <exception cref="MapFormatException">The map holds something that cannot be built; the message names it and where it is.</exception>
    [LuaHidden]
    public static void CheckMap(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        TiledMap.Read(table);
    }

    /// <summary>Builds the map: one sprite object per filled cell of every tile layer under a new "ground", and the extent globals.</summary>
    /// <exception cref="MapFormatException">The map holds something that cannot be built; nothing is built then.</exception>
    public void CreateTiledMap(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        TiledMap map;
        try
        {
            map = TiledMap.Read(table);
        }
        catch (MapFormatException e)
        {
            throw new MapFormatException("CreateTiledMap: " + e.Message);
        }
        if (!ReferenceEquals(mapTable, table))
            mapTable?.Release();
        mapTable = table;
        cellXCount = map.Width;
        cellYCount = map.Height;
        cellWidth = map.TileWidth;
        cellHeight = map.TileHeight;
        tileTextures = map.TileSprites;
        if (map.Orientation is { } orientation && orientation != "isometric")
            Log.Warning($"CreateTiledMap: the map's orientation is '{orientation}'; it is laid out as an isometric diamond all the same");

        var extent = BuildTiles(map);
        LuaTable globals = table.Environment.Globals;
        globals.Set("_MAP_UP", (double)extent.MaxY);
        globals.Set("_MAP_DOWN", (double)extent.MinY);
        globals.Set("_MAP_LEFT", (double)extent.MinX);
        globals.Set("_MAP_RIGHT", (double)extent.MaxX);
    }

    private (float MinX, float MinY, float MaxX, float MaxY) BuildTiles(TiledMap map)
    {
        var ground = new GameObject("ground");
        ground.transform.position = new Vector3(0f, 0f, 0f);
        Transform parent = ground.transform;
        float maxX = -9999f, maxY = -9999f, minX = 9999f, minY = 9999f;
        // Each tile number's sprite, looked up once per map rather than once per cell.
        var sprites = new Dictionary<int, Sprite?>();
        int width = map.Width;
        long tileWidth = map.TileWidth, tileHeight = map.TileHeight;
        float halfHeight = (float)tileHeight / 200f;
        foreach (MapCell[] layer in map.TileLayers)
        {
            foreach (MapCell cell in layer)
            {
                if (!sprites.TryGetValue(cell.Tile, out Sprite? sprite))
                {
                    sprite = tileTextures.TryGetValue(cell.Tile, out string? spriteName) ? SpriteList.GetValueOrDefault(spriteName) : null;
                    sprites[cell.Tile] = sprite;
                }
                if (sprite is null)
                    continue;
                int r = cell.Row, c = cell.Column;
                float x = (float)(tileWidth * (c - r)) / 200f;
                float y = halfHeight + (float)(tileHeight * (-c - r - 2)) / 200f;
                var tile = new GameObject("Tiled_" + (c + 1) + "_" + (r + 1));
                var renderer = tile.AddComponent<SpriteRenderer>();
                renderer.sprite = sprite;
                renderer.sortingLayerName = TILE_SORTING_LAYER;
                renderer.sortingOrder = 9999 - r * width - c;
                // "ground" sits at the origin unrotated and unscaled, so the local position is the world position.
                tile.transform.SetParent(parent, false);
                tile.transform.localPosition = new Vector3(x, y, 0f);
                tile.isStatic = true;
                maxX = Math.Max(maxX, x);
                maxY = Math.Max(maxY, y);
                minX = Math.Min(minX, x);
                minY = Math.Min(minY, y);
            }
        }
        ground.isStatic = true;
        return (minX, minY, maxX, maxY);
    }

    /// <summary>Does nothing.</summary>
    public void TestTiledMap()
    {
    }
}

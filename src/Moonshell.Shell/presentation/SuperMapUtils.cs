using System.Collections;
using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Lua;
using Moonshell.Shell.Assets;
using Moonshell.Shell.Launch;
using Moonshell.Shell.Util;

namespace Moonshell.Shell.Presentation;

/// <summary>Builds tile maps from the map editor's Lua export, and converts between cells, map pixels, world and screen positions.</summary>
/// <remarks>
/// The scripts call <see cref="CreateGround"/> with the tile sprite names, wait until
/// <see cref="getTiledStore"/> reports them, then call <see cref="CreateTiledMap"/> and later
/// <see cref="getObjectInfo"/>. Map pixels are the editor's pixel coordinates; one world unit is 100
/// map pixels. Every map is laid out as the editor lays it out (orthogonal, isometric, staggered or hexagonal) under a new object "ground".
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
    /// <param name="table">The map table.</param>
    /// <param name="content">The files the map's tilesets may name (sheet images, tilesets in files of their own); null checks the map alone.</param>
    /// <exception cref="MapFormatException">The map holds something that cannot be built; the message lists every fault and where it is.</exception>
    [LuaHidden]
    public static void CheckMap(LuaTable table, MapContent? content = null)
    {
        ArgumentNullException.ThrowIfNull(table);
        var faults = new MapFaults();
        TiledMap map = TiledMap.Read(table, content, faults);
        if (content is not null)
            MapTileLooks.CheckSheets(map, content, faults);
        faults.ThrowIfAny();
    }

    /// <summary>Builds the map: one sprite object per drawn cell of every tile layer, and per tile object, under a new "ground", and the extent globals.</summary>
    /// <remarks>
    /// Sprite sheets' images, tile images the tile atlas lacks and tilesets stored in files of their own
    /// are found among the assets the bundle manager holds loaded (<see cref="MapContent.Find"/>).
    /// </remarks>
    /// <exception cref="MapFormatException">The map holds something that cannot be built; nothing is built then.</exception>
    public void CreateTiledMap(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        TiledMap map;
        MapTileLooks looks;
        bool plain;
        try
        {
            MapContent content = MapContent.Loaded(AssetBundleManager.ExistingInstance?.assetsCaching ?? new Dictionary<string, Asset?>());
            var faults = new MapFaults();
            map = TiledMap.Read(table, content, faults);
            looks = MapTileLooks.Prepare(map, name => SpriteList.GetValueOrDefault(name), content, faults);
            faults.ThrowIfAny();
            plain = MapBuilder.Plan(map, looks);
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
        _layout = map.Layout;

        var extent = MapBuilder.Build(map, looks, plain, TILE_SORTING_LAYER);
        LuaTable globals = table.Environment.Globals;
        globals.Set("_MAP_UP", (double)extent.MaxY);
        globals.Set("_MAP_DOWN", (double)extent.MinY);
        globals.Set("_MAP_LEFT", (double)extent.MinX);
        globals.Set("_MAP_RIGHT", (double)extent.MaxX);
    }

    // The layout of the last map built, for the object texts' positions.
    private MapLayout? _layout;

    /// <summary>Does nothing.</summary>
    public void TestTiledMap()
    {
    }
}

using System.Text;
using Moonshell.Lua;
using static Moonshell.Shell.Presentation.MapTableReader;

namespace Moonshell.Shell.Presentation;

/// <summary>A map's tilesets in the order of their first tile numbers, and which tile a number names.</summary>
/// <remarks>
/// Each tileset numbers its tiles from its "firstgid"; a tileset written without one takes the
/// number after the last its predecessor gave (the numbering of exports made without first numbers).
/// A tileset stored in a file of its own (its entry has a "filename" and no tiles) is read from that
/// file's Lua or JSON export, found beside the other content by <see cref="MapContent.Find"/>.
/// </remarks>
internal sealed class MapTilesets
{
    /// <summary>The most bytes of Lua memory reading external tileset exports may take.</summary>
    public const long ExportMemoryLimit = 256L << 20;

    private MapTileset[] _sorted = [];

    /// <summary>Gets the tilesets in order of their first tile numbers.</summary>
    public IReadOnlyList<MapTileset> All => _sorted;

    /// <summary>Gets the collection tiles' numbers with their sprite names (the atlas names); the first pair for a number wins.</summary>
    public Dictionary<int, string> TileSprites { get; } = new();

    /// <summary>Returns the tileset and tile id a tile number (flip flags taken off) names, or null when no tileset gives it.</summary>
    public (MapTileset Tileset, int Id)? Find(uint gid)
    {
        int lo = 0, hi = _sorted.Length - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (_sorted[mid].FirstGid <= gid)
            {
                found = mid;
                lo = mid + 1;
            }
            else
                hi = mid - 1;
        }
        if (found < 0)
            return null;
        MapTileset tileset = _sorted[found];
        long id = gid - tileset.FirstGid;
        return id <= int.MaxValue && tileset.Has((int)id) ? (tileset, (int)id) : null;
    }

    /// <summary>Reads the map's "tilesets" list; faults go to <paramref name="faults"/>.</summary>
    public static MapTilesets Read(LuaTable map, MapContent? content, MapFaults faults)
    {
        var result = new MapTilesets();
        var list = new List<MapTileset>();
        LuaEnvironment? exports = null;
        try
        {
            using LuaTable? tilesets = OptionalTable(map, "tilesets", "the map");
            long last = 0;
            ForEach(tilesets, (i, entry) =>
            {
                string where = $"tilesets[{i + 1}]";
                if (entry is not LuaTable tileset)
                {
                    faults.Add($"{where} must be a table, not {KindOf(entry)}");
                    return;
                }
                if (TextOrNull(tileset, "name") is { } name)
                    where = $"tileset '{name}' ({where})";
                faults.Try(() =>
                {
                    long first = tileset.Get<object?>("firstgid") is null ? last + 1 : RequireInt(tileset, "firstgid", where);
                    MapTileset read = IsExternal(tileset)
                        ? ReadExternal(tileset, where, first, content, ref exports, faults)
                        : MapTileset.Read(tileset, where, first, faults);
                    list.Add(read);
                    last = read.FirstGid + Math.Max(read.Range, 1) - 1;
                    result.AddSpriteNames(read);
                });
            });
        }
        finally
        {
            exports?.Dispose();
        }
        result._sorted = list.OrderBy(t => t.FirstGid).ToArray();
        for (int i = 1; i < result._sorted.Length; i++)
        {
            MapTileset a = result._sorted[i - 1], b = result._sorted[i];
            if (a.FirstGid + a.Range > b.FirstGid)
                faults.Add($"{b.Where} starts at tile number {b.FirstGid}, inside the numbers {a.FirstGid}..{a.FirstGid + a.Range - 1} of {a.Where}; "
                    + "give it a \"firstgid\" past them (the editor does this when the tileset is added again)");
        }
        return result;
    }

    // The numbering the scripts see in tileTextures: a collection tile's sprite name is its image's file name without ".png".
    private void AddSpriteNames(MapTileset tileset)
    {
        if (tileset.Image is not null)
            return;
        foreach (MapTile tile in tileset.Tiles.Values.OrderBy(t => t.Id))
        {
            long key = tileset.FirstGid + tile.Id;
            if (tile.Image is not null && key is >= int.MinValue and <= int.MaxValue)
                TileSprites.TryAdd((int)key, TiledMap.SpriteName(tile.Image));
        }
    }

    private static bool IsExternal(LuaTable tileset)
    {
        if (TextOrNull(tileset, "filename") is null)
            return false;
        object? tiles = tileset.Get<object?>("tiles"), count = tileset.Get<object?>("tilecount");
        Release(tiles);
        return tiles is null && count is null && TextOrNull(tileset, "image") is null;
    }

    private static MapTileset ReadExternal(LuaTable entry, string where, long first, MapContent? content, ref LuaEnvironment? exports, MapFaults faults)
    {
        string file = TextOrNull(entry, "filename")!;
        string stem = Stem(MapContent.Parts(file).LastOrDefault() ?? file);
        string[] names = [stem + ".lua", stem + ".json"];
        string howToEmbed = $"export the tileset as Lua or JSON ({names[0]} or {names[1]}) into the game's content, "
            + "or embed it in the map (the Embed Tileset button of the editor's Tilesets view) and export the map again";
        if (content is null)
            throw new MapFormatException($"{where} is stored in its own file ({file}) and there is no content to find its export in; {howToEmbed}");
        // The editor names the export it last wrote beside the tileset's own file; else the export is looked for by the file's name.
        string dir = file.Replace('\\', '/');
        dir = dir.Contains('/') ? dir[..(dir.LastIndexOf('/') + 1)] : "";
        var tries = new List<string>();
        if (TextOrNull(entry, "exportfilename") is { } exported)
            tries.Add(exported);
        tries.AddRange(names.Select(name => dir + name));
        string? found = null;
        foreach (string path in tries)
        {
            if ((found = content.Find(path)) is not null)
                break;
        }
        string? text = found is null ? null : content.Text(found);
        if (found is null || text is null)
            throw new MapFormatException($"{where} is stored in its own file ({file}), and no export of it ({string.Join(" or ", names)}) is in the game's content (a run looks among the loaded assets); {howToEmbed}");
        exports ??= new LuaEnvironment(ExportMemoryLimit);
        string at = $"{where}, read from {found}";
        LuaTable tileset;
        try
        {
            tileset = (found.EndsWith(".json", StringComparison.Ordinal)
                ? MapExports.FromJson(exports, text)
                : MapExports.EvaluateLua(exports, Encoding.UTF8.GetBytes(text), found))
                ?? throw new MapFormatException("it returns no table");
        }
        catch (MapFormatException e)
        {
            throw new MapFormatException($"{at}: {e.Message}");
        }
        catch (LuaException e)
        {
            throw new MapFormatException($"{at}: {e.Message}");
        }
        using (tileset)
        {
            if (tileset.Get<object?>("orientation") is not null)
                throw new MapFormatException($"{at} is a map, not a tileset's export; give the tileset's export a name of its own");
            if (TextOrNull(tileset, "filename") is { } again)
                throw new MapFormatException($"{at} names another tileset file ({again}); a tileset's export must hold the tileset itself");
            return MapTileset.Read(tileset, at, first, faults);
        }
    }

    private static string Stem(string fileName)
    {
        int dot = fileName.LastIndexOf('.');
        return dot > 0 ? fileName[..dot] : fileName;
    }
}

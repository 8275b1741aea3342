using System.Globalization;
using Moonshell.Lua;
using Moonshell.Shell.Presentation;
using static Moonshell.Shell.Presentation.MapTableReader;

namespace Moonshell.Shell.Presentation;

/// <summary>The parts of an exported map the builder uses, read and checked in full before anything is built.</summary>
/// <remarks>
/// The map comes as the map editor's Lua export writes it. Members the builder does not use (a
/// map's "class", a tileset's "tileoffset", "grid", "terrains", "wangsets", a layer's "offsetx")
/// are ignored. What it cannot show is refused with one error naming the thing and where it is: an
/// infinite map's chunks, base64 or compressed layer data, tile numbers carrying flip flags, a
/// tileset cut from one sprite-sheet image, a tile without an image.
/// </remarks>
internal sealed class TiledMap
{
    // The top three bits of a tile number are the editor's horizontal, vertical and diagonal flip flags.
    private const uint FlipFlags = 0xE0000000;

    /// <summary>Gets the number of columns ("width").</summary>
    public int Width { get; private init; }

    /// <summary>Gets the number of rows ("height").</summary>
    public int Height { get; private init; }

    /// <summary>Gets the tile width in map pixels ("tilewidth").</summary>
    public int TileWidth { get; private init; }

    /// <summary>Gets the tile height in map pixels ("tileheight").</summary>
    public int TileHeight { get; private init; }

    /// <summary>Gets the map's "orientation", or null when it names none.</summary>
    public string? Orientation { get; private init; }

    /// <summary>Gets the tile numbers with their sprite names, numbered across the tilesets in order; the first pair for a number wins.</summary>
    public Dictionary<int, string> TileSprites { get; } = new();

    /// <summary>Gets the filled cells of every tile layer in layer order, each layer's in row-major order.</summary>
    public List<MapCell[]> TileLayers { get; } = new();

    /// <summary>Reads and checks a map table; throws <see cref="MapFormatException"/> naming the first fault.</summary>
    public static TiledMap Read(LuaTable map)
    {
        ArgumentNullException.ThrowIfNull(map);
        const string where = "the map";
        if (map.Get<object?>("infinite") is true)
            throw new MapFormatException("the map is infinite (its layers are stored as chunks); only fixed-size maps can be built: turn off \"Infinite\" in the map's properties and export again");
        var result = new TiledMap
        {
            Width = RequireInt(map, "width", where),
            Height = RequireInt(map, "height", where),
            TileWidth = RequireInt(map, "tilewidth", where),
            TileHeight = RequireInt(map, "tileheight", where),
            Orientation = TextOrNull(map, "orientation"),
        };
        result.ReadTilesets(map);
        result.ReadLayers(map);
        return result;
    }

    private void ReadTilesets(LuaTable map)
    {
        using LuaTable? tilesets = OptionalTable(map, "tilesets", "the map");
        long key = 0;
        ForEach(tilesets, (i, entry) =>
        {
            string where = $"tilesets[{i + 1}]";
            if (entry is not LuaTable tileset)
                throw new MapFormatException($"{where} must be a table, not {KindOf(entry)}");
            key = ReadTileset(tileset, where, key);
        });
    }

    // Numbers one tileset's tiles from one past the last number given so far; returns the new last number.
    private long ReadTileset(LuaTable tileset, string where, long key)
    {
        if (TextOrNull(tileset, "name") is { } name)
            where = $"tileset '{name}' ({where})";
        if (TextOrNull(tileset, "image") is { } sheet)
            throw new MapFormatException($"{where} is cut from one sprite-sheet image ({sheet}); only tilesets made of one image per tile (an image collection) can be built");
        int tilecount = RequireInt(tileset, "tilecount", where);
        if (tilecount <= 0)
            return key;
        using LuaTable tiles = OptionalTable(tileset, "tiles", where)
            ?? throw new MapFormatException($"{where} has {tilecount} tiles but no \"tiles\" list");
        long first = key + 1;
        var entries = Entries(tiles, tilecount);
        try
        {
            foreach (var (j, value) in entries)
            {
                if (value is not LuaTable tile)
                    continue;
                string at = $"{where}, tiles[{j}]";
                int id = RequireInt(tile, "id", at);
                string image = TextOrNull(tile, "image")
                    ?? throw new MapFormatException($"tile {id} of {where} (tiles[{j}]) has no image; every tile needs an image of its own");
                key = first + id;
                if (key is >= int.MinValue and <= int.MaxValue)
                    TileSprites.TryAdd((int)key, SpriteName(image));
            }
        }
        finally
        {
            Release(entries.Select(e => e.Value));
        }
        return key;
    }

    /// <summary>Returns the sprite name of a tile image: its last path part with every ".png" removed.</summary>
    public static string SpriteName(string image) => image.Split('/')[^1].Replace(".png", string.Empty, StringComparison.Ordinal);

    private void ReadLayers(LuaTable map)
    {
        using LuaTable? layers = OptionalTable(map, "layers", "the map");
        ForEach(layers, (i, entry) =>
        {
            if (entry is LuaTable layer && layer.Get<object?>("type") is "tilelayer")
                TileLayers.Add(ReadTileLayer(layer, LayerName(layer, i)));
        });
    }

    /// <summary>Returns how errors name a layer: "layer 'Ground' (layers[2])".</summary>
    public static string LayerName(LuaTable layer, int index) =>
        TextOrNull(layer, "name") is { } name ? $"layer '{name}' (layers[{index + 1}])" : $"layers[{index + 1}]";

    private MapCell[] ReadTileLayer(LuaTable layer, string where)
    {
        object? chunks = layer.Get<object?>("chunks");
        Release(chunks);
        if (chunks is not null)
            throw new MapFormatException($"{where} is stored as chunks of an infinite map; only fixed-size maps can be built: turn off \"Infinite\" in the map's properties and export again");
        string? encoding = TextOrNull(layer, "encoding");
        string? compression = TextOrNull(layer, "compression");
        object? data = layer.Get<object?>("data");
        bool packed = data is string || (encoding is not null && encoding != "lua") || compression is { Length: > 0 };
        if (packed)
        {
            Release(data);
            string how = encoding ?? "encoded";
            if (compression is { Length: > 0 })
                how += $" and {compression}-compressed";
            throw new MapFormatException($"{where} holds {how} tile data; only plain lists of tile numbers can be read: set the map's tile layer format to CSV and export again");
        }
        if (data is not LuaTable cells)
        {
            Release(data);
            throw new MapFormatException($"{where} has no \"data\" list of tile numbers");
        }
        using (cells)
            return ReadCells(cells, where);
    }

    private MapCell[] ReadCells(LuaTable data, string where)
    {
        long count = (long)Math.Max(Width, 0) * Math.Max(Height, 0);
        var (integers, otherKeys) = IntegerEntries(data, count);
        var cells = new List<MapCell>(integers.Length + otherKeys.Count);
        foreach (var (index, value) in integers)
            cells.Add(Cell(index, value, where));
        // Cells written as floats or text are rare; they are read one by one and put in their place.
        foreach (long index in otherKeys)
        {
            var (column, row) = Place(index);
            cells.Add(new MapCell(row, column, TileNumber(data.Get<object?>(index), () => CellName(index, where))));
        }
        if (otherKeys.Count > 0)
            cells.Sort((a, b) => a.Row != b.Row ? a.Row.CompareTo(b.Row) : a.Column.CompareTo(b.Column));
        return cells.ToArray();
    }

    private MapCell Cell(long index, long value, string where)
    {
        // A plain tile number takes no closure for the message; anything else goes the checking way.
        if (value is < int.MinValue or > uint.MaxValue || ((uint)value & FlipFlags) != 0)
            return CheckedCell(index, value, where);
        var (column, row) = Place(index);
        return new MapCell(row, column, (int)value);
    }

    private MapCell CheckedCell(long index, long value, string where)
    {
        var (column, row) = Place(index);
        return new MapCell(row, column, TileNumber(value, () => CellName(index, where)));
    }

    private (int Column, int Row) Place(long index) => ((int)((index - 1) % Width), (int)((index - 1) / Width));

    private string CellName(long index, string where)
    {
        var (column, row) = Place(index);
        return $"cell ({column + 1}, {row + 1}) of {where} (data[{index}])";
    }

    /// <summary>Reads a tile number: a Lua integer, a float without fraction, or text holding such an integer.</summary>
    public static int TileNumber(object? value, Func<string> where)
    {
        switch (value)
        {
            case long l:
                return TileNumber(l, where);
            case double d when d == Math.Floor(d) && Math.Abs(d) < 9.2e18:
                return TileNumber((long)d, where);
            case string s when long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long parsed):
                return TileNumber(parsed, where);
            default:
                MapTableReader.Release(value);
                throw new MapFormatException($"{where()} holds {Text(value)}, which is not a tile number (a whole number)");
        }
    }

    private static int TileNumber(long number, Func<string> where)
    {
        if (number is < int.MinValue or > uint.MaxValue)
            throw new MapFormatException($"{where()} holds {number}, outside the range of tile numbers");
        if (((uint)number & FlipFlags) != 0)
            throw new MapFormatException($"{where()} holds {number}, a tile number carrying flip flags (a flipped or rotated tile); flipped and rotated tiles are not supported: un-flip the tile and export again");
        return (int)number;
    }
}

/// <summary>One filled cell of a tile layer.</summary>
internal readonly record struct MapCell(int Row, int Column, int Tile);

using System.Globalization;
using Moonshell.Lua;
using static Moonshell.Shell.Presentation.MapTableReader;

namespace Moonshell.Shell.Presentation;

/// <summary>One tileset of a map: an image collection (one image per tile) or a sprite sheet cut into a grid, numbered from its first tile number.</summary>
/// <remarks>
/// A sheet's tile id counts the grid left to right, top to bottom: column id % columns, row id /
/// columns, its rectangle at margin + column × (tilewidth + spacing), margin + row × (tileheight +
/// spacing). A collection's tiles are those its "tiles" list names, in any order and with gaps.
/// </remarks>
internal sealed class MapTileset
{
    /// <summary>Gets how errors name the tileset: "tileset 'ground' (tilesets[1])".</summary>
    public required string Where { get; init; }

    /// <summary>Gets the tileset's name ("" when it has none).</summary>
    public required string Name { get; init; }

    /// <summary>Gets the tile number of the tileset's tile id 0.</summary>
    public required long FirstGid { get; init; }

    /// <summary>Gets the tile size in pixels.</summary>
    public int TileWidth { get; init; }

    /// <summary>Gets the tile height in pixels.</summary>
    public int TileHeight { get; init; }

    /// <summary>Gets the sheet's image as written, or null for an image collection.</summary>
    public string? Image { get; init; }

    /// <summary>Gets the sheet's columns, margin and spacing in pixels.</summary>
    public (int Columns, int Margin, int Spacing) Grid { get; init; }

    /// <summary>Gets the number of tiles the sheet holds (a collection: its number of tiles).</summary>
    public int TileCount { get; init; }

    /// <summary>Gets the pixel offset every tile is drawn at (right, down).</summary>
    public (float X, float Y) Offset { get; init; }

    /// <summary>Gets the tiles the "tiles" list describes, by id: a collection's images, any tile's animation.</summary>
    public Dictionary<int, MapTile> Tiles { get; } = new();

    /// <summary>Gets how many tile numbers the tileset takes from its first: a sheet's tile count, a collection's highest id + 1.</summary>
    public long Range => Image is not null ? TileCount : Tiles.Count == 0 ? 0 : Tiles.Keys.Max() + 1L;

    /// <summary>Returns whether the tileset gives a tile of this id.</summary>
    public bool Has(int id) => Image is not null ? id >= 0 && id < TileCount : Tiles.TryGetValue(id, out MapTile? t) && t.Image is not null;

    /// <summary>Returns a sheet tile's rectangle in image pixels (top-left origin).</summary>
    public (int X, int Y, int Width, int Height) SheetRect(int id)
    {
        var (columns, margin, spacing) = Grid;
        int column = id % columns, row = id / columns;
        return (margin + column * (TileWidth + spacing), margin + row * (TileHeight + spacing), TileWidth, TileHeight);
    }

    /// <summary>Returns the pixel size a sheet's grid needs of its image.</summary>
    public (long Width, long Height) SheetNeeds()
    {
        var (columns, margin, spacing) = Grid;
        long rows = (TileCount + columns - 1) / columns;
        return (margin + columns * (long)(TileWidth + spacing) - spacing, margin + rows * (TileHeight + spacing) - spacing);
    }

    /// <summary>Reads one embedded tileset (an external one is read from its own export by <see cref="MapTilesets"/>).</summary>
    public static MapTileset Read(LuaTable tileset, string where, long firstGid, MapFaults faults)
    {
        string? image = TextOrNull(tileset, "image");
        int tileWidth = IntOr(tileset, "tilewidth", 0, where), tileHeight = IntOr(tileset, "tileheight", 0, where);
        (float, float) offset = (0f, 0f);
        using (LuaTable? tileOffset = OptionalTable(tileset, "tileoffset", where))
        {
            if (tileOffset is not null)
                offset = ((float)NumberOr(tileOffset, "x", 0, where), (float)NumberOr(tileOffset, "y", 0, where));
        }
        var grid = (0, IntOr(tileset, "margin", 0, where), IntOr(tileset, "spacing", 0, where));
        int tileCount = 0;
        if (image is not null)
        {
            if (tileWidth <= 0 || tileHeight <= 0)
                throw new MapFormatException($"{where} is a sprite sheet ({image}) with tiles of {tileWidth} x {tileHeight} pixels; its \"tilewidth\" and \"tileheight\" must be positive");
            int imageWidth = IntOr(tileset, "imagewidth", 0, where), imageHeight = IntOr(tileset, "imageheight", 0, where);
            int columns = IntOr(tileset, "columns", 0, where);
            // Old exports leave "columns" (and some "tilecount") out: the editor's own rule gives them from the image size.
            if (columns <= 0)
                columns = Math.Max(0, (imageWidth - grid.Item2 + grid.Item3) / (tileWidth + grid.Item3));
            tileCount = IntOr(tileset, "tilecount", -1, where);
            if (tileCount < 0)
                tileCount = columns * Math.Max(0, (imageHeight - grid.Item2 + grid.Item3) / (tileHeight + grid.Item3));
            if (columns <= 0 && tileCount > 0)
                throw new MapFormatException($"{where} is a sprite sheet ({image}) with no \"columns\" and no image size to count them from; export the map again from a recent editor");
            grid.Item1 = columns;
        }
        var result = new MapTileset
        {
            Where = where, Name = TextOrNull(tileset, "name") ?? "", FirstGid = firstGid,
            TileWidth = tileWidth, TileHeight = tileHeight, Image = image, Grid = grid, TileCount = tileCount, Offset = offset,
        };
        using LuaTable? tiles = OptionalTable(tileset, "tiles", where);
        if (image is null && tiles is null && IntOr(tileset, "tilecount", 0, where) is > 0 and var count)
            throw new MapFormatException($"{where} has {count} tiles but no \"tiles\" list; export the map again, or give the tileset an image");
        ForEach(tiles, (j, entry) =>
        {
            if (entry is LuaTable tile)
                faults.Try(() => result.ReadTile(tile, $"{where}, tiles[{j + 1}]"));
        });
        return result;
    }

    private void ReadTile(LuaTable tile, string at)
    {
        int id = RequireInt(tile, "id", at);
        string? image = TextOrNull(tile, "image");
        if (Image is null && image is null)
            throw new MapFormatException($"tile {id} of {Where} ({at[(Where.Length + 2)..]}) has no image; in an image collection every tile needs an image of its own");
        var entry = new MapTile(id, Image is null ? image : null);
        if (entry.Image is not null)
        {
            // Since the editor's 1.9 a collection tile may show only a rectangle of its image.
            int w = IntOr(tile, "width", 0, at), h = IntOr(tile, "height", 0, at);
            entry.Size = (w, h);
            entry.SubRect = (IntOr(tile, "x", 0, at), IntOr(tile, "y", 0, at));
        }
        using LuaTable? animation = OptionalTable(tile, "animation", at);
        var frames = new List<(int TileId, float Seconds)>();
        ForEach(animation, (k, frame) =>
        {
            if (frame is not LuaTable f)
                throw new MapFormatException($"frame {k + 1} of the animation of tile {id} of {Where} must be a table, not {KindOf(frame)}");
            int tileId = NumberText(f, "tileid") is { } textId ? (int)Math.Clamp(textId, int.MinValue, int.MaxValue) : RequireInt(f, "tileid", at);
            double duration = NumberText(f, "duration") ?? NumberOr(f, "duration", 100, at);
            frames.Add((tileId, (float)Math.Max(0, duration) / 1000f));
        });
        if (frames.Count > 0)
            entry.Animation = frames.ToArray();
        Tiles[id] = entry;
    }

    // A frame's number written as text, as older exports of the editor write them; null for any other value.
    private static double? NumberText(LuaTable frame, string key) =>
        frame.Get<object?>(key) is string text && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double n) ? n : null;
}

/// <summary>A tile a tileset's "tiles" list describes: a collection tile's image, and its animation frames.</summary>
internal sealed class MapTile(int id, string? image)
{
    /// <summary>Gets the tile's id in its tileset.</summary>
    public int Id { get; } = id;

    /// <summary>Gets a collection tile's image as written.</summary>
    public string? Image { get; } = image;

    /// <summary>Gets or sets the size of the image part the tile shows (0 x 0: the whole image).</summary>
    public (int Width, int Height) Size { get; set; }

    /// <summary>Gets or sets the top-left of the image part the tile shows.</summary>
    public (int X, int Y) SubRect { get; set; }

    /// <summary>Gets or sets the animation frames: tile ids of the same tileset with their durations, or null.</summary>
    public (int TileId, float Seconds)[]? Animation { get; set; }
}

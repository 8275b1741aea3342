using System.Globalization;
using Moonshell.Engine;
using Moonshell.Lua;
using static Moonshell.Shell.Presentation.MapTableReader;

namespace Moonshell.Shell.Presentation;

/// <summary>The parts of an exported map the builder uses, read and checked in full before anything is built.</summary>
/// <remarks>
/// The map comes as the map editor's Lua export writes it. The layers are read in list order, group
/// layers' children in their place, each with its group's offsets and tint added and opacity
/// multiplied; hidden layers (and the children of hidden groups) are left out. Members the builder does
/// not use (a map's "class", "parallaxx", wang sets, image layers) are ignored. Every fault found is
/// listed in one error (<see cref="MapFaults"/>).
/// </remarks>
internal sealed class TiledMap
{
    // The top four bits of a tile number: horizontal, vertical and diagonal flips, and a hexagonal map's 120° turn.
    public const uint FlipH = 0x80000000, FlipV = 0x40000000, FlipD = 0x20000000, Rotate120 = 0x10000000, GidMask = 0x0FFFFFFF;

    /// <summary>Gets the number of columns ("width").</summary>
    public int Width { get; private init; }

    /// <summary>Gets the number of rows ("height").</summary>
    public int Height { get; private init; }

    /// <summary>Gets the tile width in map pixels ("tilewidth").</summary>
    public int TileWidth { get; private init; }

    /// <summary>Gets the tile height in map pixels ("tileheight").</summary>
    public int TileHeight { get; private init; }

    /// <summary>Gets where cells lie and the order they are drawn in.</summary>
    public required MapLayout Layout { get; init; }

    /// <summary>Gets the tilesets.</summary>
    public MapTilesets Tilesets { get; private set; } = new();

    /// <summary>Gets the collection tiles' numbers with their sprite names; the first pair for a number wins.</summary>
    public Dictionary<int, string> TileSprites => Tilesets.TileSprites;

    /// <summary>Gets the layers that draw tiles (tile layers, and object layers with tile objects), in drawing order.</summary>
    public List<MapDrawLayer> DrawLayers { get; } = new();

    /// <summary>Reads and checks a map table; throws <see cref="MapFormatException"/> listing every fault found.</summary>
    /// <param name="map">The map table.</param>
    /// <param name="content">Where the files the tilesets name are found; null reads the map alone.</param>
    /// <param name="found">Where to note the faults found, for the caller to throw with its own; null throws them here.</param>
    public static TiledMap Read(LuaTable map, MapContent? content = null, MapFaults? found = null)
    {
        ArgumentNullException.ThrowIfNull(map);
        const string where = "the map";
        var faults = found ?? new MapFaults();
        int Need(string key)
        {
            try
            {
                return RequireInt(map, key, where);
            }
            catch (MapFormatException e)
            {
                throw faults.Fatal(e.Message);
            }
        }
        int width = Need("width"), height = Need("height"), tileWidth = Need("tilewidth"), tileHeight = Need("tileheight");
        // The Lua export of some editor versions leaves "infinite" out; their infinite maps are known by their chunks.
        bool infinite = BoolOr(map, "infinite", false);
        bool bounded = map.Get<object?>("infinite") is false;
        if (width < 0 || height < 0)
            throw faults.Fatal($"the map is {width} x {height} cells; a size cannot be negative");
        if (!infinite && (long)width * height > MapLayerData.MaxCells)
            throw faults.Fatal($"the map is {width} x {height} cells; at most {MapLayerData.MaxCells} (2048 x 2048) can be built: split it into smaller maps");
        string orientation = TextOrNull(map, "orientation") ?? "isometric";
        if (orientation is not ("orthogonal" or "isometric" or "staggered" or "hexagonal"))
        {
            faults.Add($"the map's orientation is \"{orientation}\"; it must be orthogonal, isometric, staggered or hexagonal");
            orientation = "isometric";
        }
        var result = new TiledMap
        {
            Width = width, Height = height, TileWidth = tileWidth, TileHeight = tileHeight,
            Layout = new MapLayout
            {
                Orientation = orientation, TileWidth = tileWidth, TileHeight = tileHeight,
                StaggerX = TextOrNull(map, "staggeraxis") == "x",
                StaggerOdd = TextOrNull(map, "staggerindex") != "even",
                HexSide = orientation == "hexagonal" ? IntOr(map, "hexsidelength", 0, where) : 0,
                RenderOrder = TextOrNull(map, "renderorder") ?? "right-down",
            },
        };
        faults.Try(() => result.Tilesets = MapTilesets.Read(map, content, faults));
        faults.Try(() => ForEachLayer(map, (layer, at, state) => faults.Try(() => result.ReadLayer(layer, at, state, bounded, faults))));
        if (found is null)
            faults.ThrowIfAny();
        return result;
    }

    private void ReadLayer(LuaTable layer, string where, LayerState state, bool bounded, MapFaults faults)
    {
        if (!state.Visible)
            return;
        object? type = layer.Get<object?>("type");
        Release(type);
        var draw = new MapDrawLayer { Where = where, Offset = (state.OffsetX, state.OffsetY), Opacity = state.Opacity, Tint = state.Tint };
        if (type is "tilelayer")
        {
            draw.Cells = MapLayerData.Read(layer, where, Width, Height, bounded, faults);
            DrawLayers.Add(draw);
        }
        else if (type is "objectgroup")
        {
            ReadTileObjects(layer, where, draw);
            if (draw.Objects.Count > 0)
                DrawLayers.Add(draw);
        }
        else if (type is "imagelayer" && TextOrNull(layer, "image") is { Length: > 0 } image)
        {
            draw.Image = image;
            DrawLayers.Add(draw);
        }
    }

    private static void ReadTileObjects(LuaTable layer, string where, MapDrawLayer draw)
    {
        using LuaTable? objects = OptionalTable(layer, "objects", where);
        ForEach(objects, (j, entry) =>
        {
            if (entry is not LuaTable obj || obj.Get<object?>("gid") is not (long or double) || !BoolOr(obj, "visible", true))
                return;
            string at = $"object {j + 1} of {where}";
            uint gid = TileNumber(obj.Get<object?>("gid"), () => at + " (its \"gid\")");
            draw.Objects.Add(new MapTileObject(gid, NumberOr(obj, "x", 0, at), NumberOr(obj, "y", 0, at),
                NumberOr(obj, "width", 0, at), NumberOr(obj, "height", 0, at), NumberOr(obj, "rotation", 0, at),
                TextOrNull(obj, "id") ?? (j + 1).ToString(CultureInfo.InvariantCulture)));
        });
        // "topdown" draws the objects lower on the map in front; "index" keeps the list order.
        if (TextOrNull(layer, "draworder") != "index")
            draw.Objects.Sort((a, b) => a.Y.CompareTo(b.Y));
    }

    /// <summary>Visits every layer in drawing order, a group's children in its place, with what its groups give it.</summary>
    public static void ForEachLayer(LuaTable map, Action<LuaTable, string, LayerState> visit) =>
        Walk(map, "layers", LayerState.Top, visit);

    private static void Walk(LuaTable parent, string path, LayerState state, Action<LuaTable, string, LayerState> visit)
    {
        using LuaTable? layers = OptionalTable(parent, "layers", path == "layers" ? "the map" : path);
        ForEach(layers, (i, entry) =>
        {
            if (entry is not LuaTable layer)
                return;
            string index = $"{path}[{i + 1}]";
            string where = TextOrNull(layer, "name") is { } name ? $"layer '{name}' ({index})" : index;
            LayerState own = state.Add(layer, where);
            object? type = layer.Get<object?>("type");
            Release(type);
            if (type is "group")
                Walk(layer, index + ".layers", own, visit);
            else
                visit(layer, where, own);
        });
    }

    /// <summary>Returns how errors name a top-level layer: "layer 'Ground' (layers[2])".</summary>
    public static string LayerName(LuaTable layer, int index) =>
        TextOrNull(layer, "name") is { } name ? $"layer '{name}' (layers[{index + 1}])" : $"layers[{index + 1}]";

    /// <summary>Returns the sprite name of a tile image: its last path part with every ".png" removed.</summary>
    public static string SpriteName(string image) => image.Split('/')[^1].Replace(".png", string.Empty, StringComparison.Ordinal);

    /// <summary>Reads a tile number with its flags: a Lua integer, a float without fraction, or text holding such an integer, from -2^31 to 2^32 - 1.</summary>
    public static uint TileNumber(object? value, Func<string> where)
    {
        long number;
        switch (value)
        {
            case long l:
                number = l;
                break;
            case double d when d == Math.Floor(d) && Math.Abs(d) < 9.2e18:
                number = (long)d;
                break;
            case string s when long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long parsed):
                number = parsed;
                break;
            default:
                Release(value);
                throw new MapFormatException($"{where()} holds {Text(value)}, which is not a tile number (a whole number); set it to a tile of the map's tilesets");
        }
        // A negative number is the signed form of a tile number with its top flag set.
        if (number is < int.MinValue or > uint.MaxValue)
            throw new MapFormatException($"{where()} holds {number}, outside the range of tile numbers; set it to a tile of the map's tilesets");
        return (uint)number;
    }
}

/// <summary>What a layer's groups give it: the sum of their offsets, the product of their opacities and tints, and whether all are visible.</summary>
internal readonly record struct LayerState(float OffsetX, float OffsetY, float Opacity, Color Tint, bool Visible)
{
    /// <summary>The state of a layer directly in the map.</summary>
    public static readonly LayerState Top = new(0, 0, 1, Color.white, true);

    /// <summary>Returns the state of a layer inside this one, with the layer's own values taken in.</summary>
    public LayerState Add(LuaTable layer, string where)
    {
        Color tint = ColorOrWhite(layer, "tintcolor", where);
        return new LayerState(
            OffsetX + (float)NumberOr(layer, "offsetx", 0, where), OffsetY + (float)NumberOr(layer, "offsety", 0, where),
            Opacity * (float)Math.Clamp(NumberOr(layer, "opacity", 1, where), 0, 1),
            new Color(Tint.r * tint.r, Tint.g * tint.g, Tint.b * tint.b, Tint.a * tint.a),
            Visible && BoolOr(layer, "visible", true));
    }
}

/// <summary>A layer that draws: a tile layer's cells, an object layer's tile objects or an image layer's image, with its offset, opacity and tint.</summary>
internal sealed class MapDrawLayer
{
    /// <summary>Gets how errors name the layer.</summary>
    public required string Where { get; init; }

    /// <summary>Gets or sets a tile layer's filled cells.</summary>
    public MapCell[] Cells { get; set; } = [];

    /// <summary>Gets an object layer's tile objects in drawing order.</summary>
    public List<MapTileObject> Objects { get; } = new();

    /// <summary>Gets or sets an image layer's image path as the map writes it, or null.</summary>
    public string? Image { get; set; }

    /// <summary>Gets the layer's offset in pixels (right, down), its groups' included.</summary>
    public (float X, float Y) Offset { get; init; }

    /// <summary>Gets the layer's opacity, its groups' included.</summary>
    public float Opacity { get; init; } = 1f;

    /// <summary>Gets the layer's tint, its groups' included.</summary>
    public Color Tint { get; init; } = Color.white;
}

/// <summary>A tile placed as an object: its tile number, its bottom-left point and size in map pixels, its turn in degrees clockwise.</summary>
internal readonly record struct MapTileObject(uint Gid, double X, double Y, double Width, double Height, double Rotation, string Id);

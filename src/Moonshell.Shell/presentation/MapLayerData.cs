using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using Moonshell.Lua;
using static Moonshell.Shell.Presentation.MapTableReader;

namespace Moonshell.Shell.Presentation;

/// <summary>Reads the cells of one tile layer however the editor stored them: a Lua list, CSV text, base64 (raw, zlib, gzip or zstd), or an infinite map's chunks.</summary>
/// <remarks>
/// Only filled cells are kept. Encoded data must inflate to exactly 4 bytes per cell; inflating stops
/// at that size, so a small input that would inflate to far more costs no more than the layer needs.
/// </remarks>
internal static class MapLayerData
{
    /// <summary>The most cells one layer may have (2048 x 2048).</summary>
    public const long MaxCells = 1L << 22;

    /// <summary>How far from the origin an infinite map's chunks may lie, in cells.</summary>
    public const int MaxChunkReach = 1 << 20;

    /// <summary>Reads a layer's cells; faults in single cells go to <paramref name="faults"/>, a layer that cannot be read at all throws.</summary>
    /// <param name="bounded">Whether the map says it is not infinite, so its chunks must lie within its cells.</param>
    public static MapCell[] Read(LuaTable layer, string where, int width, int height, bool bounded, MapFaults faults)
    {
        string? encoding = TextOrNull(layer, "encoding");
        string? compression = TextOrNull(layer, "compression") is { Length: > 0 } c ? c : null;
        using LuaTable? chunks = OptionalTable(layer, "chunks", where);
        var cells = new List<MapCell>();
        if (chunks is not null)
        {
            long total = 0;
            ForEach(chunks, (i, entry) =>
            {
                string at = $"chunk {i + 1} of {where}";
                if (entry is not LuaTable chunk)
                    throw new MapFormatException($"{at} must be a table, not {KindOf(entry)}");
                int x = RequireInt(chunk, "x", at), y = RequireInt(chunk, "y", at);
                int w = RequireInt(chunk, "width", at), h = RequireInt(chunk, "height", at);
                at = $"the chunk at ({x}, {y}) of {where}";
                if (w < 0 || h < 0)
                    throw new MapFormatException($"{at} is {w} x {h} cells; a size cannot be negative");
                bool outside = bounded
                    ? x < 0 || y < 0 || (long)x + w > width || (long)y + h > height
                    : Math.Abs((long)x) + w > MaxChunkReach || Math.Abs((long)y) + h > MaxChunkReach;
                if (outside)
                    throw new MapFormatException(bounded
                        ? $"{at} ({w} x {h} cells) lies outside the map's {width} x {height} cells, and the map is not infinite; make it infinite or move the chunk"
                        : $"{at} lies more than {MaxChunkReach} cells from the origin; move the map's content nearer");
                total += (long)w * h;
                if (total > MaxCells)
                    throw new MapFormatException($"the chunks of {where} hold more than {MaxCells} cells; split the map");
                ReadData(chunk, at, x, y, w, h, encoding, compression, cells, faults);
            });
        }
        else
        {
            if ((long)width * height > MaxCells)
                throw new MapFormatException($"{where} has {width} x {height} cells; at most {MaxCells} (2048 x 2048) can be built");
            ReadData(layer, where, 0, 0, width, height, encoding, compression, cells, faults);
        }
        return cells.ToArray();
    }

    private static void ReadData(LuaTable holder, string where, int x0, int y0, int width, int height, string? encoding, string? compression,
        List<MapCell> cells, MapFaults faults)
    {
        object? data = holder.Get<object?>("data");
        switch (data)
        {
            case LuaTable list:
                using (list)
                    ReadList(list, where, x0, y0, width, height, cells, faults);
                return;
            case string text when encoding == "base64":
                ReadBytes(Inflate(Base64(text, where), compression, (long)width * height * 4, where), x0, y0, width, cells);
                return;
            case string text when encoding is null or "csv":
                ReadCsv(text, where, x0, y0, width, height, cells, faults);
                return;
            case string:
                throw new MapFormatException($"{where} holds tile data in the encoding \"{encoding}\"; set the map's tile layer format to CSV or Base64 and export again");
            default:
                Release(data);
                throw new MapFormatException($"{where} has no \"data\" list of tile numbers");
        }
    }

    private static void ReadList(LuaTable data, string where, int x0, int y0, int width, int height, List<MapCell> cells, MapFaults faults)
    {
        long count = (long)width * height;
        var (integers, otherKeys) = IntegerEntries(data, count);
        cells.EnsureCapacity(cells.Count + integers.Length + otherKeys.Count);
        foreach (var (index, value) in integers)
        {
            if (value == 0)
                continue;
            if (value is < int.MinValue or > uint.MaxValue)
            {
                faults.Add($"{CellName(index, x0, y0, width, where)} holds {value}, outside the range of tile numbers; set it to a tile of the map's tilesets");
                continue;
            }
            cells.Add(new MapCell(y0 + (int)((index - 1) / width), x0 + (int)((index - 1) % width), (uint)value));
        }
        // Cells written as floats or text are rare; they are read one by one and put in their place.
        foreach (long index in otherKeys)
        {
            try
            {
                uint gid = TiledMap.TileNumber(data.Get<object?>(index), () => CellName(index, x0, y0, width, where));
                if (gid != 0)
                    cells.Add(new MapCell(y0 + (int)((index - 1) / width), x0 + (int)((index - 1) % width), gid));
            }
            catch (MapFormatException e)
            {
                faults.Add(e.Message);
            }
        }
        if (otherKeys.Count > 0 || !InOrder(integers))
            cells.Sort((a, b) => a.Row != b.Row ? a.Row.CompareTo(b.Row) : a.Column.CompareTo(b.Column));
    }

    private static bool InOrder((long Index, long Value)[] entries)
    {
        for (int i = 1; i < entries.Length; i++)
        {
            if (entries[i - 1].Index >= entries[i].Index)
                return false;
        }
        return true;
    }

    private static string CellName(long index, int x0, int y0, int width, string where) =>
        $"cell ({x0 + (index - 1) % width + 1}, {y0 + (index - 1) / width + 1}) of {where} (data[{index}])";

    private static void ReadCsv(string text, string where, int x0, int y0, int width, int height, List<MapCell> cells, MapFaults faults)
    {
        long index = 0, count = (long)width * height;
        foreach (string piece in text.Split(','))
        {
            string number = piece.Trim();
            if (number.Length == 0 && index == count)
                break;
            index++;
            if (index > count)
                throw new MapFormatException($"{where} holds more than the {count} tile numbers of its {width} x {height} cells");
            if (!long.TryParse(number, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value) || value is < int.MinValue or > uint.MaxValue)
            {
                faults.Add($"{CellName(index, x0, y0, width, where)} holds \"{number}\", which is not a tile number (a whole number)");
                continue;
            }
            if (value != 0)
                cells.Add(new MapCell(y0 + (int)((index - 1) / width), x0 + (int)((index - 1) % width), (uint)value));
        }
    }

    private static byte[] Base64(string text, string where)
    {
        var bytes = new byte[text.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64Chars(text.AsSpan().Trim(), bytes, out int written))
            throw new MapFormatException($"{where} holds base64 tile data that is not valid base64; export the map again");
        return bytes[..written];
    }

    private static byte[] Inflate(byte[] packed, string? compression, long size, string where)
    {
        if (compression is null)
        {
            if (packed.Length != size)
                throw new MapFormatException($"{where} holds {packed.Length} bytes of tile data; its cells need {size} (4 a cell)");
            return packed;
        }
        using var input = new MemoryStream(packed);
        Stream stream;
        try
        {
            stream = compression switch
            {
                "zlib" => new ZLibStream(input, CompressionMode.Decompress),
                "gzip" => new GZipStream(input, CompressionMode.Decompress),
                "zstd" => Zstd(input),
                _ => throw new MapFormatException($"{where} holds tile data compressed with \"{compression}\"; use zlib, gzip or zstd, or no compression"),
            };
        }
        catch (Exception e) when (e is not MapFormatException)
        {
            throw new MapFormatException($"{where} holds {compression}-compressed tile data that cannot be read: {e.Message}");
        }
        using (stream)
        {
            var result = new byte[size];
            try
            {
                int read = 0;
                while (read < size && stream.Read(result, read, (int)(size - read)) is > 0 and var n)
                    read += n;
                if (read < size)
                    throw new MapFormatException($"{where} holds {compression}-compressed tile data of {read} bytes; its cells need {size} (4 a cell)");
                // One byte past the cells' size is enough to know the data is too long, without inflating the rest.
                if (stream.ReadByte() >= 0)
                    throw new MapFormatException($"{where} holds {compression}-compressed tile data that inflates past the {size} bytes its cells need");
            }
            catch (Exception e) when (e is InvalidDataException or IOException or ZstdSharp.ZstdException)
            {
                throw new MapFormatException($"{where} holds {compression}-compressed tile data that cannot be read: {e.Message}");
            }
            return result;
        }
    }

    // A zstd frame names the window its decoder must hold; a crafted one could name gigabytes. 16 MiB is far more than
    // the editor's compression of a layer uses.
    private static Stream Zstd(Stream input)
    {
        var stream = new ZstdSharp.DecompressionStream(input);
        stream.SetParameter(ZstdSharp.Unsafe.ZSTD_dParameter.ZSTD_d_windowLogMax, 24);
        return stream;
    }

    private static void ReadBytes(byte[] bytes, int x0, int y0, int width, List<MapCell> cells)
    {
        for (int i = 0; i < bytes.Length / 4; i++)
        {
            uint gid = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i * 4));
            if (gid != 0)
                cells.Add(new MapCell(y0 + i / width, x0 + i % width, gid));
        }
    }
}

/// <summary>One filled cell of a tile layer: its place and its tile number with the flip flags.</summary>
internal readonly record struct MapCell(int Row, int Column, uint Tile);

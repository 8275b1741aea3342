using System.IO.Compression;
using Moonshell.Desktop.Capture;
using Moonshell.Lua;
using SkiaSharp;

namespace Moonshell.Desktop.Tests.Window;

/// <summary>Draws a map export the way the map editor's documentation says it is drawn, as the picture a window capture is compared with.</summary>
/// <remarks>
/// Written from the editor's format documentation, not from the shell's builder. Layers in list order, a group's
/// children in its place with its offset and opacity, hidden ones left out. Cells: orthogonal (c, r) is the rectangle
/// at (c × tilewidth, r × tileheight), drawn in the map's "renderorder"; isometric (c, r) has its diamond's top corner
/// at ((c − r) × tilewidth / 2, (c + r) × tileheight / 2) and is drawn by c + r, then left to right; staggered rows
/// (axis y) step half a tile height and the odd or even ones ("staggerindex") are pushed half a tile right, hexagonal
/// rows step half the tile height plus half "hexsidelength", and with axis x the same holds for columns; these are
/// drawn as they stand on screen, top to bottom, left to right. A tile image's bottom-left corner sits on its cell's bottom-left corner (isometric: its
/// bottom centre on the diamond's bottom corner), moved by the tileset's tile offset and the layer's offset. The top
/// three bits of a number flip the tile: the diagonal flip (axes swapped) first, then the horizontal and vertical
/// ones. A tile object's image fills its object's rectangle, whose bottom-left corner (isometric: bottom centre) is
/// the object's position, turned about it by its rotation; "topdown" object layers draw by y. An image layer's
/// picture has its top-left corner at the layer's offset. A layer's tint
/// multiplies its colours and its opacity its alpha. Sheets are cut as tile id k = column k % columns, row k /
/// columns, at margin + column × (tilewidth + spacing).
/// </remarks>
internal static class EditorPicture
{
    private const uint FlipH = 0x80000000, FlipV = 0x40000000, FlipD = 0x20000000;

    private sealed record Sheet(int FirstGid, int TileWidth, int TileHeight, int Columns, int Margin, int Spacing, float OffsetX, float OffsetY, SKImage Image);

    /// <summary>Draws the map into a picture of the given size whose centre is the map pixel (centreX, centreY).</summary>
    /// <param name="mapText">The map export's text.</param>
    /// <param name="image">The bytes of a sheet's image, by the tileset's "image" path.</param>
    public static RgbaImage Draw(string mapText, Func<string, byte[]> image, int width, int height, double centreX, double centreY, SKColor background)
    {
        using var lua = new LuaEnvironment();
        using LuaTable map = (LuaTable)lua.DoString(mapText)[0]!;
        var sheets = new List<Sheet>();
        using (LuaTable tilesets = map.Get<LuaTable>("tilesets"))
        {
            for (long i = 1; tilesets.Get<object?>(i) is LuaTable set; i++)
            {
                using (set)
                    sheets.Add(ReadSheet(set, image));
            }
        }
        var draw = new Painter(map, sheets, image);
        using var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(background);
            canvas.Translate((float)(width / 2.0 - centreX), (float)(height / 2.0 - centreY));
            using (LuaTable layers = map.Get<LuaTable>("layers"))
                draw.Layers(canvas, layers, 0, 0, 1);
            canvas.Flush();
        }
        foreach (Sheet sheet in sheets)
            sheet.Image.Dispose();
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return RgbaImage.Decode(png.ToArray());
    }

    private static Sheet ReadSheet(LuaTable set, Func<string, byte[]> image)
    {
        int sw = Int(set, "tilewidth"), sh = Int(set, "tileheight"), margin = Int(set, "margin"), spacing = Int(set, "spacing");
        var source = SKImage.FromEncodedData(image(set.Get<string>("image")));
        int columns = set.Get<object?>("columns") is long c ? (int)c : (source.Width - 2 * margin + spacing) / (sw + spacing);
        float ox = 0, oy = 0;
        if (set.Get<object?>("tileoffset") is LuaTable offset)
        {
            using (offset)
                (ox, oy) = ((float)Number(offset, "x"), (float)Number(offset, "y"));
        }
        return new Sheet(Int(set, "firstgid"), sw, sh, columns, margin, spacing, ox, oy, source);
    }

    private static int Int(LuaTable table, string key) => (int)Number(table, key);

    private static double Number(LuaTable table, string key) => table.Get<object?>(key) switch { long l => l, double d => d, _ => 0 };

    private sealed class Painter(LuaTable map, List<Sheet> sheets, Func<string, byte[]> image)
    {
        private readonly string _orientation = map.Get<string>("orientation");
        private readonly string _renderOrder = map.Get<object?>("renderorder") as string ?? "right-down";
        private readonly bool _staggerOdd = map.Get<object?>("staggerindex") as string != "even";
        private readonly bool _staggerX = map.Get<object?>("staggeraxis") as string == "x";
        private readonly int _tw = Int(map, "tilewidth"), _th = Int(map, "tileheight"), _side = map.Get<string>("orientation") == "hexagonal" ? Int(map, "hexsidelength") : 0;

        public void Layers(SKCanvas canvas, LuaTable layers, double offX, double offY, double opacity)
        {
            for (long i = 1; layers.Get<object?>(i) is LuaTable layer; i++)
            {
                using (layer)
                {
                    if (layer.Get<object?>("visible") is false)
                        continue;
                    double x = offX + Number(layer, "offsetx"), y = offY + Number(layer, "offsety");
                    double alpha = opacity * (layer.Get<object?>("opacity") is null ? 1 : Number(layer, "opacity"));
                    switch (layer.Get<string>("type"))
                    {
                        case "group":
                            using (LuaTable children = layer.Get<LuaTable>("layers"))
                                Layers(canvas, children, x, y, alpha);
                            break;
                        case "tilelayer":
                            TileLayer(canvas, layer, x, y, Paint(layer, alpha));
                            break;
                        case "objectgroup":
                            ObjectLayer(canvas, layer, x, y, Paint(layer, alpha));
                            break;
                        case "imagelayer":
                            ImageLayer(canvas, layer, x, y, Paint(layer, alpha));
                            break;
                    }
                }
            }
        }

        private void TileLayer(SKCanvas canvas, LuaTable layer, double offX, double offY, SKPaint paint)
        {
            using (paint)
            {
                foreach (var (col, row, number) in Cells(layer).OrderBy(t => RowKey(t.Column, t.Row)).ThenBy(t => ColumnKey(t.Column, t.Row)))
                {
                    if (Find(number) is not { } sheet)
                        continue;
                    var (x, y) = Anchor(col, row);
                    x += sheet.OffsetX + offX;
                    y += sheet.OffsetY + offY;
                    // The image stands on the anchor: its bottom-left corner there, or (isometric) its bottom centre.
                    double left = _orientation == "isometric" ? x - sheet.TileWidth / 2.0 : x;
                    Tile(canvas, sheet, number, SKRect.Create((float)left, (float)(y - sheet.TileHeight), sheet.TileWidth, sheet.TileHeight), paint);
                }
            }
        }

        private void ObjectLayer(SKCanvas canvas, LuaTable layer, double offX, double offY, SKPaint paint)
        {
            using (paint)
            using (LuaTable objects = layer.Get<LuaTable>("objects"))
            {
                var tiles = new List<(double X, double Y, double W, double H, double Turn, uint Gid)>();
                for (long i = 1; objects.Get<object?>(i) is LuaTable o; i++)
                {
                    using (o)
                    {
                        if (o.Get<object?>("gid") is long gid && o.Get<object?>("visible") is not false)
                            tiles.Add((Number(o, "x"), Number(o, "y"), Number(o, "width"), Number(o, "height"), Number(o, "rotation"), (uint)gid));
                    }
                }
                if (layer.Get<object?>("draworder") as string != "index")
                    tiles = tiles.OrderBy(t => t.Y).ToList();
                foreach (var (x, y, w, h, turn, gid) in tiles)
                {
                    if (Find(gid) is not { } sheet)
                        continue;
                    double px = x + sheet.OffsetX + offX, py = y + sheet.OffsetY + offY;
                    if (_orientation == "isometric")
                        (px, py) = ((x - y) * _tw / (2.0 * _th) + sheet.OffsetX + offX, (x + y) / 2 + sheet.OffsetY + offY);
                    double ow = w > 0 ? w : sheet.TileWidth, oh = h > 0 ? h : sheet.TileHeight;
                    double left = _orientation == "isometric" ? -ow / 2 : 0;
                    canvas.Save();
                    canvas.Translate((float)px, (float)py);
                    canvas.RotateDegrees((float)turn);
                    Tile(canvas, sheet, gid, SKRect.Create((float)left, (float)-oh, (float)ow, (float)oh), paint);
                    canvas.Restore();
                }
            }
        }

        // An image layer's picture has its top-left corner at the layer's offset in the editor's pixels, whose origin in
        // an isometric map is the left end of the map's top row, half the map's height in tiles wide of its first cell.
        private void ImageLayer(SKCanvas canvas, LuaTable layer, double offX, double offY, SKPaint paint)
        {
            using (paint)
            using (var picture = SKImage.FromEncodedData(image(layer.Get<string>("image"))))
            {
                double left = offX - (_orientation == "isometric" ? Int(map, "height") * _tw / 2.0 : 0);
                canvas.DrawImage(picture, (float)left, (float)offY, new SKSamplingOptions(SKFilterMode.Linear), paint);
            }
        }

        // Draws one tile's image into a rectangle, flipped as its number's top bits say.
        private static void Tile(SKCanvas canvas, Sheet sheet, uint number, SKRect to, SKPaint paint)
        {
            int id = (int)(number & 0x0FFFFFFF) - sheet.FirstGid;
            var from = SKRect.Create(sheet.Margin + id % sheet.Columns * (sheet.TileWidth + sheet.Spacing),
                sheet.Margin + id / sheet.Columns * (sheet.TileHeight + sheet.Spacing), sheet.TileWidth, sheet.TileHeight);
            canvas.Save();
            canvas.Translate(to.MidX, to.MidY);
            // The diagonal flip acts first, so it is the last transform put on the canvas.
            canvas.Scale((number & FlipH) != 0 ? -1 : 1, (number & FlipV) != 0 ? -1 : 1);
            if ((number & FlipD) != 0)
                canvas.Concat(new SKMatrix(0, 1, 0, 1, 0, 0, 0, 0, 1));
            canvas.Translate(-to.MidX, -to.MidY);
            // Scaled and turned images are sampled between texels, as the window's textures are; at one pixel a texel
            // this is the texel itself.
            canvas.DrawImage(sheet.Image, from, to, new SKSamplingOptions(SKFilterMode.Linear), paint);
            canvas.Restore();
        }

        private Sheet? Find(uint number)
        {
            long gid = number & 0x0FFFFFFF;
            Sheet? found = null;
            foreach (Sheet sheet in sheets)
            {
                if (sheet.FirstGid <= gid && (found is null || sheet.FirstGid > found.FirstGid))
                    found = sheet;
            }
            return gid == 0 ? null : found;
        }

        // The bottom-left corner of an orthogonal, staggered or hexagonal cell, or the bottom corner of an isometric diamond.
        // Staggered and hexagonal cells step half a tile (a hexagon: half the tile plus half its straight side) along
        // the stagger axis, and every other row (column) is pushed half a tile across it.
        private (double X, double Y) Anchor(int c, int r)
        {
            switch (_orientation)
            {
                case "isometric":
                    return ((c - r) * _tw / 2.0, (c + r) * _th / 2.0 + _th);
                case "staggered" or "hexagonal" when _staggerX:
                    return (c * (_tw + _side) / 2.0, r * (double)_th + (Pushed(c) ? _th / 2.0 : 0) + _th);
                case "staggered" or "hexagonal":
                    return (c * (double)_tw + (Pushed(r) ? _tw / 2.0 : 0), r * (_th + _side) / 2.0 + _th);
                default:
                    return (c * (double)_tw, (r + 1) * (double)_th);
            }
        }

        private bool Pushed(int index) => (Math.Abs(index) % 2 == 1) == _staggerOdd;

        // The drawing order of a layer's cells: an orthogonal map's "renderorder", an isometric map's diagonals, and
        // otherwise the cells as they stand on screen, top to bottom, then left to right.
        private double RowKey(int c, int r) => _orientation switch
        {
            "isometric" => c + r,
            "orthogonal" when _renderOrder.EndsWith("-up", StringComparison.Ordinal) => -r,
            "orthogonal" => r,
            _ => Anchor(c, r).Y,
        };

        private double ColumnKey(int c, int r) => _orientation switch
        {
            "isometric" => c,
            "orthogonal" when _renderOrder.StartsWith("left", StringComparison.Ordinal) => -c,
            "orthogonal" => c,
            _ => Anchor(c, r).X,
        };

        private static SKPaint Paint(LuaTable layer, double alpha)
        {
            float r = 1, g = 1, b = 1, a = (float)alpha;
            if (layer.Get<object?>("tintcolor") is LuaTable tint)
            {
                using (tint)
                    (r, g, b) = (tint.Get<long>(1) / 255f, tint.Get<long>(2) / 255f, tint.Get<long>(3) / 255f);
            }
            return new SKPaint { ColorFilter = SKColorFilter.CreateColorMatrix([r, 0, 0, 0, 0, 0, g, 0, 0, 0, 0, 0, b, 0, 0, 0, 0, 0, a, 0]), IsAntialias = false };
        }
    }

    // The filled cells of a layer: its "data" (a list, CSV text, or base64 of little-endian numbers, raw or zlib- or
    // gzip-compressed), or its chunks, each written the same way.
    private static List<(int Column, int Row, uint Number)> Cells(LuaTable layer)
    {
        var cells = new List<(int, int, uint)>();
        string encoding = layer.Get<object?>("encoding") as string ?? "lua", compression = layer.Get<object?>("compression") as string ?? "";
        void Add(int x0, int y0, int w, object? data)
        {
            uint[] numbers;
            if (data is string text && encoding == "csv")
                numbers = text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Select(uint.Parse).ToArray();
            else if (data is string base64)
            {
                Stream bytes = new MemoryStream(Convert.FromBase64String(base64.Trim()));
                bytes = compression switch
                {
                    "zlib" => new ZLibStream(bytes, CompressionMode.Decompress),
                    "gzip" => new GZipStream(bytes, CompressionMode.Decompress),
                    _ => bytes,
                };
                var raw = new MemoryStream();
                using (bytes)
                    bytes.CopyTo(raw);
                numbers = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(raw.ToArray()).ToArray();
            }
            else
            {
                using var list = (LuaTable)data!;
                var read = new List<uint>();
                for (long k = 1; list.Get<object?>(k) is long n; k++)
                    read.Add((uint)n);
                numbers = read.ToArray();
            }
            for (int k = 0; k < numbers.Length; k++)
            {
                if (numbers[k] != 0)
                    cells.Add((x0 + k % w, y0 + k / w, numbers[k]));
            }
        }
        if (layer.Get<object?>("chunks") is LuaTable chunks)
        {
            using (chunks)
            {
                for (long i = 1; chunks.Get<object?>(i) is LuaTable chunk; i++)
                {
                    using (chunk)
                        Add((int)chunk.Get<long>("x"), (int)chunk.Get<long>("y"), (int)chunk.Get<long>("width"), chunk.Get<object?>("data"));
                }
            }
        }
        else
            Add(0, 0, (int)layer.Get<long>("width"), layer.Get<object?>("data"));
        return cells;
    }
}

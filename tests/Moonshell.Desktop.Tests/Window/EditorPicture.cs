using System.IO.Compression;
using Moonshell.Desktop.Capture;
using Moonshell.Lua;
using SkiaSharp;

namespace Moonshell.Desktop.Tests.Window;

/// <summary>Draws an isometric map export the way the map editor's documentation says it is drawn, as the picture a window capture is compared with.</summary>
/// <remarks>
/// Written from the editor's format documentation, not from the shell's builder: layers in list order,
/// hidden ones left out; within a layer the cells row by row down the screen (by c + r, then left to
/// right); a tile image's bottom centre on its diamond's bottom corner ((c - r) × tilewidth / 2,
/// (c + r + 1) × tileheight), moved by the tileset's tile offset and the layer's offset; the top bit of a
/// tile number mirrors it left to right; a layer's tint multiplies its colours and its opacity its alpha.
/// Sheets are cut as tile id k = column k % columns, row k / columns.
/// </remarks>
internal static class EditorPicture
{
    /// <summary>Draws the map into a picture of the given size whose centre is the map pixel (centreX, centreY).</summary>
    public static RgbaImage Draw(string mapText, Func<string, byte[]> image, int width, int height, double centreX, double centreY, SKColor background)
    {
        using var lua = new LuaEnvironment();
        using LuaTable map = (LuaTable)lua.DoString(mapText)[0]!;
        int tw = (int)map.Get<long>("tilewidth"), th = (int)map.Get<long>("tileheight");
        using LuaTable tilesets = map.Get<LuaTable>("tilesets");
        using LuaTable sheet = tilesets.Get<LuaTable>(1);
        int firstGid = (int)sheet.Get<long>("firstgid"), sw = (int)sheet.Get<long>("tilewidth"), sh = (int)sheet.Get<long>("tileheight");
        using var source = SKBitmap.Decode(image(sheet.Get<string>("image")));
        int columns = sheet.Get<object?>("columns") is long c ? (int)c : source.Width / sw;
        using LuaTable offset = sheet.Get<LuaTable>("tileoffset");
        double tileOffsetX = Number(offset, "x"), tileOffsetY = Number(offset, "y");

        using var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(background);
        canvas.Translate((float)(width / 2.0 - centreX), (float)(height / 2.0 - centreY));
        using LuaTable layers = map.Get<LuaTable>("layers");
        for (long i = 1; layers.Get<object?>(i) is LuaTable layer; i++)
        {
            using (layer)
            {
                if (layer.Get<string>("type") != "tilelayer" || layer.Get<object?>("visible") is false)
                    continue;
                using var paint = new SKPaint { ColorFilter = Tint(layer), IsAntialias = false };
                var cells = Cells(layer).OrderBy(t => t.Column + t.Row).ThenBy(t => t.Column);
                foreach (var (col, row, number) in cells)
                {
                    int id = (int)(number & 0x0FFFFFFF) - firstGid;
                    if (id < 0)
                        continue;
                    double x = (col - row) * tw / 2.0 + tileOffsetX + Number(layer, "offsetx");
                    double y = (col + row) * th / 2.0 + th + tileOffsetY + Number(layer, "offsety");
                    var from = SKRect.Create(id % columns * sw, id / columns * sh, sw, sh);
                    var to = SKRect.Create((float)(x - sw / 2.0), (float)(y - sh), sw, sh);
                    canvas.Save();
                    if ((number & 0x80000000) != 0)
                        canvas.Scale(-1, 1, to.MidX, to.MidY);
                    canvas.DrawBitmap(source, from, to, paint);
                    canvas.Restore();
                }
            }
        }
        canvas.Flush();
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return RgbaImage.Decode(png.ToArray());
    }

    private static double Number(LuaTable table, string key) => table.Get<object?>(key) switch { long l => l, double d => d, _ => 0 };

    private static SKColorFilter Tint(LuaTable layer)
    {
        float r = 1, g = 1, b = 1, a = (float)(layer.Get<object?>("opacity") is null ? 1 : Number(layer, "opacity"));
        if (layer.Get<object?>("tintcolor") is LuaTable tint)
        {
            using (tint)
                (r, g, b) = (tint.Get<long>(1) / 255f, tint.Get<long>(2) / 255f, tint.Get<long>(3) / 255f);
        }
        return SKColorFilter.CreateColorMatrix([r, 0, 0, 0, 0, 0, g, 0, 0, 0, 0, 0, b, 0, 0, 0, 0, 0, a, 0]);
    }

    // The filled cells of a layer: its "data" list, or its chunks (lists, or base64 of zlib-compressed little-endian numbers).
    private static IEnumerable<(int Column, int Row, uint Number)> Cells(LuaTable layer)
    {
        var cells = new List<(int, int, uint)>();
        void Add(int x0, int y0, int w, object? data)
        {
            uint[] numbers;
            if (data is string text)
            {
                using var z = new ZLibStream(new MemoryStream(Convert.FromBase64String(text)), CompressionMode.Decompress);
                var bytes = new MemoryStream();
                z.CopyTo(bytes);
                numbers = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(bytes.ToArray()).ToArray();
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

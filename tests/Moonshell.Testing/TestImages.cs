using SkiaSharp;

namespace Moonshell.Tests;

/// <summary>Makes small encoded images for content, packing and download tests.</summary>
public static class TestImages
{
    /// <summary>Encodes an image whose pixel (x, y) has red = 10x, green = 10y, blue 200 and the given alpha rule (opaque by default).</summary>
    /// <param name="fadeAlpha">Makes the alpha 255 - x, so that decoders see a partly transparent image.</param>
    public static byte[] Gradient(int width, int height, SKEncodedImageFormat format = SKEncodedImageFormat.Png, int quality = 100, bool fadeAlpha = false)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                bitmap.SetPixel(x, y, new SKColor((byte)(10 * x), (byte)(10 * y), 200, fadeAlpha ? (byte)(255 - x) : (byte)255));
        return Encode(bitmap, format, quality);
    }

    /// <summary>Encodes a PNG of one colour (opaque dark blue unless told).</summary>
    public static byte[] Solid(int width, int height, SKColor? colour = null)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(colour ?? new SKColor(10, 20, 30, 255));
        return Encode(bitmap);
    }

    /// <summary>Encodes a bitmap a test drew itself.</summary>
    public static byte[] Encode(SKBitmap bitmap, SKEncodedImageFormat format = SKEncodedImageFormat.Png, int quality = 100)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, quality);
        return data.ToArray();
    }
}

using System.Text;
using Moonshell.Engine.Content;
using SkiaSharp;

namespace Moonshell.Engine.Tests.Content;

/// <summary>Builds small bundles and images for the content and web tests.</summary>
internal static class TestBundles
{
    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    public static byte[] Bundle(params (string Name, byte[] Data)[] entries) =>
        BundleWriter.Write(entries.Select(e => KeyValuePair.Create(e.Name, e.Data)));

    public static byte[] Bundle(params (string Name, string Text)[] entries) =>
        Bundle(entries.Select(e => (e.Name, Utf8(e.Text))).ToArray());

    /// <summary>Encodes an image whose pixel (x, y) has red = 10x, green = 10y, blue 200, opaque.</summary>
    public static byte[] Image(int width, int height, SKEncodedImageFormat format = SKEncodedImageFormat.Png)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                bitmap.SetPixel(x, y, new SKColor((byte)(10 * x), (byte)(10 * y), 200, 255));
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, 100);
        return data.ToArray();
    }

    public static string Unique(string stem) => $"{stem}_{Guid.NewGuid():N}";
}

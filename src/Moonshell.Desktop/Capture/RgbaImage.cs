using SkiaSharp;

namespace Moonshell.Desktop.Capture;

/// <summary>Holds an image as 8-bit RGBA bytes, rows from the top row down (the order image files use).</summary>
/// <remarks>
/// Screen positions in the engine count from the bottom-left corner; <see cref="GetPixelFromBottom"/>
/// and <see cref="CropFromBottomLeft"/> take such positions and do the flip here, in one place.
/// </remarks>
public sealed class RgbaImage
{
    /// <summary>Wraps <paramref name="pixels"/>, which must hold exactly width × height × 4 bytes, top row first.</summary>
    public RgbaImage(int width, int height, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.LongLength != (long)width * height * 4)
            throw new ArgumentException($"a {width}x{height} RGBA image needs {(long)width * height * 4} bytes, got {pixels.LongLength}", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    /// <summary>Gets the width in pixels.</summary>
    public int Width { get; }

    /// <summary>Gets the height in pixels.</summary>
    public int Height { get; }

    /// <summary>Gets the pixel bytes: R, G, B, A per pixel, rows from the top down.</summary>
    public byte[] Pixels { get; }

    /// <summary>Returns the pixel at column <paramref name="x"/> and row <paramref name="y"/> counted from the top.</summary>
    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) lies outside the {Width}x{Height} image");
        int i = (y * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Returns the pixel at column <paramref name="x"/> and row <paramref name="y"/> counted from the bottom.</summary>
    public (byte R, byte G, byte B, byte A) GetPixelFromBottom(int x, int y) => GetPixel(x, Height - 1 - y);

    /// <summary>Copies the rectangle whose lower-left corner is (<paramref name="x"/>, <paramref name="y"/>) counted from the bottom-left.</summary>
    /// <remarks>Parts of the rectangle outside this image come out transparent black; nothing is read outside the image.</remarks>
    public RgbaImage CropFromBottomLeft(int x, int y, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        var result = new byte[(long)width * height * 4];
        // Row r of the result (from its top) is screen row y + height - 1 - r from the bottom.
        for (int r = 0; r < height; r++)
        {
            long fromBottom = (long)y + height - 1 - r;
            if (fromBottom < 0 || fromBottom >= Height)
                continue;
            long srcRow = Height - 1 - fromBottom;
            long x0 = Math.Max(0, x), x1 = Math.Min(Width, (long)x + width);
            if (x1 <= x0)
                continue;
            Array.Copy(Pixels, (srcRow * Width + x0) * 4, result, ((long)r * width + (x0 - x)) * 4, (x1 - x0) * 4);
        }
        return new RgbaImage(width, height, result);
    }

    /// <summary>Encodes the image as PNG.</summary>
    public byte[] EncodePng() => Encode(SKEncodedImageFormat.Png, 100);

    /// <summary>Encodes the image as JPEG with the given quality (1..100).</summary>
    public byte[] EncodeJpeg(int quality) => Encode(SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 1, 100));

    /// <summary>Decodes a PNG or JPEG file's bytes into an RGBA image.</summary>
    /// <param name="whole">True refuses a file that ends before its last row; false decodes the rows it has.</param>
    public static RgbaImage Decode(byte[] encoded, bool whole = false)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        using var data = SKData.CreateCopy(encoded);
        using var codec = OpenCodec(encoded, data);
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[(long)info.Width * info.Height * 4];
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            SKCodecResult result = codec.GetPixels(info, handle.AddrOfPinnedObject());
            if (result is not SKCodecResult.Success && (whole || result is not SKCodecResult.IncompleteInput))
                throw new InvalidDataException($"the image could not be decoded: {result}");
        }
        finally
        {
            handle.Free();
        }
        return new RgbaImage(info.Width, info.Height, pixels);
    }

    /// <summary>Reads an encoded image's width and height from its header, without decoding its pixels.</summary>
    public static (int Width, int Height) ReadSize(byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        using var data = SKData.CreateCopy(encoded);
        using var codec = OpenCodec(encoded, data);
        return (codec.Info.Width, codec.Info.Height);
    }

    private static SKCodec OpenCodec(byte[] encoded, SKData data) =>
        SKCodec.Create(data) ?? throw new InvalidDataException($"{encoded.Length} bytes are not an image that can be decoded");

    private byte[] Encode(SKEncodedImageFormat format, int quality)
    {
        if (Width == 0 || Height == 0)
            throw new InvalidOperationException($"an empty {Width}x{Height} image cannot be encoded");
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var data = SKData.CreateCopy(Pixels);
        using var image = SKImage.FromPixels(info, data, info.RowBytes)
            ?? throw new InvalidOperationException("SkiaSharp refused the pixel buffer");
        using var encoded = image.Encode(format, quality)
            ?? throw new InvalidOperationException($"SkiaSharp could not encode {format}");
        return encoded.ToArray();
    }
}

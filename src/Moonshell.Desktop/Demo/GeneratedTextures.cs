using Moonshell.Engine;
using Moonshell.Engine.Content;

namespace Moonshell.Desktop.Demo;

/// <summary>Makes small textures in code for scenes that ship no content.</summary>
public static class GeneratedTextures
{
    /// <summary>Returns a texture of one colour.</summary>
    public static Texture2D Solid(int width, int height, Color color, string name = "solid")
    {
        var pixels = new byte[width * height * 4];
        (byte r, byte g, byte b, byte a) = Bytes(color);
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }
        return new Texture2D(width, height, pixels, name);
    }

    /// <summary>Returns a texture whose left half is <paramref name="left"/> and right half <paramref name="right"/>.</summary>
    public static Texture2D Halves(int width, int height, Color left, Color right, string name = "halves")
    {
        var pixels = new byte[width * height * 4];
        var l = Bytes(left);
        var r = Bytes(right);
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            var c = x < width / 2 ? l : r;
            int i = (y * width + x) * 4;
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = c;
        }
        return new Texture2D(width, height, pixels, name);
    }

    /// <summary>Returns a filled circle of one colour on a transparent square, with a one-pixel soft edge.</summary>
    public static Texture2D Disc(int size, Color color, string name = "disc")
    {
        var pixels = new byte[size * size * 4];
        var (r, g, b, a) = Bytes(color);
        float radius = size / 2f, centre = size / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = x + 0.5f - centre, dy = y + 0.5f - centre;
            float coverage = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
            int i = (y * size + x) * 4;
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = (byte)(a * coverage);
        }
        return new Texture2D(size, size, pixels, name);
    }

    private static (byte, byte, byte, byte) Bytes(Color c) =>
        (ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}

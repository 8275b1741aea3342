using Raylib_cs;

namespace Moonshell.Desktop.Capture;

/// <summary>Reads the pixels drawn so far in the current frame out of the window's framebuffer.</summary>
internal static class FrameReadback
{
    /// <summary>Flushes pending draws and returns the framebuffer as an RGBA image, top row first.</summary>
    public static unsafe RgbaImage ReadCurrentFrame(int width, int height)
    {
        // unsafe: raylib hands back a C buffer of width*height*4 bytes that we copy and free.
        Rlgl.DrawRenderBatchActive();
        var pixels = new byte[(long)width * height * 4];
        byte* data = Rlgl.ReadScreenPixels(width, height);
        if (data == null)
            throw new InvalidOperationException("raylib returned no pixels for the framebuffer");
        try
        {
            // raylib already flips the GL rows (bottom-up) into top-down order and sets alpha to 255.
            new ReadOnlySpan<byte>(data, pixels.Length).CopyTo(pixels);
        }
        finally
        {
            Raylib.MemFree(data);
        }
        return new RgbaImage(width, height, pixels);
    }
}

/*
 * Checks RgbaImage on a tiny grid whose pixel values give their own coordinates, so a flipped row
 * or shifted column shows up as a wrong number. Grid builds a fresh image for the lookup, crop and
 * PNG tests; the last test builds its own bad inputs. Pixels are four bytes, R, G, B, A, with row
 * 0 at the top.
 */
using Moonshell.Desktop.Capture;

namespace Moonshell.Desktop.Tests.Capture;

public class RgbaImageTests
{
    // A 3x2 image whose pixel value encodes its position: R = x, G = row from the top.
    private static RgbaImage Grid()
    {
        var pixels = new byte[3 * 2 * 4];
        for (int y = 0; y < 2; y++)
        for (int x = 0; x < 3; x++)
        {
            int i = (y * 3 + x) * 4;
            pixels[i] = (byte)x;
            pixels[i + 1] = (byte)y;
            pixels[i + 3] = 255;
        }
        return new RgbaImage(3, 2, pixels);
    }

    [Fact]
    public void Rows_count_from_the_top_or_from_the_bottom()
    {
        // The grid has two rows, so bottom row 0 is top row 1 and its G reads 1.
        RgbaImage image = Grid();
        Assert.Equal((2, 0), (image.GetPixel(2, 0).R, image.GetPixel(2, 0).G));
        Assert.Equal(1, image.GetPixelFromBottom(0, 0).G);
        Assert.Equal(0, image.GetPixelFromBottom(0, 1).G);
    }

    [Fact]
    public void Crop_from_the_bottom_left_takes_the_lower_rows()
    {
        // Arguments are x, y from the bottom, width, height: columns 1 and 2 of the lowest row,
        // whose G is 1.
        RgbaImage crop = Grid().CropFromBottomLeft(1, 0, 2, 1);
        Assert.Equal((2, 1), (crop.Width, crop.Height));
        Assert.Equal((1, 1), (crop.GetPixel(0, 0).R, crop.GetPixel(0, 0).G));
        Assert.Equal((2, 1), (crop.GetPixel(1, 0).R, crop.GetPixel(1, 0).G));
    }

    [Fact]
    public void Crop_beyond_the_image_leaves_transparent_pixels()
    {
        // Two columns left of the image and one row above it: only (0..1, rows 0..1) are covered.
        RgbaImage crop = Grid().CropFromBottomLeft(-2, 0, 4, 3);
        Assert.Equal(0, crop.GetPixel(0, 0).A);
        Assert.Equal(0, crop.GetPixel(3, 0).A);               // the row above the image
        // Crop column 3 is image column 3 - 2 = 1, and crop row 1 is image row 0 because the extra
        // row lies on top.
        Assert.Equal((1, 0, 255), (crop.GetPixel(3, 1).R, crop.GetPixel(3, 1).G, crop.GetPixel(3, 1).A));
        Assert.Equal((0, 1, 255), (crop.GetPixel(2, 2).R, crop.GetPixel(2, 2).G, crop.GetPixel(2, 2).A));
        Assert.Equal(0, crop.GetPixel(1, 2).A);
        Assert.Equal(0, Grid().CropFromBottomLeft(10, 10, 2, 2).Pixels.Max());
    }

    [Fact]
    public void PNG_keeps_every_pixel()
    {
        RgbaImage image = Grid();
        Assert.Equal(image.Pixels, RgbaImage.Decode(image.EncodePng()).Pixels);
    }

    [Fact]
    public void Wrong_buffer_size_and_empty_encode_are_refused()
    {
        Assert.Throws<ArgumentException>(() => new RgbaImage(2, 2, new byte[15]));
        // Zero bytes is the right size for 0x0, so the exception expected here comes from
        // encoding.
        Assert.Throws<InvalidOperationException>(() => new RgbaImage(0, 0, []).EncodeJpeg(75));
        Assert.Throws<InvalidDataException>(() => RgbaImage.Decode([1, 2, 3]));
    }
}

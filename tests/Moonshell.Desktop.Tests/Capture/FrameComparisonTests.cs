/*
 * Checks how a tolerance text is parsed and how two images are compared under it. The parsing
 * tests go from text to a FrameTolerance and back; the comparison tests set a plain grey image
 * against a copy with a known number of altered pixels, then check the verdict, the description
 * and the difference image. The images hold 100 pixels, so a count of differing pixels is also its
 * percentage, which the expected values rely on.
 */
using Moonshell.Desktop.Capture;

namespace Moonshell.Desktop.Tests.Capture;

public class FrameComparisonTests
{
    // A 10x10 opaque grey image with the first `changed` pixels raised by `by` in green.
    private static RgbaImage Grey(int changed = 0, int by = 0)
    {
        var pixels = new byte[10 * 10 * 4];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = pixels[i + 1] = pixels[i + 2] = 100;
            pixels[i + 3] = 255;
            // Pixels are stored row by row at four bytes each, so i / 4 is the pixel's index:
            // changed = 5 alters x 0 to 4 of row 0. Keep by at 155 or less, or the sum no longer
            // fits in a byte.
            if (i / 4 < changed)
                pixels[i + 1] = (byte)(100 + by);
        }
        return new RgbaImage(10, 10, pixels);
    }

    [Theory]
    [InlineData("0", 0, 0.0)]
    [InlineData("8", 8, 0.0)]
    [InlineData("255,100%", 255, 100.0)]
    [InlineData("4,0.5%", 4, 0.5)]
    public void A_tolerance_is_a_channel_difference_and_a_share_of_pixels(string text, int channel, double percent)
    {
        Assert.True(FrameTolerance.TryParse(text, out FrameTolerance tolerance));
        Assert.Equal(new FrameTolerance(channel, percent), tolerance);
        // The text must survive the round trip exactly, so a zero share is left out ("8", not
        // "8,0%") and 100.0 prints as "100%".
        Assert.Equal(text, tolerance.ToString());
    }

    [Theory]
    [InlineData("")]
    [InlineData("256")]
    [InlineData("-1")]
    [InlineData("8,1")]        // a share needs its percent sign: a count of pixels was perhaps meant
    [InlineData("8,100.5%")]
    [InlineData("8,%")]
    [InlineData("8,1%,2%")]
    [InlineData("eight")]
    public void A_tolerance_that_is_not_channel_and_percent_is_refused(string text) =>
        Assert.False(FrameTolerance.TryParse(text, out _));

    /// <summary>
    /// Both limits are inclusive: a difference of 3 passes under "3", and 5 differing pixels pass
    /// under 5%.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "0", true, 0)]
    [InlineData(5, 3, "0", false, 5)]
    [InlineData(5, 3, "3", true, 0)]
    [InlineData(5, 4, "3", false, 5)]
    [InlineData(5, 4, "3,5%", true, 5)]     // 5 of 100 pixels may differ
    [InlineData(6, 4, "3,5%", false, 6)]
    public void A_frame_matches_when_no_more_pixels_differ_past_the_channel_than_the_share_allows(int changed, int by, string tolerance, bool matches, long differing)
    {
        FrameTolerance.TryParse(tolerance, out FrameTolerance t);
        FrameComparison comparison = FrameComparison.Compare(Grey(), Grey(changed, by), t);
        // The largest difference is reported even when it lies within the tolerance: 5 pixels off
        // by 3 under "3" give 0 differing but a largest difference of 3.
        Assert.Equal((matches, differing, by), (comparison.Matches, comparison.DifferingPixels, comparison.LargestDifference));
    }

    [Fact]
    public void The_description_says_how_many_pixels_differ_and_by_how_much()
    {
        FrameTolerance.TryParse("3,2%", out FrameTolerance t);
        Assert.Equal("every pixel is the same", FrameComparison.Compare(Grey(), Grey(), t).Describe());
        Assert.Equal("5 of 100 pixels (5%) differ by more than 3, by up to 40; 2% may (--tolerance 3,2%)",
            FrameComparison.Compare(Grey(), Grey(5, 40), t).Describe());
    }

    [Fact]
    public void The_difference_image_marks_pixels_past_the_tolerance_red_and_within_it_yellow_over_the_dimmed_image()
    {
        var actual = Grey(2, 50);
        // Byte 2 * 4 + 1 is that pixel's green; 102 against 100 differs by 2, inside the tolerance
        // of 4, while pixels 0 and 1 differ by 50.
        actual.Pixels[2 * 4 + 1] = 102;    // the third pixel within the tolerance
        RgbaImage difference = FrameComparison.Compare(Grey(), actual, new FrameTolerance(4, 0)).DifferenceImage();
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), difference.GetPixel(1, 0));
        Assert.Equal(((byte)230, (byte)200, (byte)0, (byte)255), difference.GetPixel(2, 0));
        // An unaltered pixel, whose grey of 100 is dimmed to 33 with alpha kept at 255.
        Assert.Equal(((byte)33, (byte)33, (byte)33, (byte)255), difference.GetPixel(9, 9));
    }

    [Fact]
    public void Images_of_different_sizes_are_not_compared()
    {
        var small = new RgbaImage(2, 2, new byte[16]);
        var error = Assert.Throws<ArgumentException>(() => FrameComparison.Compare(Grey(), small, FrameTolerance.Exact));
        Assert.Contains("a 2x2 frame cannot be compared with a 10x10 image", error.Message);
    }
}

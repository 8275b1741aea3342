using System.Globalization;

namespace Moonshell.Desktop.Capture;

/// <summary>A frame compared with its expected image of the same size: how many pixels differ past the tolerance, and by how much at most.</summary>
public sealed class FrameComparison
{
    private readonly RgbaImage _expected;
    private readonly RgbaImage _actual;

    private FrameComparison(RgbaImage expected, RgbaImage actual, FrameTolerance tolerance)
    {
        _expected = expected;
        _actual = actual;
        Tolerance = tolerance;
        byte[] e = expected.Pixels, a = actual.Pixels;
        for (int i = 0; i < e.Length; i += 4)
        {
            int most = Difference(e, a, i);
            if (most > tolerance.Channel)
                DifferingPixels++;
            if (most > LargestDifference)
                LargestDifference = most;
        }
    }

    /// <summary>Compares <paramref name="actual"/> with <paramref name="expected"/>; both must have the same size.</summary>
    public static FrameComparison Compare(RgbaImage expected, RgbaImage actual, FrameTolerance tolerance)
    {
        if (expected.Width != actual.Width || expected.Height != actual.Height)
            throw new ArgumentException($"a {actual.Width}x{actual.Height} frame cannot be compared with a {expected.Width}x{expected.Height} image", nameof(actual));
        return new FrameComparison(expected, actual, tolerance);
    }

    /// <summary>Gets the tolerance the frame was compared with.</summary>
    public FrameTolerance Tolerance { get; }

    /// <summary>Gets the number of pixels of which some channel differs by more than the tolerance's channel difference.</summary>
    public long DifferingPixels { get; }

    /// <summary>Gets the largest difference of any channel of any pixel (0 when the frame is exactly the image).</summary>
    public int LargestDifference { get; }

    /// <summary>Gets the number of pixels compared.</summary>
    public long PixelCount => (long)_expected.Width * _expected.Height;

    /// <summary>Gets whether no more pixels differ than the tolerance allows.</summary>
    public bool Matches => DifferingPixels <= Tolerance.AllowedPixels(PixelCount);

    /// <summary>Describes how far the frame is from the image, in one line's words.</summary>
    public string Describe()
    {
        if (LargestDifference == 0)
            return "every pixel is the same";
        double percent = 100.0 * DifferingPixels / PixelCount;
        return string.Create(CultureInfo.InvariantCulture,
            $"{DifferingPixels} of {PixelCount} pixels ({percent:0.###}%) differ by more than {Tolerance.Channel}, by up to {LargestDifference}; "
            + $"{Tolerance.Percent:0.###}% may (--tolerance {Tolerance})");
    }

    /// <summary>Draws the differences: pixels past the tolerance red, pixels that differ within it yellow, the rest the expected image in dim grey.</summary>
    public RgbaImage DifferenceImage()
    {
        byte[] e = _expected.Pixels, a = _actual.Pixels;
        var pixels = new byte[e.Length];
        for (int i = 0; i < e.Length; i += 4)
        {
            int most = Difference(e, a, i);
            (byte r, byte g, byte b) = most > Tolerance.Channel ? ((byte)255, (byte)0, (byte)0)
                : most > 0 ? ((byte)230, (byte)200, (byte)0)
                : Dim(e[i], e[i + 1], e[i + 2]);
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = 255;
        }
        return new RgbaImage(_expected.Width, _expected.Height, pixels);
    }

    // The largest difference of the four channels of the pixel at byte offset i.
    private static int Difference(byte[] e, byte[] a, int i) =>
        Math.Max(Math.Max(Math.Abs(e[i] - a[i]), Math.Abs(e[i + 1] - a[i + 1])),
            Math.Max(Math.Abs(e[i + 2] - a[i + 2]), Math.Abs(e[i + 3] - a[i + 3])));

    // A grey a third as bright as the pixel, so the scene shows through without competing with the marks.
    private static (byte, byte, byte) Dim(byte r, byte g, byte b)
    {
        byte grey = (byte)((r * 299 + g * 587 + b * 114) / 3000);
        return (grey, grey, grey);
    }
}

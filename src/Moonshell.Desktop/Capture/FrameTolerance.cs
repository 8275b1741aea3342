using System.Globalization;

namespace Moonshell.Desktop.Capture;

/// <summary>How far a frame may be from its expected image and still match it: per channel, and the share of pixels allowed past that.</summary>
/// <param name="Channel">The most any of a pixel's four channels (0..255) may differ for the pixel to count as the same.</param>
/// <param name="Percent">The share of a frame's pixels, in percent (0..100), that may differ by more than <paramref name="Channel"/>.</param>
public readonly record struct FrameTolerance(int Channel, double Percent)
{
    /// <summary>The default: every pixel exactly as expected.</summary>
    public static FrameTolerance Exact => default;

    /// <summary>Reads "CHANNEL" or "CHANNEL,PERCENT%" (such as "8" or "8,0.5%"); returns false when the text is neither.</summary>
    public static bool TryParse(string? text, out FrameTolerance tolerance)
    {
        tolerance = Exact;
        string[] parts = (text ?? "").Split(',');
        if (parts.Length > 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int channel) || channel > 255)
            return false;
        double percent = 0;
        // The percent sign is required, so that "8,1" is not read as one percent where a count of pixels was meant.
        if (parts.Length == 2 && !(parts[1].EndsWith('%')
            && double.TryParse(parts[1][..^1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out percent) && percent <= 100))
            return false;
        tolerance = new FrameTolerance(channel, percent);
        return true;
    }

    /// <summary>Returns the most pixels of <paramref name="pixelCount"/> that may differ by more than <see cref="Channel"/>.</summary>
    public long AllowedPixels(long pixelCount) => (long)Math.Floor(pixelCount * Percent / 100);

    /// <summary>Writes the tolerance as it is given on the command line.</summary>
    public override string ToString() =>
        Percent == 0 ? Channel.ToString(CultureInfo.InvariantCulture)
            : string.Create(CultureInfo.InvariantCulture, $"{Channel},{Percent:0.###}%");
}

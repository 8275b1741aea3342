namespace Moonshell.Engine.UI;

/// <summary>Gives the glyph metrics text layout needs, without drawing: the window fills it from its fonts.</summary>
/// <remarks>Sizes are in pixels; a caller laying out canvas units passes the size in pixels and divides back.</remarks>
public interface ITextMeasurer
{
    /// <summary>Returns how far the pen moves after the character at <paramref name="size"/> pixels.</summary>
    float Advance(int codepoint, float size);

    /// <summary>Returns how far the pen moves after the character at <paramref name="size"/> pixels in the named font (<see cref="FontNames"/>).</summary>
    /// <remarks>A measurer with one font for every name measures them all alike.</remarks>
    float Advance(int codepoint, float size, string font) => Advance(codepoint, size);

    /// <summary>Returns the distance between line tops at <paramref name="size"/> pixels.</summary>
    float LineHeight(float size);
}

/// <summary>A measurer without fonts for headless runs and tests: half the size for narrow characters, the size for wide ones.</summary>
/// <remarks>Wide are the East Asian ideographs, kana, hangul and full-width forms. A tab is four spaces; line breaks have no width.</remarks>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    /// <summary>Gets the measurer everyone may share.</summary>
    public static ApproximateTextMeasurer Shared { get; } = new();

    /// <inheritdoc/>
    public float Advance(int codepoint, float size) => codepoint switch
    {
        '\n' or '\r' => 0f,
        '\t' => 2f * size,
        _ when IsWide(codepoint) => size,
        _ => 0.5f * size,
    };

    /// <inheritdoc/>
    public float LineHeight(float size) => 1.15f * size;

    /// <summary>Gets whether a character takes a full em: ideographs, kana, hangul, full-width forms.</summary>
    public static bool IsWide(int c) =>
        c is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60
            or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;
}

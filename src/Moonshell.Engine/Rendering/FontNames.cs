namespace Moonshell.Engine;

/// <summary>The font names a label or UI text may ask for; the window maps each to its font files.</summary>
/// <remarks>
/// A name the window does not know, or a font it cannot find on the system, draws with the default
/// fonts. Either way the characters a font lacks come from the default fonts' fallback.
/// </remarks>
public static class FontNames
{
    /// <summary>The default fonts: a Latin font with its fallback for other scripts.</summary>
    public const string Default = "";

    /// <summary>A monospace font, every character one advance wide (for scores, clocks and tables).</summary>
    public const string Mono = "mono";
}

namespace Moonshell.Engine;

/// <summary>How a GUI-pass item draws its text: size in pixels and colour.</summary>
public sealed class GUIStyle
{
    /// <summary>The text height in screen pixels (0: 14 pixels).</summary>
    public int fontSize;

    /// <summary>The text colour.</summary>
    public Color textColor = Color.white;
}

namespace Moonshell.Engine;

/// <summary>Draws text in the world at its object's transform, sorted with the sprites.</summary>
/// <remarks>
/// The text is laid out in the object's space, in world units: <see cref="fontSize"/> is the height
/// of a line, <see cref="wrapWidth"/> the width past which lines break (at spaces, or between any two
/// characters of a word too long for a line), and <see cref="alignment"/> places each line within the
/// widest one. The object's position, rotation and scale then place that box like a sprite, so the
/// text keeps its size relative to the sprites whatever the window size or zoom. <see cref="pivot"/>
/// says which point of the text's box sits on the object's position ((0, 0) bottom left, (0.5, 0.5) centre).
/// </remarks>
public sealed class TextLabel : Renderer
{
    /// <summary>The text; "\n" starts a new line.</summary>
    public string text = string.Empty;

    /// <summary>The height of one line in world units, before the object's scale.</summary>
    public float fontSize = 0.24f;

    /// <summary>The text colour.</summary>
    public Color color = Color.white;

    /// <summary>Sets the tint from numbers (alpha 1 when left out), without a colour value.</summary>
    public void SetColor(float r, float g, float b, float a = 1f) => color = new Color(r, g, b, a);

    /// <summary>Returns the tint as four numbers.</summary>
    public void GetColor(out float r, out float g, out float b, out float a) => (r, g, b, a) = color;

    /// <summary>The point of the text's box placed on the object's position, as fractions of its size.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>How lines of different widths line up with each other.</summary>
    public LabelAlignment alignment = LabelAlignment.Left;

    /// <summary>The width in world units past which lines wrap; 0 or less never wraps.</summary>
    public float wrapWidth;

    /// <summary>The font by name: "" the default fonts, "mono" a monospace font (see <see cref="FontNames"/>).</summary>
    public string font = FontNames.Default;
}

/// <summary>How the lines of a text line up within its box.</summary>
public enum LabelAlignment
{
    /// <summary>Lines start at the box's left edge.</summary>
    Left = 0,

    /// <summary>Lines are centred in the box.</summary>
    Center = 1,

    /// <summary>Lines end at the box's right edge.</summary>
    Right = 2,
}

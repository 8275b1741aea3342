namespace Moonshell.Engine;

/// <summary>Draws a line (or lines) of text at its object's position, in screen pixels, sorted with the sprites.</summary>
/// <remarks>
/// The text keeps its pixel size whatever the camera's zoom; <see cref="pivot"/> says which point
/// of the text's box sits on the object's position ((0, 0) bottom left, (0.5, 0.5) centre).
/// </remarks>
public sealed class TextLabel : Renderer
{
    /// <summary>The text; "\n" starts a new line.</summary>
    public string text = string.Empty;

    /// <summary>The text's height in screen pixels.</summary>
    public float fontSize = 24f;

    /// <summary>The text colour.</summary>
    public Color color = Color.white;

    /// <summary>The point of the text's box placed on the object's position, as fractions of its size.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
}

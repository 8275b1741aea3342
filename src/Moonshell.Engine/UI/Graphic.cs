namespace Moonshell.Engine.UI;

/// <summary>The base of the UI elements that draw: their colour and whether they catch the pointer.</summary>
/// <remarks>
/// A graphic draws in its object's <see cref="RectTransform"/> rectangle, in front of its parent and
/// of earlier siblings. Only enabled graphics on active objects below a canvas are drawn and hit.
/// </remarks>
public abstract class Graphic : Behaviour
{
    /// <summary>The colour (an image's tint; a text's colour).</summary>
    public Color color = Color.white;

    /// <summary>Whether the pointer hits this graphic (false lets it through to what lies behind).</summary>
    public bool raycastTarget = true;

    /// <summary>Gets the colour a button's state multiplies the graphic's colour with (white when no button drives it).</summary>
    [HostOnly]
    public Color stateTint { get; internal set; } = Color.white;

    /// <summary>Gets the colour drawn: <see cref="color"/> times <see cref="stateTint"/>.</summary>
    [HostOnly]
    public Color drawnColor => new(color.r * stateTint.r, color.g * stateTint.g, color.b * stateTint.b, color.a * stateTint.a);

    /// <summary>Gets the element's rectangle transform, or null when the object has none.</summary>
    public RectTransform? rectTransform => GetComponent<RectTransform>();
}

using Moonshell.Engine.Content;

namespace Moonshell.Engine;

/// <summary>Draws a sprite at its object's transform, tinted and optionally mirrored.</summary>
/// <remarks>
/// The sprite's pivot sits at the object's position; its size in world units is its pixel size
/// divided by its pixels per unit, times the object's scale. Flipping mirrors the sprite about
/// the object's position. The public fields are what scene files set and copies carry.
/// </remarks>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>The sprite drawn; nothing is drawn without one.</summary>
    public Sprite? sprite;

    /// <summary>The tint multiplied with the sprite's pixels (white leaves them as they are).</summary>
    public Color color = Color.white;

    /// <summary>Sets the tint from numbers (alpha 1 when left out), without a colour value.</summary>
    public void SetColor(float r, float g, float b, float a = 1f) => color = new Color(r, g, b, a);

    /// <summary>Returns the tint as four numbers.</summary>
    public void GetColor(out float r, out float g, out float b, out float a) => (r, g, b, a) = color;

    /// <summary>Whether the sprite is mirrored left to right.</summary>
    public bool flipX;

    /// <summary>Whether the sprite is mirrored top to bottom.</summary>
    public bool flipY;

    internal override bool TryGetLocalRect(out Rect rect)
    {
        rect = default;
        if (sprite is not { IsDestroyed: false } s)
            return false;
        var size = s.size;
        float px = flipX ? 1f - s.pivot.x : s.pivot.x;
        float py = flipY ? 1f - s.pivot.y : s.pivot.y;
        rect = new Rect(-px * size.x, -py * size.y, size.x, size.y);
        return true;
    }
}

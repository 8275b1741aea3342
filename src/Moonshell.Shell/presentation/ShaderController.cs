using Moonshell.Engine;
using Moonshell.Engine.Content;

namespace Moonshell.Shell.Presentation;

/// <summary>Fades sprites and sets the saturation, brightness and hue of their shader, one object at a time.</summary>
/// <remarks>
/// Alpha goes into the sprite renderer's colour. The three shader values go into the renderer's own
/// material instance (<see cref="Renderer.material"/>), so sprites sharing a material are not touched.
/// A nil or destroyed object makes every operation do nothing; the material operations raise an
/// error for an object without a sprite renderer and do nothing for a renderer without a material.
/// </remarks>
public static class ShaderController
{
    /// <summary>The saturation property of the sprite shader.</summary>
    public const string SATURATION = "_Saturation";

    /// <summary>The brightness property of the sprite shader.</summary>
    public const string BRIGHTNESS = "_Brightness";

    /// <summary>The hue-shift property of the sprite shader.</summary>
    public const string HUE = "_Hue";

    /// <summary>Sets the sprite's colour to (r, g, b, <paramref name="v"/>), keeping r, g and b.</summary>
    public static void alphaValue(GameObject? o, float v)
    {
        if (EngineObject.IsNullOrDestroyed(o) || o!.GetComponent<SpriteRenderer>() is not { } renderer)
            return;
        Color c = renderer.color;
        renderer.color = new Color(c.r, c.g, c.b, v);
    }

    /// <summary>Sets the sprite's alpha to 1; returns 1.</summary>
    public static float alpha(GameObject? o)
    {
        alphaValue(o, 1f);
        return 1f;
    }

    /// <summary>Sets "_Saturation" to <paramref name="v"/>.</summary>
    public static void saturationValue(GameObject? o, float v) => SetFloat(o, SATURATION, v);

    /// <summary>Sets "_Saturation" to 1; returns 1.</summary>
    public static float saturation(GameObject? o)
    {
        SetFloat(o, SATURATION, 1f);
        return 1f;
    }

    /// <summary>Sets "_Brightness" to <paramref name="v"/>.</summary>
    public static void lightingValue(GameObject? o, float v) => SetFloat(o, BRIGHTNESS, v);

    /// <summary>Sets "_Brightness" to 2 (lit).</summary>
    public static void lighting(GameObject? o) => SetFloat(o, BRIGHTNESS, 2f);

    /// <summary>Sets "_Brightness" back to 1.</summary>
    public static void recorveLighting(GameObject? o) => SetFloat(o, BRIGHTNESS, 1f);

    /// <summary>Sets "_Hue" to <paramref name="v"/>.</summary>
    public static void hueValue(GameObject? o, float v) => SetFloat(o, HUE, v);

    /// <summary>Sets "_Hue" to -0.233.</summary>
    public static void hue(GameObject? o) => SetFloat(o, HUE, -0.233f);

    /// <summary>Sets "_Hue" back to 0.</summary>
    public static void recorveHue(GameObject? o) => SetFloat(o, HUE, 0f);

    private static void SetFloat(GameObject? o, string property, float v)
    {
        if (EngineObject.IsNullOrDestroyed(o))
            return;
        SpriteRenderer renderer = o!.GetComponent<SpriteRenderer>()
            ?? throw new InvalidOperationException($"ShaderController: '{o.name}' has no SpriteRenderer to set {property} on");
        Material? material = renderer.material;
        material?.SetFloat(property, v);
    }
}

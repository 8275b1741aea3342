/*
 * Holds a colour as four plain floats, with named colours, blending, exact comparison and text
 * output. The constructor and public fields store channels as given, even outside 0 to 1; the
 * clamp in Lerp applies to the weight alone.
 */
using System.Globalization;

namespace Moonshell.Engine;

/// <summary>A colour of four 32-bit floats r, g, b, a from 0 to 1.</summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    /// <summary>
    /// Leaving out a gives an opaque colour, whereas default(Color) has alpha 0 and equals clear.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    public static Color clear => new(0f, 0f, 0f, 0f);
    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);

    /// <summary>Interpolates from a to b by t clamped to [0, 1].</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = System.Math.Clamp(t, 0f, 1f);
        // Alpha blends like the other channels: black to clear at 0.25 gives alpha 0.75.
        return new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    /// <summary>Gives the four channels, for `(r, g, b, a) = colour`.</summary>
    public readonly void Deconstruct(out float r, out float g, out float b, out float a)
    {
        r = this.r;
        g = this.g;
        b = this.b;
        a = this.a;
    }

    /// <summary>
    /// Exact, unlike the vectors' ==, which accepts tiny differences.
    /// </summary>
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    /// <summary>
    /// float.Equals treats NaN as equal to NaN, so a colour holding one still equals itself.
    /// </summary>
    public readonly bool Equals(Color other) =>
        r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    /// <summary>
    /// The invariant culture keeps the decimal point a dot on every locale.
    /// </summary>
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", r, g, b, a);
}

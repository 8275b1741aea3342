using System.Globalization;

namespace Moonshell.Engine;

/// <summary>A rectangle of 32-bit floats: x and y are its corner, width and height its size.</summary>
/// <remarks>Screen rectangles count from the bottom left unless a member says otherwise (the GUI pass counts from the top left).</remarks>
public struct Rect : IEquatable<Rect>
{
    /// <summary>The left edge.</summary>
    public float x;

    /// <summary>The bottom edge (the top edge where a rectangle counts from the top left).</summary>
    public float y;

    /// <summary>The width.</summary>
    public float width;

    /// <summary>The height.</summary>
    public float height;

    /// <summary>Makes a rectangle from its corner and its size.</summary>
    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    /// <summary>Gets the left edge.</summary>
    public readonly float xMin => x;

    /// <summary>Gets the bottom edge.</summary>
    public readonly float yMin => y;

    /// <summary>Gets the right edge.</summary>
    public readonly float xMax => x + width;

    /// <summary>Gets the top edge.</summary>
    public readonly float yMax => y + height;

    /// <summary>Gets the centre.</summary>
    public readonly Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    /// <summary>Gets the size.</summary>
    public readonly Vector2 size => new(width, height);

    /// <summary>Gets whether a point lies inside or on the edge.</summary>
    public readonly bool Contains(Vector2 p) => p.x >= x && p.x <= x + width && p.y >= y && p.y <= y + height;

    /// <summary>Returns the overlap of two rectangles (empty, with zero size, when they do not meet).</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public readonly bool Equals(Rect other) =>
        x.Equals(other.x) && y.Equals(other.y) && width.Equals(other.width) && height.Equals(other.height);
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "(x:{0:F2}, y:{1:F2}, width:{2:F2}, height:{3:F2})", x, y, width, height);
}

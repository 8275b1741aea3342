namespace Moonshell.Shell.Presentation;

/// <summary>Where the editor puts a cell, and in which order it draws a layer's cells, for each map orientation.</summary>
/// <remarks>
/// Map pixels run right and down from the map's origin. Orthogonal: cell (c, r) is the rectangle at
/// (c × tilewidth, r × tileheight). Isometric: its diamond's top corner is at ((c − r) × tilewidth / 2,
/// (c + r) × tileheight / 2), so cell (0, 0)'s top corner is the origin. Staggered and hexagonal: every
/// other row (stagger axis y) or column (axis x) is pushed half a tile right or down, the odd or the
/// even ones as "staggerindex" says; a hexagonal map's rows (columns) step (tileheight + hexsidelength) / 2
/// (the widths likewise), a staggered map's half a tile.
/// A tile's image sits on its cell's bottom edge: an orthogonal, staggered or hexagonal image's
/// bottom-left corner on the cell's bottom-left corner, an isometric image's bottom centre on the
/// diamond's bottom corner; so taller or wider images reach up and to the right (up and to both sides).
/// The editor draws a layer's cells row by row from the top of the picture: in an orthogonal map in
/// the "renderorder" (right-down, right-up, left-down, left-up), in the others top to bottom and left
/// to right as they appear on screen, so a cell lower on screen covers the ones behind it.
/// </remarks>
internal sealed class MapLayout
{
    /// <summary>Gets the map's orientation ("orthogonal", "isometric", "staggered" or "hexagonal").</summary>
    public required string Orientation { get; init; }

    /// <summary>Gets the cell width in pixels.</summary>
    public required int TileWidth { get; init; }

    /// <summary>Gets the cell height in pixels.</summary>
    public required int TileHeight { get; init; }

    /// <summary>Gets whether columns (not rows) are staggered.</summary>
    public bool StaggerX { get; init; }

    /// <summary>Gets whether the odd rows (columns) are the pushed ones.</summary>
    public bool StaggerOdd { get; init; } = true;

    /// <summary>Gets the length of a hexagon's straight side in pixels (0 for a staggered map).</summary>
    public int HexSide { get; init; }

    /// <summary>Gets the "renderorder" of an orthogonal map.</summary>
    public string RenderOrder { get; init; } = "right-down";

    /// <summary>Gets whether this is an isometric map.</summary>
    public bool Isometric => Orientation == "isometric";

    /// <summary>Gets whether this is a hexagonal map.</summary>
    public bool Hexagonal => Orientation == "hexagonal";

    /// <summary>Returns the point of a cell its tile image stands on, in map pixels: the bottom centre of an isometric diamond, else the bottom-left corner of the cell.</summary>
    public (double X, double Y) Anchor(int column, int row)
    {
        double w = TileWidth, h = TileHeight;
        switch (Orientation)
        {
            case "isometric":
                return ((column - row) * w / 2, (column + row) * h / 2 + h);
            case "staggered":
            case "hexagonal":
                if (StaggerX)
                {
                    double step = (w + HexSide) / 2;
                    bool pushed = (Math.Abs(column) % 2 == 1) == StaggerOdd;
                    return (column * step, row * h + (pushed ? h / 2 : 0) + h);
                }
                else
                {
                    double step = (h + HexSide) / 2;
                    bool pushed = (Math.Abs(row) % 2 == 1) == StaggerOdd;
                    return (column * w + (pushed ? w / 2 : 0), row * step + h);
                }
            default:
                return (column * w, (row + 1) * h);
        }
    }

    /// <summary>Returns a key whose ascending order is the editor's drawing order of a layer's cells.</summary>
    public long DrawKey(int column, int row)
    {
        // Ranks of the anchor's screen row and of its place along that row, in whole steps.
        long ky, kx;
        switch (Orientation)
        {
            case "isometric":
                (ky, kx) = ((long)column + row, (long)column - row);
                break;
            case "staggered":
            case "hexagonal":
                bool pushed = StaggerX ? (Math.Abs(column) % 2 == 1) == StaggerOdd : (Math.Abs(row) % 2 == 1) == StaggerOdd;
                (ky, kx) = StaggerX ? (2L * row + (pushed ? 1 : 0), (long)column) : ((long)row, 2L * column + (pushed ? 1 : 0));
                break;
            default:
                (ky, kx) = (row, column);
                if (RenderOrder.EndsWith("-up", StringComparison.Ordinal))
                    ky = -ky;
                if (RenderOrder.StartsWith("left", StringComparison.Ordinal))
                    kx = -kx;
                break;
        }
        return ((ky + (1L << 30)) << 32) | (uint)(kx + (1L << 30));
    }

    /// <summary>Returns the world point (one unit = 100 pixels, y up) of a point in map pixels, as the polyline texts project positions.</summary>
    public static (float X, float Y) PixelsToWorld(double x, double y) => ((float)(x / 100), (float)(-y / 100));
}

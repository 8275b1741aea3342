namespace Moonshell.Engine.UI;

/// <summary>How a grid fixes its shape.</summary>
public enum GridConstraint
{
    /// <summary>As many columns as fit the grid's width.</summary>
    Flexible,

    /// <summary>A fixed number of columns; rows as needed.</summary>
    FixedColumnCount,

    /// <summary>A fixed number of rows; columns as needed.</summary>
    FixedRowCount,
}

/// <summary>The corner of a grid where the first cell goes.</summary>
public enum GridCorner
{
    UpperLeft,
    UpperRight,
    LowerLeft,
    LowerRight,
}

/// <summary>Lays its object's active children out in cells of one size, row by row from a start corner.</summary>
/// <remarks>
/// Each child takes the rectangle of its cell, whatever its own anchors say. With
/// <see cref="fitContent"/> the grid's own rectangle grows or shrinks along the open axis (its
/// height for fixed columns or flexible, its width for fixed rows) to hold every cell, keeping its
/// pivot in place, which is what a scroll area's content wants. A cell size that is not positive is
/// reported once and the children keep their own placement.
/// </remarks>
public sealed class GridLayout : Behaviour
{
    /// <summary>The size of every cell, in canvas units.</summary>
    public Vector2 cellSize = new(100f, 100f);

    /// <summary>The space between cells.</summary>
    public Vector2 spacing;

    /// <summary>The space between the grid's edges and its cells.</summary>
    public RectOffset padding = new();

    /// <summary>How the grid fixes its shape.</summary>
    public GridConstraint constraint = GridConstraint.Flexible;

    /// <summary>The column or row count of a fixed shape.</summary>
    public int constraintCount = 2;

    /// <summary>The corner of the first cell.</summary>
    public GridCorner startCorner = GridCorner.UpperLeft;

    /// <summary>Whether the grid's rectangle is sized to hold all its cells.</summary>
    public bool fitContent;

    private Vector2 _reportedCell = new(float.NaN, float.NaN);

    // Whether the cell size can be used; reports a bad one once (again when it changes).
    internal bool Usable()
    {
        if (cellSize.x > 0f && cellSize.y > 0f && float.IsFinite(cellSize.x) && float.IsFinite(cellSize.y))
            return true;
        if (!cellSize.Equals(_reportedCell))
        {
            _reportedCell = cellSize;
            Log.Error($"GridLayout '{name}': cell size must be positive, got ({cellSize.x}, {cellSize.y}); its children keep their own placement");
        }
        return false;
    }

    // The column count for a given child count within a width.
    internal int Columns(int count, float width)
    {
        int fixedCount = Math.Max(1, constraintCount);
        return constraint switch
        {
            GridConstraint.FixedColumnCount => fixedCount,
            GridConstraint.FixedRowCount => Math.Max(1, (count + fixedCount - 1) / fixedCount),
            _ => Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.x + 0.001f) / (cellSize.x + spacing.x))),
        };
    }

    // The size that holds count cells in the given number of columns.
    internal Vector2 ContentSize(int count, int columns)
    {
        int rows = count == 0 ? 0 : (count + columns - 1) / columns;
        int cols = Math.Min(columns, Math.Max(count, 0));
        float w = padding.horizontal + cols * cellSize.x + Math.Max(0, cols - 1) * spacing.x;
        float h = padding.vertical + rows * cellSize.y + Math.Max(0, rows - 1) * spacing.y;
        return new Vector2(w, h);
    }

    // The rectangle of cell i in the grid's rectangle.
    internal Rect Cell(int index, int columns, Rect area)
    {
        int col = index % columns, row = index / columns;
        bool right = startCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        bool bottom = startCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        float x = right
            ? area.xMax - padding.right - (col + 1) * cellSize.x - col * spacing.x
            : area.xMin + padding.left + col * (cellSize.x + spacing.x);
        float y = bottom
            ? area.yMin + padding.bottom + row * (cellSize.y + spacing.y)
            : area.yMax - padding.top - (row + 1) * cellSize.y - row * spacing.y;
        return new Rect(x, y, cellSize.x, cellSize.y);
    }
}

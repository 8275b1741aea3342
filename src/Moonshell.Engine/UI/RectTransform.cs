namespace Moonshell.Engine.UI;

/// <summary>Places a UI element in its parent's rectangle: anchors, pivot, size and offset, in canvas units.</summary>
/// <remarks>
/// The anchors are fractions of the parent's rectangle ((0, 0) bottom left, (1, 1) top right). When
/// both anchors are equal the element has the size <see cref="sizeDelta"/>; when they differ it
/// stretches between them, and <see cref="sizeDelta"/> is added to the stretched size. The pivot
/// (a fraction of the element's own rectangle) sits at the anchors' point named by the pivot, moved
/// by <see cref="anchoredPosition"/>. An object under a canvas without this component fills its
/// parent's rectangle. The canvas system computes <see cref="rect"/> every frame, before rendering.
/// </remarks>
public sealed class RectTransform : Component
{
    /// <summary>The lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMin = new(0.5f, 0.5f);

    /// <summary>The upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMax = new(0.5f, 0.5f);

    /// <summary>The point of the element's own rectangle the placement refers to, as fractions of its size.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>The size added to the distance between the anchors (the plain size when the anchors meet).</summary>
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>The pivot's offset from its point between the anchors.</summary>
    public Vector2 anchoredPosition;

    /// <summary>Gets the rectangle computed at the last layout, in the canvas's units from its bottom-left corner.</summary>
    public Rect rect { get; internal set; }

    /// <summary>Gets the canvas the element was laid out in last, or null when it is under none.</summary>
    public Canvas? canvas { get; internal set; }

    /// <summary>Gets the element's corner in screen pixels (0 bottom left, 1 top left, 2 top right, 3 bottom right), as last laid out.</summary>
    public Vector2 GetScreenCorner(int index)
    {
        if ((uint)index > 3)
            throw new ArgumentOutOfRangeException(nameof(index), index, "a rectangle has corners 0 to 3");
        Rect r = rect;
        Vector2 p = index switch
        {
            0 => new Vector2(r.xMin, r.yMin),
            1 => new Vector2(r.xMin, r.yMax),
            2 => new Vector2(r.xMax, r.yMax),
            _ => new Vector2(r.xMax, r.yMin),
        };
        return canvas is { } c ? c.CanvasToScreen(p) : p;
    }

    /// <summary>Sets both anchors and the offsets so the element fills its parent's rectangle.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.zero;
        anchorMax = Vector2.one;
        sizeDelta = Vector2.zero;
        anchoredPosition = Vector2.zero;
    }

    // Places the element in the parent's rectangle.
    internal Rect Place(Rect parent)
    {
        float ax0 = parent.x + anchorMin.x * parent.width, ax1 = parent.x + anchorMax.x * parent.width;
        float ay0 = parent.y + anchorMin.y * parent.height, ay1 = parent.y + anchorMax.y * parent.height;
        float w = ax1 - ax0 + sizeDelta.x, h = ay1 - ay0 + sizeDelta.y;
        float px = ax0 + (ax1 - ax0) * pivot.x + anchoredPosition.x;
        float py = ay0 + (ay1 - ay0) * pivot.y + anchoredPosition.y;
        return new Rect(px - pivot.x * w, py - pivot.y * h, w, h);
    }
}

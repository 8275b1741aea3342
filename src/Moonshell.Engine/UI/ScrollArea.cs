namespace Moonshell.Engine.UI;

/// <summary>Shows part of a larger content through a viewport; the pointer drags it and the mouse wheel scrolls it.</summary>
/// <remarks>
/// Scrolling moves the content's <see cref="RectTransform.anchoredPosition"/>, kept so the content
/// never leaves a gap in the viewport; along an axis where the content fits, it does not move.
/// Everything below the viewport is clipped to it, for drawing and for the pointer. A press inside
/// the viewport that moves more than <see cref="dragThreshold"/> pixels becomes a drag: the button it
/// went down on is then not clicked.
/// </remarks>
public sealed class ScrollArea : Behaviour
{
    /// <summary>The element that moves.</summary>
    public RectTransform? content;

    /// <summary>The element the content is seen through (null: this object's own rectangle).</summary>
    public RectTransform? viewport;

    /// <summary>Whether the content moves left and right.</summary>
    public bool horizontal = true;

    /// <summary>Whether the content moves up and down.</summary>
    public bool vertical = true;

    /// <summary>The canvas units one step of the mouse wheel scrolls.</summary>
    public float scrollSensitivity = 20f;

    /// <summary>The pixels a press must move before it becomes a drag.</summary>
    public float dragThreshold = 10f;

    /// <summary>Gets the calls made with <see cref="normalizedPosition"/> in each frame the content moved.</summary>
    public UiValueEvent<Vector2> onValueChanged { get; } = new();

    private Vector2? _pendingPosition;

    /// <summary>Gets or sets the scroll position: x 0 left to 1 right, y 0 bottom to 1 top; 0 along an axis where the content fits.</summary>
    public Vector2 normalizedPosition
    {
        get
        {
            if (!TryRects(out Rect c, out Rect v))
                return _pendingPosition ?? Vector2.zero;
            float x = c.width > v.width ? (v.xMin - c.xMin) / (c.width - v.width) : 0f;
            float y = c.height > v.height ? (v.yMin - c.yMin) / (c.height - v.height) : 0f;
            return new Vector2(Math.Clamp(x, 0f, 1f), Math.Clamp(y, 0f, 1f));
        }
        set
        {
            var target = new Vector2(Math.Clamp(value.x, 0f, 1f), Math.Clamp(value.y, 0f, 1f));
            if (!TryRects(out Rect c, out Rect v))
            {
                // Not laid out yet: applied after the next layout.
                _pendingPosition = target;
                return;
            }
            _pendingPosition = null;
            float dx = c.width > v.width ? (v.xMin - target.x * (c.width - v.width)) - c.xMin : 0f;
            float dy = c.height > v.height ? (v.yMin - target.y * (c.height - v.height)) - c.yMin : 0f;
            content!.anchoredPosition += new Vector2(dx, dy);
            Moved = true;
        }
    }

    /// <summary>Gets the rectangle the content is seen through, as last laid out (canvas units).</summary>
    public RectTransform? viewRect => viewport is { IsDestroyed: false } v ? v : GetComponent<RectTransform>();

    // Set when the content moved and the layout must run again this frame.
    internal bool Moved { get; set; }

    /// <summary>Moves the content by a distance in canvas units, kept inside the limits.</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (!TryRects(out Rect c, out Rect v))
            return;
        float dx = 0f, dy = 0f;
        if (horizontal && c.width > v.width)
            dx = Math.Clamp(c.xMin + delta.x, v.xMax - c.width, v.xMin) - c.xMin;
        if (vertical && c.height > v.height)
            dy = Math.Clamp(c.yMin + delta.y, v.yMax - c.height, v.yMin) - c.yMin;
        if (dx == 0f && dy == 0f)
            return;
        content!.anchoredPosition += new Vector2(dx, dy);
        // The rectangle moves with it at once, so several moves in one frame add up.
        content.rect = new Rect(c.x + dx, c.y + dy, c.width, c.height);
        Moved = true;
    }

    // Applies a position set before the first layout.
    internal void ApplyPending()
    {
        if (_pendingPosition is { } p && TryRects(out _, out _))
            normalizedPosition = p;
    }

    private bool TryRects(out Rect contentRect, out Rect viewRectValue)
    {
        contentRect = default;
        viewRectValue = default;
        if (content is not { IsDestroyed: false } c || viewRect is not { } v || c.canvas is null)
            return false;
        contentRect = c.rect;
        viewRectValue = v.rect;
        return true;
    }
}

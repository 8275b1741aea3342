using System.Numerics;

namespace Moonshell.Engine.UI;

/// <summary>Where a canvas is drawn.</summary>
public enum CanvasRenderMode
{
    /// <summary>Over the world, in screen space, filling the window.</summary>
    ScreenSpaceOverlay,

    /// <summary>In the world at its object's transform, seen through a camera.</summary>
    WorldSpace,
}

/// <summary>How a screen-space canvas turns its units into window pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.scaleFactor"/> pixels whatever the window size.</summary>
    ConstantPixelSize,

    /// <summary>The canvas keeps the reference resolution's layout at any window size, matching its width, its height or a blend.</summary>
    ScaleWithScreenSize,
}

/// <summary>The root of a UI: lays out and draws the UI elements below its object, over the world or in it.</summary>
/// <remarks>
/// A screen-space canvas fills the window. With <see cref="CanvasScaleMode.ScaleWithScreenSize"/> its
/// scale is the window size over <see cref="referenceResolution"/>, the width's and the height's
/// ratios blended by <see cref="matchWidthOrHeight"/> (0 width, 1 height) in logarithmic space, so a
/// layout made for the reference size keeps its proportions in a larger or smaller window. Screen
/// canvases draw after the world, lowest <see cref="sortingOrder"/> first. A world canvas has the
/// size of its object's <see cref="RectTransform"/> (in canvas units) and is placed by its object's
/// transform, one canvas unit being one local unit of the object (scale the object to size it); it
/// is seen through <see cref="worldCamera"/> (the main camera when null) and drawn after the world,
/// before the screen canvases, in the order they were enabled among equals. A canvas below another
/// canvas's object is part of that one.
/// </remarks>
public sealed class Canvas : Behaviour
{
    /// <summary>Where the canvas is drawn.</summary>
    public CanvasRenderMode renderMode = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>The drawing order among screen canvases; higher draws in front.</summary>
    public int sortingOrder;

    /// <summary>How canvas units become pixels (screen canvases).</summary>
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The window size the layout was made for (used by <see cref="CanvasScaleMode.ScaleWithScreenSize"/>).</summary>
    public Vector2 referenceResolution = new(1280f, 720f);

    /// <summary>How much the height's ratio counts against the width's (0 width only, 1 height only).</summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>The pixels per canvas unit (used by <see cref="CanvasScaleMode.ConstantPixelSize"/>).</summary>
    public float scaleFactor = 1f;

    /// <summary>The camera a world canvas is seen through (null: the main camera).</summary>
    public Camera? worldCamera;

    // The bad values reported last, so each is logged once rather than every frame.
    private Vector2 _reportedReference = new(float.NaN, float.NaN);
    private float _reportedScale = float.NaN;
    private Matrix4x4 _toWorld;
    private CameraProjection _projection;
    private bool _projected;

    /// <summary>Gets the pixels per canvas unit used at the last layout (screen canvases; 1 for world canvases).</summary>
    public float pixelsPerUnit { get; private set; } = 1f;

    /// <summary>Gets the canvas's rectangle at the last layout, in canvas units.</summary>
    public Rect rect { get; private set; }

    /// <summary>Gets whether the canvas was drawable at the last layout (a world canvas needs a camera).</summary>
    internal bool Visible { get; private set; }

    /// <summary>Returns the screen pixel (origin bottom left) of a point in canvas units.</summary>
    public Vector2 CanvasToScreen(Vector2 p)
    {
        if (renderMode == CanvasRenderMode.ScreenSpaceOverlay)
            return p * pixelsPerUnit;
        if (!_projected)
            return p;
        var world = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(p.x, p.y, 0f), _toWorld);
        var s = _projection.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Returns the pixels one canvas unit spans on screen around a canvas point (the text size factor).</summary>
    [HostOnly]
    public float PixelsPerUnitAt(Vector2 p)
    {
        if (renderMode == CanvasRenderMode.ScreenSpaceOverlay || !_projected)
            return pixelsPerUnit;
        Vector2 a = CanvasToScreen(p), b = CanvasToScreen(new Vector2(p.x, p.y + 1f));
        return (b - a).magnitude;
    }

    // Works out the canvas's rectangle and mapping for this frame; false when it cannot be drawn.
    internal bool Prepare(int screenWidth, int screenHeight)
    {
        if (renderMode == CanvasRenderMode.WorldSpace)
        {
            pixelsPerUnit = 1f;
            Vector2 size = GetComponent<RectTransform>() is { } rt ? rt.sizeDelta : new Vector2(100f, 100f);
            Vector2 pivot = GetComponent<RectTransform>() is { } p ? p.pivot : new Vector2(0.5f, 0.5f);
            rect = new Rect(0f, 0f, size.x, size.y);
            // Canvas point (0, 0) is the rectangle's bottom left; the object's origin is its pivot.
            _toWorld = Matrix4x4.CreateTranslation(-pivot.x * size.x, -pivot.y * size.y, 0f) * transform.localToWorldMatrix;
            Camera? cam = worldCamera is { IsDestroyed: false } c ? c : Camera.main;
            _projected = cam is not null;
            if (cam is not null)
                _projection = cam.GetProjection(screenWidth, screenHeight);
            Visible = _projected;
            return Visible;
        }
        pixelsPerUnit = ScreenScale(screenWidth, screenHeight);
        rect = new Rect(0f, 0f, screenWidth / pixelsPerUnit, screenHeight / pixelsPerUnit);
        Visible = true;
        return true;
    }

    private float ScreenScale(int screenWidth, int screenHeight)
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize)
        {
            if (scaleFactor > 0f && float.IsFinite(scaleFactor))
                return scaleFactor;
            if (!scaleFactor.Equals(_reportedScale))
            {
                _reportedScale = scaleFactor;
                Log.Error($"Canvas '{name}': scale factor must be a positive number, got {scaleFactor}; drawing at 1 pixel per unit");
            }
            return 1f;
        }
        Vector2 r = referenceResolution;
        if (!(r.x > 0f) || !(r.y > 0f) || !float.IsFinite(r.x) || !float.IsFinite(r.y))
        {
            if (!r.Equals(_reportedReference))
            {
                _reportedReference = r;
                Log.Error($"Canvas '{name}': reference resolution must be positive, got {r.x}x{r.y}; drawing at 1 pixel per unit");
            }
            return 1f;
        }
        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        float logW = MathF.Log2(screenWidth / r.x), logH = MathF.Log2(screenHeight / r.y);
        float scale = MathF.Pow(2f, logW + (logH - logW) * m);
        return scale > 0f && float.IsFinite(scale) ? scale : 1f;
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => GameEngine.RequireCurrent().UI.SetEnabled(this, true);

    /// <inheritdoc/>
    protected internal override void OnDisable() => GameEngine.Current?.UI.SetEnabled(this, false);
}

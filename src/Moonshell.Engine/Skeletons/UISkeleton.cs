namespace Moonshell.Engine.Skeletons;

/// <summary>A skeleton drawn as a UI graphic on its canvas, tinted by the graphic's <see cref="color"/>.</summary>
/// <remarks>
/// The skeleton's origin sits at its rectangle's pivot, and one skeleton unit covers
/// <see cref="canvasUnitsPerUnit"/> canvas units (100 by default: a file pixel of a skeleton at the
/// default scale is one canvas unit). It draws in front of its parent and earlier siblings, like any
/// UI element, and does not catch the pointer.
/// </remarks>
public sealed class UISkeleton : SkeletonComponent
{
    /// <summary>The graphic's colour, multiplied with the skeleton's own tint.</summary>
    public Color color = Color.white;

    /// <summary>How many canvas units one skeleton unit covers.</summary>
    public float canvasUnitsPerUnit = 100f;

    private Vector2 _origin;

    /// <summary>Gets the mesh drawn, refreshed at every pose.</summary>
    [HostOnly]
    public Mesh mesh { get; } = new();

    /// <summary>Returns where a point of the mesh lands on the canvas, as last placed by the UI layout.</summary>
    [HostOnly]
    public Vector2 MeshToCanvas(float x, float y) => new(_origin.x + x * canvasUnitsPerUnit, _origin.y + y * canvasUnitsPerUnit);

    /// <summary>Puts the skeleton's origin at the pivot of its rectangle (canvas units) and returns the box around its mesh there.</summary>
    [HostOnly]
    public Rect PlaceOnCanvas(Rect rect, Vector2 pivot)
    {
        _origin = new Vector2(rect.x + rect.width * pivot.x, rect.y + rect.height * pivot.y);
        ReadOnlySpan<float> p = mesh.positions;
        if (p.Length == 0)
            return new Rect(_origin.x, _origin.y, 0f, 0f);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < p.Length; i += 2)
        {
            minX = MathF.Min(minX, p[i]);
            maxX = MathF.Max(maxX, p[i]);
            minY = MathF.Min(minY, p[i + 1]);
            maxY = MathF.Max(maxY, p[i + 1]);
        }
        Vector2 a = MeshToCanvas(minX, minY), b = MeshToCanvas(maxX, maxY);
        return new Rect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Abs(b.x - a.x), MathF.Abs(b.y - a.y));
    }

    /// <inheritdoc/>
    protected override void OnPosed(Skeleton posed) => FillMesh(posed, mesh, color);

    /// <inheritdoc/>
    protected override void ClearDrawn() => mesh.Clear();
}

using Moonshell.Engine;

namespace Moonshell.Desktop.Rendering;

/// <summary>A box of whole window pixels (y down) that upright quads are cut to before they are queued, in place of a scissor rectangle.</summary>
/// <remarks>
/// A scissor change ends the GPU batch; cutting on the CPU keeps a scroll area's items in the batch
/// of everything around them and drops the ones scrolled out of view. The box has the edges the
/// scissor rectangle would have, so a cut quad covers exactly the pixels the scissor let through, and
/// its texture coordinates are cut in proportion, so what is left samples the texture where the whole
/// quad did.
/// </remarks>
internal readonly record struct ClipBox(float Left, float Top, float Right, float Bottom)
{
    /// <summary>Returns the box of a clip rectangle in screen pixels (y up) in a window of the given height.</summary>
    public static ClipBox FromScreen(Rect clip, int screenHeight)
    {
        float left = MathF.Floor(clip.xMin), top = MathF.Floor(screenHeight - clip.yMax);
        return new ClipBox(left, top, Math.Max(left, MathF.Ceiling(clip.xMax)), Math.Max(top, MathF.Ceiling(screenHeight - clip.yMin)));
    }

    /// <summary>Gets the box as a scissor rectangle: left, top, width, height.</summary>
    public (int X, int Y, int Width, int Height) Scissor => ((int)Left, (int)Top, (int)(Right - Left), (int)(Bottom - Top));

    /// <summary>Cuts the quad from (x0, y0) to (x1, y1), whose texture point is (u0, v0) at (x0, y0) and (u1, v1) at (x1, y1), to the box.</summary>
    /// <returns>False when nothing of the quad is left in the box (it is then not to be drawn).</returns>
    public bool Cut(ref float x0, ref float y0, ref float x1, ref float y1, ref float u0, ref float v0, ref float u1, ref float v1)
    {
        if (!CutAxis(ref x0, ref x1, ref u0, ref u1, Left, Right))
            return false;
        return CutAxis(ref y0, ref y1, ref v0, ref v1, Top, Bottom);
    }

    // One axis: the span a..b (either way round) with texture coordinates ta..tb, cut to lo..hi.
    private static bool CutAxis(ref float a, ref float b, ref float ta, ref float tb, float lo, float hi)
    {
        float first = MathF.Min(a, b), last = MathF.Max(a, b);
        float from = MathF.Max(first, lo), to = MathF.Min(last, hi);
        // Also false for NaN places: such a quad covers no pixel.
        if (!(from < to))
            return false;
        if (from == first && to == last)
            return true;
        float span = b - a, dt = tb - ta;
        float na = a <= b ? from : to, nb = a <= b ? to : from;
        float nta = ta + dt * ((na - a) / span), ntb = ta + dt * ((nb - a) / span);
        (a, b, ta, tb) = (na, nb, nta, ntb);
        return true;
    }
}

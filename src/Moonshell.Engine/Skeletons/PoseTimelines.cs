using System.Numerics;

namespace Moonshell.Engine.Skeletons;

/// <summary>Keys of offsets that move a mesh's vertices (deform keys); they act while the slot shows that mesh.</summary>
/// <remarks>Every key holds one x, y offset per vertex, in the mesh's setup space; between keys they are interpolated by the key's curve.</remarks>
public sealed class DeformTimeline : SkeletonTimeline
{
    private readonly float[][] _offsets;

    internal DeformTimeline(int slot, MeshAttachment mesh, float[] times, KeyCurves curves, float[][] offsets) : base(slot, times, curves)
    {
        this.mesh = mesh;
        _offsets = offsets;
    }

    /// <summary>Gets the mesh the keys move.</summary>
    public MeshAttachment mesh { get; }

    /// <inheritdoc/>
    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        Slot slot = skeleton.slots[target];
        if (!ReferenceEquals(slot.attachment, mesh))
            return;
        int k = Locate(skeleton, time, out float f);
        float[] a = _offsets[k], b = f == 0f ? a : _offsets[k + 1];
        bool blend = alpha < 1f;
        bool had = slot.deformCount == a.Length;
        Span<float> to = slot.SetDeform(a.Length);
        if (!blend)
        {
            Between(a, b, f, to);
            return;
        }
        for (int i = 0; i < a.Length; i++)
        {
            float v = a[i] + (b[i] - a[i]) * f;
            to[i] = (had ? to[i] : 0f) + (v - (had ? to[i] : 0f)) * alpha;
        }
    }

    // to = a + (b - a) * f, element by element, several at a time where the processor can.
    private static void Between(float[] a, float[] b, float f, Span<float> to)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated && to.Length >= Vector<float>.Count)
        {
            var fraction = new Vector<float>(f);
            ReadOnlySpan<float> from = a, next = b;
            for (int step = Vector<float>.Count; i <= to.Length - step; i += step)
            {
                var va = new Vector<float>(from[i..]);
                (va + (new Vector<float>(next[i..]) - va) * fraction).CopyTo(to[i..]);
            }
        }
        for (; i < to.Length; i++)
            to[i] = a[i] + (b[i] - a[i]) * f;
    }
}

/// <summary>Keys of the order slots are drawn in; every key holds until the next.</summary>
public sealed class DrawOrderTimeline : SkeletonTimeline
{
    private readonly int[]?[] _orders;

    // Each order lists slot indices back to front; null draws the setup order.
    internal DrawOrderTimeline(float[] times, int[]?[] orders) : base(-1, times, SlotAttachmentTimeline.AllStepped(times.Length)) =>
        _orders = orders;

    /// <inheritdoc/>
    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        int[]? order = _orders[Locate(skeleton, time, out _)];
        Slot[] slots = skeleton.slots, drawn = skeleton.drawOrder;
        skeleton.drawOrderChanged = true;
        if (order is null)
        {
            slots.CopyTo(drawn, 0);
            return;
        }
        for (int i = 0; i < order.Length; i++)
            drawn[i] = slots[order[i]];
    }
}

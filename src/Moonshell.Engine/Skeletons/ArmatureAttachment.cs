namespace Moonshell.Engine.Skeletons;

/// <summary>A nested skeleton a slot shows: another skeleton of the same file, placed by the slot's bone and playing its own animation.</summary>
/// <remarks>
/// The slot that shows it keeps a skeleton and an animator of its own for it (<see cref="Slot.nested"/>),
/// made when the slot starts showing it; the owner's update advances that animator by the owner's time,
/// and the owner's pose places and poses it. It draws at the slot's place in the draw order, tinted by the
/// slot's colour; its event keys and ends are not reported.
/// </remarks>
public sealed class ArmatureAttachment : SkeletonAttachment
{
    private readonly float[] _transform;

    // A nested armature as read: its data and the animation it plays by itself.
    internal readonly record struct Nested(SkeletonData Data, string? Animation);

    internal ArmatureAttachment(string name, SkeletonData skeleton, float[] transform, string? animation)
        : base(name, skeleton.name, null, 0f, 0f, Color.white, [], [])
    {
        this.skeleton = skeleton;
        _transform = transform;
        this.animation = animation;
    }

    /// <summary>Gets the nested skeleton's data.</summary>
    public SkeletonData skeleton { get; }

    /// <summary>Gets the animation the nested skeleton loops, or null for its setup pose.</summary>
    public string? animation { get; }

    /// <summary>Gets where the nested skeleton's origin sits in the bone's space, as a, b, c, d, x, y (a point (px, py) lands at (a px + b py + x, c px + d py + y)).</summary>
    public ReadOnlySpan<float> transform => _transform;

    /// <inheritdoc/>
    public override void ComputeWorldVertices(Slot slot, Span<float> world)
    {
        // Nothing of its own to draw: the nested skeleton's attachments are drawn in its place.
    }

    // Makes the skeleton and animator a slot keeps for this attachment.
    internal (Skeleton Skeleton, SkeletonAnimator Animator) Instantiate()
    {
        var nested = new Skeleton(skeleton);
        var animator = new SkeletonAnimator(skeleton);
        if (animation is { } a && skeleton.FindAnimation(a) is { } clip)
            animator.SetAnimation(0, clip, true);
        return (nested, animator);
    }
}

namespace Moonshell.Engine.Skeletons;

/// <summary>What plays on one track of a <see cref="SkeletonAnimator"/>: an animation, whether it loops, and how far it has got.</summary>
public sealed class AnimationTrack
{
    internal AnimationTrack(int trackIndex, SkeletonClip animation, bool loop)
    {
        this.trackIndex = trackIndex;
        this.animation = animation;
        this.loop = loop;
    }

    /// <summary>Gets the track it plays on.</summary>
    public int trackIndex { get; }

    /// <summary>Gets the animation played.</summary>
    public SkeletonClip animation { get; }

    /// <summary>Gets whether the animation starts over at its end.</summary>
    public bool loop { get; }

    /// <summary>The track's own speed factor, on top of the animator's.</summary>
    public float timeScale = 1f;

    /// <summary>Gets the time within the animation, in seconds: within [0, duration) while looping, at most the duration otherwise.</summary>
    public float time { get; internal set; }

    /// <summary>Gets how many times the animation has reached its end on this track.</summary>
    public int completions { get; internal set; }

    /// <summary>Gets whether a non-looping animation has reached its end (it then holds its last pose).</summary>
    public bool isComplete => !loop && completions > 0;

    /// <summary>Gets what played on the track before and is fading out under this animation, or null.</summary>
    public AnimationTrack? mixingFrom { get; internal set; }

    /// <summary>Gets the seconds the crossfade from <see cref="mixingFrom"/> lasts (0: none).</summary>
    public float mixDuration { get; internal set; }

    /// <summary>Gets the seconds of the crossfade gone by.</summary>
    public float mixTime { get; internal set; }
}

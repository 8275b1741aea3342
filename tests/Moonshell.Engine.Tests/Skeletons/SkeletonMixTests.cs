using Moonshell.Engine.Skeletons;
using Moonshell.Tests;
using Xunit;

namespace Moonshell.Engine.Tests.Skeletons;

public class SkeletonMixTests
{
    // The fixture's "idle" turns the arm from 0 to 90 degrees over 1 s; "walk" does not key it.
    private static float ArmAfter(SkeletonAnimator animator, Skeleton s, float seconds)
    {
        animator.Update(seconds);
        animator.Apply(s);
        return s.FindBone("arm")!.rotation;
    }

    [Fact]
    public void Replacing_an_animation_crossfades_for_the_pair_s_mix_else_the_default()
    {
        SkeletonData data = SkeletonFixture.Data();
        var s = new Skeleton(data);
        var animator = new SkeletonAnimator(data) { defaultMix = 0.2f };
        animator.SetMix("walk", "idle", 0.5f);
        animator.SetAnimation(0, "walk", true);
        animator.Update(0.1f);
        animator.SetAnimation(0, "idle", true);
        // A quarter into the half-second mix idle is at 0.125 s (11.25 degrees) and weighs a quarter over walk's 0.
        Assert.Equal(11.25f * 0.25f, ArmAfter(animator, s, 0.125f), 3);
        Assert.Equal(45f, ArmAfter(animator, s, 0.375f), 3);   // the mix is over: idle alone at 0.5 s
        Assert.Null(animator.GetTrack(0)!.mixingFrom);

        animator.SetAnimation(0, "walk", true);                  // idle -> walk: the default 0.2 s
        Assert.Equal(0.2f, animator.GetTrack(0)!.mixDuration);
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.defaultMix = -1f);
    }

    [Fact]
    public void Without_a_mix_the_new_animation_replaces_the_old_at_once_and_the_fading_one_reports_nothing()
    {
        SkeletonData data = SkeletonFixture.Data();
        var animator = new SkeletonAnimator(data);
        animator.SetAnimation(0, "idle", true);
        animator.SetAnimation(0, "walk", true);
        Assert.Null(animator.GetTrack(0)!.mixingFrom);

        animator.defaultMix = 1f;
        var heard = new List<string>();
        animator.EventFired += (t, e) => heard.Add(t.animation.name);
        animator.Complete += t => heard.Add("end " + t.animation.name);
        animator.SetAnimation(0, "idle", true);                 // walk (with its step keys) fades out for a second
        animator.Update(0.9f);
        Assert.Empty(heard);
    }
}

/*
 * Checks how a skeleton animator moves its tracks through time and reports event keys and
 * completions. Traced connects an animator to a list of what its handlers saw, and Run turns a
 * series of updates into one line of text, so that the order of the reports and the update they
 * belong to are compared together. The tests cover looping, holding at the end, time scaling, and
 * handlers that change tracks during an update.
 */
using Moonshell.Engine.Skeletons;

namespace Moonshell.Engine.Tests.Skeletons;

[Collection("Engine")]
public class SkeletonAnimatorTests
{
    /// <summary>
    /// The handlers write to the same list that is returned, so Run can empty it between updates
    /// without connecting them again.
    /// </summary>
    private static (SkeletonAnimator Animator, List<string> Trace) Traced()
    {
        var animator = new SkeletonAnimator(SkeletonFixture.Data());
        var trace = new List<string>();
        animator.Complete += t => trace.Add("end " + t.animation.name);
        animator.EventFired += (t, e) => trace.Add($"{e.name}({e.stringValue})");
        return (animator, trace);
    }

    /// <summary>
    /// Updates are separated by " | ", and one that reports nothing leaves an empty part, so a
    /// report that comes one update early or late changes the text.
    /// </summary>
    private static string Run(SkeletonAnimator animator, List<string> trace, params float[] steps)
    {
        var frames = new List<string>();
        foreach (float dt in steps)
        {
            animator.Update(dt);
            frames.Add(string.Join(" ", trace));
            trace.Clear();
        }
        return string.Join(" | ", frames);
    }

    [Fact]
    public void A_looping_animation_reports_its_event_keys_in_order_and_completes_once_per_loop()
    {
        var (animator, trace) = Traced();
        animator.SetAnimation(0, "walk", loop: true);
        // Times: 0.3, 0.6, 0.9, 1.2 (a loop ends), 1.5, 1.8, 2.1 (another), then 0.1 on to 2.0 and 2.4.
        Assert.Equal("step(left) |  | step(any) | end walk | step(left) | step(any) | end walk | step(left) step(any) end walk | ",
            Run(animator, trace, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.9f, 0.2f));
        // Seven steps of 0.3 reach 2.1, then 0.9 makes 3.0 and 0.2 makes 3.2. At one second per
        // loop that is three completions with 0.2 left over.
        Assert.Equal(3, animator.GetTrack(0)!.completions);
        Assert.InRange(animator.GetTrack(0)!.time, 0.19f, 0.21f);
    }

    [Fact]
    public void A_non_looping_animation_completes_once_and_holds_while_speed_and_pause_scale_the_time()
    {
        var (animator, trace) = Traced();
        animator.SetAnimation(0, "walk", loop: false);
        animator.timeScale = 2f;
        // At double speed the first step reaches 0.5. The second would reach 1.5 but stops at the
        // end, 1, and the last two report nothing.
        Assert.Equal("step(left) | step(any) end walk |  | ", Run(animator, trace, 0.25f, 0.5f, 1f, 1f));
        Assert.True(animator.GetTrack(0)!.isComplete);
        Assert.Equal(1f, animator.GetTrack(0)!.time);

        animator.SetAnimation(0, "walk", loop: false);
        animator.timeScale = 0f;
        Assert.Equal(" | ", Run(animator, trace, 1f, 1f));
        // A negative scale does not run the animation backwards: the time stays at 0.
        animator.timeScale = -1f;
        Assert.Equal("", Run(animator, trace, 1f));
        Assert.Equal(0f, animator.GetTrack(0)!.time);
    }

    [Fact]
    public void A_handler_may_replace_the_animation_and_a_huge_speed_reports_a_bounded_number_of_loops()
    {
        var (animator, trace) = Traced();
        // This handler was added after the tracing one, so "end idle" is recorded before the track
        // is replaced. The new walk then starts from 0 on the next update.
        animator.Complete += t =>
        {
            if (t.animation.name == "idle")
                animator.SetAnimation(0, "walk", loop: false);
        };
        animator.SetAnimation(0, "idle", loop: false);
        Assert.Equal("end idle | step(left)", Run(animator, trace, 1f, 0.3f));
        Assert.Equal("walk", animator.GetTrack(0)!.animation.name);

        animator.SetAnimation(1, "idle", loop: true);
        animator.timeScale = 1e9f;
        // Without this, the walk still on track 0 would also run to its end at this speed and add
        // its own entries to the trace.
        animator.ClearTrack(0);
        animator.Update(1f);
        // The handler above still puts a walk on track 0 when idle ends, so this exact count also
        // shows that such a walk is not advanced within the same update.
        Assert.Equal(SkeletonAnimator.MaxLoopsPerUpdate, trace.Count);
        Assert.Equal(SkeletonAnimator.MaxLoopsPerUpdate, animator.GetTrack(1)!.completions);

        var e = Assert.Throws<ArgumentException>(() => animator.SetAnimation(0, "fly", true));
        Assert.Equal("the skeleton 'hero' has no animation 'fly'", e.Message);
    }
}

/*
 * Checks the curves that shape the time between two animation keys, first alone and then through
 * an imported skeleton. KeyCurves is set up for one key and asked by Map for the part of the value
 * reached at a time from 0 to 1. The last test runs the whole path: Update moves the time on, and
 * Apply writes the pose to the skeleton.
 */
using Moonshell.Engine.Skeletons;
using Moonshell.Tests;
using Xunit;

namespace Moonshell.Engine.Tests.Skeletons;

public class KeyCurvesTests
{
    /// <summary>
    /// The "linear" cases match no branch of the switch, so they show what a key does when nothing
    /// is set. For the easing of 2, 0.028 is 3t² - 2t³ at t = 0.1.
    /// </summary>
    [Theory]
    [InlineData("linear", 0.25f, 0.25f)]
    [InlineData("stepped", 0.9f, 0f)]
    [InlineData("ease out 1", 0.5f, 0.75f)]      // t + t (1 - t)
    [InlineData("ease in -1", 0.5f, 0.25f)]      // t - t (1 - t)
    [InlineData("ease in and out 2", 0.5f, 0.5f)]
    [InlineData("ease in and out 2", 0.1f, 0.028f)]
    [InlineData("bezier", 0.5f, 0.5f)]           // [0.5, 0, 0.5, 1] is symmetric about its middle
    [InlineData("bezier", 0.25f, 0.106f)]  // x(s) = 0.25 at s = 0.203, where y(s) = 3 (1 - s) s² + s³
    public void A_key_maps_the_time_between_keys_to_the_part_of_the_value(string curve, float time, float value)
    {
        var c = new KeyCurves(1);
        switch (curve)
        {
            case "stepped": c.SetStepped(0); break;
            case "ease out 1": c.SetEasing(0, 1f); break;
            case "ease in -1": c.SetEasing(0, -1f); break;
            case "ease in and out 2": c.SetEasing(0, 2f); break;
            case "bezier": c.SetBezier(0, 0.5f, 0f, 0.5f, 1f); break;
        }
        Assert.Equal(value, c.Map(0, time), 2);
    }

    /// <summary>
    /// With these handles x(0.5) = 0.875 but x(0.7) = 0.847, so one time could have several values.
    /// </summary>
    [Fact]
    public void A_curve_whose_time_runs_backwards_is_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new KeyCurves(1).SetBezier(0, 1.5f, 0f, 0.5f, 1f));

    [Fact]
    public void An_imported_bezier_key_eases_the_rotation_between_its_keys()
    {
        SkeletonData data = DragonBonesSynthetic.Read();
        var s = new Skeleton(data);
        var animator = new SkeletonAnimator(data);
        animator.SetAnimation(0, "bend", false);
        animator.Update(0.25f);
        // Without the curve the angle would be a quarter of -90, or -22.5, which is outside the
        // range.
        animator.Apply(s);
        // A quarter of the time along [0.5, 0, 0.5, 1] is about a tenth of the way; clockwise 90 is -90 here.
        Assert.InRange(s.FindBone("root")!.rotation, -12f, -6f);
    }
}

namespace Moonshell.Engine.Tests.Timing;

public sealed class FramePacerTests
{
    // Frames of the given real lengths, ended by a pacer over a manual time: what each frame lasted.
    [Theory]
    [InlineData(50, new[] { 0.005, 0.005 }, new[] { 0.02, 0.02 })]
    [InlineData(50, new[] { 0.03, 0.005 }, new[] { 0.03, 0.02 })] // a late frame waits for nothing, and the next keeps a whole interval
    [InlineData(0, new[] { 0.005, 0.03 }, new[] { 0.005, 0.03 })]
    public void Each_frame_lasts_at_least_the_interval_counted_from_the_end_of_the_frame_before(int rate, double[] work, double[] lasted)
    {
        double now = 0;
        var pacer = new FramePacer(rate, () => now, due => now = Math.Max(now, due));
        var seen = new List<double>();
        foreach (double seconds in work)
        {
            now += seconds;
            pacer.EndFrame();
            seen.Add(pacer.FrameSeconds);
        }
        Assert.Equal(lasted, seen, (a, b) => Math.Abs(a - b) < 1e-9);
    }

    [Fact]
    public void A_rate_below_zero_is_refused()
    {
        var pacer = new FramePacer();
        Assert.Throws<ArgumentOutOfRangeException>(() => pacer.Rate = -1);
    }
}

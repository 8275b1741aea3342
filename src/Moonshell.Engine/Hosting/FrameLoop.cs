namespace Moonshell.Engine;

/// <summary>Runs frames on a target until it closes or a frame limit is reached: the one frame loop of window runs, headless runs and the benchmarks.</summary>
/// <remarks>
/// Frames are pipelined: once a frame is drawn and handed to the GPU, the input is read and the next
/// frame's logic runs while the driver rasterises; only then is the frame shown, and the pacer waits out
/// the rest of the frame's interval. Each frame still sees the input read once since the one before, and
/// every frame drawn is shown. After a settled frame (<see cref="IFrameTarget.Settled"/>) the frame is
/// shown first and the next frame's logic runs after it. The frame that ends the run is shown without a
/// wait, and no logic runs after it.
/// </remarks>
public static class FrameLoop
{
    /// <summary>Runs frames until the target closes or <paramref name="frames"/> frames have been drawn; returns the number drawn.</summary>
    public static long Run(IFrameTarget target, FramePacer pacer, int? frames = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(pacer);
        if (frames is < 1)
            throw new ArgumentOutOfRangeException(nameof(frames), frames, "a run needs at least one frame");
        if (target.Closing)
            return 0;
        target.ReadInput();
        target.Advance();
        long drawn = 0;
        while (true)
        {
            drawn++;
            bool last = drawn == frames;
            target.Draw(last);
            if (last || target.Closing)
            {
                target.Show();
                return drawn;
            }
            bool overlap = !target.Settled;
            if (!overlap)
                ShowAndPace(target, pacer);
            target.ReadInput();
            if (target.Closing)
            {
                if (overlap)
                    target.Show();
                return drawn;
            }
            target.Advance();
            if (overlap)
                ShowAndPace(target, pacer);
        }
    }

    private static void ShowAndPace(IFrameTarget target, FramePacer pacer)
    {
        target.Show();
        pacer.EndFrame();
    }
}

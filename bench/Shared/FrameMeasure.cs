using System.Diagnostics;

namespace Moonshell.Bench;

/// <summary>Times a number of frames of a benchmark and counts what they allocate on the calling thread.</summary>
static class FrameMeasure
{
    /// <summary>Runs a frame the given number of times; returns nanoseconds and bytes allocated per frame.</summary>
    public static (double NsPerFrame, double BytesPerFrame) Measure(int frames, Action frame)
    {
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
            frame();
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        return (watch.Elapsed.TotalNanoseconds / frames, (double)bytes / frames);
    }
}

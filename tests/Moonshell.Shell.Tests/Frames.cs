using Moonshell.Engine;

namespace Moonshell.Shell.Tests;

/// <summary>Steps a headless host as a headless run does, frame by frame with transfers settled in between, and counts in frames.</summary>
internal static class Frames
{
    /// <summary>Steps settled frames until the condition holds (checked before each frame and after it); fails after <paramref name="limit"/> frames; returns the frames stepped.</summary>
    public static int StepUntil(HeadlessHost host, Func<bool> condition, Action? afterEachFrame = null, int limit = 100)
    {
        int frames = 0;
        while (!condition())
        {
            if (frames == limit)
                Assert.Fail($"the condition did not hold within {limit} frames");
            host.StepSettled();
            frames++;
            afterEachFrame?.Invoke();
        }
        return frames;
    }

    /// <summary>Makes the manager and runs its start-up routine to its end.</summary>
    public static AssetBundleManager Boot(HeadlessHost host)
    {
        var manager = AssetBundleManager.Instance!;
        var routine = manager.StartCoroutine(manager.Initialize());
        StepUntil(host, () => routine.isDone);
        return manager;
    }

    /// <summary>Steps until the manager has nothing in progress or queued.</summary>
    public static void Drain(HeadlessHost host, AssetBundleManager manager) =>
        StepUntil(host, () => !manager.IsProsessRunning && manager.QueuedRequestCount == 0);
}

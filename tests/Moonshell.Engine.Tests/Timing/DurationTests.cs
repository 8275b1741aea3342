/*
 * Starts six kinds of timer with the same length in one host, steps it frame by frame, and notes
 * the frame in which each one ends. The theory rows pair a frame length and a duration with the
 * frame k that must result, for example 5.2 s at 60 frames a second gives 312.
 */
using System.Collections;
using Moonshell.Engine.Tweens;

namespace Moonshell.Engine.Tests.Timing;

/// <summary>Every wait and timer of k frame steps ends on frame k, whatever single-precision rounding its seconds have.</summary>
[Collection("Engine")]
public class DurationTests
{
    private sealed class Host : Behaviour
    {
    }

    [Theory]
    [InlineData(1.0 / 60, 0.1f, 6)]
    [InlineData(1.0 / 60, 1f, 60)]
    [InlineData(1.0 / 60, 5.2f, 312)]
    [InlineData(1.0 / 60, 30f, 1800)]
    [InlineData(1.0 / 30, 0.1f, 3)]
    [InlineData(1.0 / 144, 1f, 144)]
    [InlineData(0.1, 0.3f, 3)]
    [InlineData(0.1, 0.7f, 7)]
    public void Waits_invokes_delayed_destroys_and_tweens_of_k_frame_steps_end_on_frame_k(double frameSeconds, float seconds, int k)
    {
        var host = TestHost.Make(frameSeconds);
        var b = new GameObject("H").AddComponent<Host>();
        var ended = new Dictionary<string, int>();
        // TryAdd keeps the first frame noted, so later calls for the same name, such as the
        // repeated destroy check, change nothing.
        void Mark(string what) => ended.TryAdd(what, Time.frameCount);
        b.StartCoroutine(After(new WaitForSeconds(seconds), () => Mark("wait")));
        b.StartCoroutine(After(new WaitForSecondsRealtime(seconds), () => Mark("real-time wait")));
        b.Invoke(() => Mark("invoke"), seconds);
        var doomed = new GameObject("doomed");
        EngineObject.Destroy(doomed, seconds);
        host.Engine.Tweens.Delay(null, seconds, () => Mark("tween delay"));
        host.Engine.Tweens.Move(new GameObject("mover"), new Vector3(1, 0, 0), seconds).onComplete = () => Mark("move");
        // Two frames beyond k let a timer that ends late show its real frame instead of none.
        for (int i = 0; i < k + 2; i++)
        {
            host.Step();
            if (doomed.IsDestroyed)
                Mark("destroy");
        }
        // Comparing text puts the name and frame of a wrong timer in the failure message; -1
        // stands for one that did not end.
        Assert.Equal(
            new[] { "wait", "real-time wait", "invoke", "destroy", "tween delay", "move" }.Select(w => $"{w} {k}"),
            new[] { "wait", "real-time wait", "invoke", "destroy", "tween delay", "move" }.Select(w => $"{w} {(ended.TryGetValue(w, out int f) ? f : -1)}"));

        static IEnumerator After(object wait, Action then)
        {
            yield return wait;
            then();
        }
    }
}

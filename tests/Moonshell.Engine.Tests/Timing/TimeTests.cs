/*
 * Checks frame timing, physics steps and player settings against a host whose clock moves by a
 * fixed amount per frame. Time, PlayerSettings and Screen are static fronts for the engine of the
 * host just made, so each test makes its host before touching them. Fixed step hooks count the
 * physics steps that a frame runs.
 */
namespace Moonshell.Engine.Tests.Timing;

[Collection("Engine")]
public class TimeTests
{
    [Fact]
    public void Frame_times_follow_the_clock_and_the_time_scale()
    {
        var host = TestHost.Make(0.25);
        host.Step(2);
        Assert.Equal((0.25f, 0.25f, 2, 0.5f), (Time.deltaTime, Time.unscaledDeltaTime, Time.frameCount, Time.time));

        Time.timeScale = 0.5f;
        host.Step();
        // Half speed adds 0.125 to a game time of 0.5, while real time gains the full 0.25.
        Assert.Equal((0.125f, 0.25f, 0.625f, 0.75f), (Time.deltaTime, Time.unscaledDeltaTime, Time.time, Time.realtimeSinceStartup));

        Time.timeScale = 0f;
        host.Clock.Advance(2); // a stall: real time moves, game time is clamped and scaled
        host.Step();
        // The 2 s stall and the frame's own 0.25 s give 2.25 unscaled, and real time goes from
        // 0.75 to 3.
        Assert.Equal((0f, 2.25f, 3f), (Time.deltaTime, Time.unscaledDeltaTime, Time.realtimeSinceStartup));
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = -1f);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(100.001f)]
    [InlineData(1e17f)]
    public void A_time_scale_outside_zero_to_the_maximum_is_refused_and_the_old_one_stays(float scale)
    {
        TestHost.Make();
        // A value other than 1, so that falling back to normal speed would not pass for keeping
        // the old scale.
        Time.timeScale = 2f;
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = scale);
        Assert.Contains("time scale must be a number from 0 to 100", e.Message);
        Assert.Equal(2f, Time.timeScale);
    }

    [Fact]
    public void A_frame_runs_at_most_the_cap_of_physics_steps_and_drops_the_rest()
    {
        var host = TestHost.Make(1.0);
        Time.timeScale = FrameTime.MaxTimeScale;
        // Tiny steps at the highest scale make one frame ask for far more steps than the cap
        // allows.
        Time.fixedDeltaTime = 0.0001f;
        int steps = 0;
        host.Engine.AddFixedStepHook(() => steps++);
        host.Step();
        Assert.Equal(FrameTime.MaxFixedStepsPerFrame, steps);
        // At scale 0 the next frame adds no game time, so any further step could only come from a
        // backlog.
        Time.timeScale = 0f;
        host.Step();
        Assert.Equal(FrameTime.MaxFixedStepsPerFrame, steps); // the excess was dropped, not carried into this frame
    }

    [Fact]
    public void Physics_steps_accumulate_game_time()
    {
        var host = TestHost.Make(0.03);
        var steps = new List<int>();
        var deltas = new List<float>();
        host.Engine.AddFixedStepHook(() => deltas.Add(Time.deltaTime));
        int before = 0;
        for (int i = 0; i < 4; i++)
        {
            host.Step();
            steps.Add(deltas.Count - before);
            before = deltas.Count;
        }
        // The first frame runs one step and keeps 0.01 s. The second then has 0.04 s, which is two
        // steps with nothing left, and the pattern repeats.
        Assert.Equal(new[] { 1, 2, 1, 2 }, steps); // 0.03 s frames over a 0.02 s step
        Assert.All(deltas, d => Assert.Equal(0.02f, d));
        // Inside a step deltaTime is the fixed step, and after the frame it reads as the frame's
        // own time again.
        Assert.Equal(0.03f, Time.deltaTime, 5);

        host.Clock.Advance(10); // a long stall runs at most maximumDeltaTime of steps
        before = deltas.Count;
        host.Step();
        // 16 or 17 steps cover 0.32 to 0.34 s of the 10 s stall. The range leaves room for a
        // carried remainder.
        Assert.InRange(deltas.Count - before, 16, 17);
    }

    [Fact]
    public void Player_settings_are_held_and_quit_is_asked_for()
    {
        var host = TestHost.Make();
        PlayerSettings.targetFrameRate = 120;
        PlayerSettings.vSyncCount = 1;
        PlayerSettings.sleepTimeout = SleepTimeout.NeverSleep;
        // Too high a count is lowered to the maximum, not refused as a bad time scale is.
        PlayerSettings.workerCount = PlayerSettings.workerMaximumCount + 5;
        Assert.Equal((120, 1, -1), (host.Engine.Settings.targetFrameRate, host.Engine.Settings.vSyncCount, Screen.sleepTimeout));
        Assert.Equal(PlayerSettings.workerMaximumCount, PlayerSettings.workerCount);
        Assert.False(PlayerSettings.quitRequested);
        // Only raises a flag on the engine's settings, and the test goes on using the same host.
        PlayerSettings.Quit();
        Assert.True(host.Engine.Settings.quitRequested);

        host.Engine.Screen.SetSize(800, 600);
        Assert.Equal((800, 600), (Screen.width, Screen.height));
        // The request belongs to one engine, so a new host starts without it.
        Assert.False(new HeadlessHost().Engine.Settings.quitRequested);
    }
}

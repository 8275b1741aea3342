namespace Moonshell.Engine;

/// <summary>Decides when a wait or timer of some seconds has run its course: the one rounding every wait and timer shares.</summary>
/// <remarks>
/// Time is counted in double precision, while durations arrive in single precision (0.1 is
/// 0.100000001490116, a frame of 1/60 s is 0.0166666675). Compared exactly, six 1/60-second frames
/// fall short of 0.1 by a billionth of a second and the wait ends a frame late. So a duration counts as
/// run once the time elapsed is within its slack of it: a microsecond, or a ten-millionth of the duration
/// when that is more (more than a single-precision number's own rounding, far less than any frame).
/// A wait of k frame steps thus ends on the k-th frame, never on the one after.
/// </remarks>
public static class Durations
{
    /// <summary>Returns how much earlier than its exact end a duration of <paramref name="seconds"/> counts as run.</summary>
    public static double Slack(double seconds) => Math.Max(1e-6, Math.Min(Math.Abs(seconds) * 1e-7, 1.0));   // capped, so an endless duration stays endless

    /// <summary>Returns the time at which a duration of <paramref name="seconds"/> begun at <paramref name="start"/> counts as run.</summary>
    public static double EndOf(double start, double seconds) => start + seconds - Slack(seconds);

    /// <summary>Returns whether <paramref name="elapsed"/> seconds complete a duration of <paramref name="seconds"/>.</summary>
    public static bool Reached(double elapsed, double seconds) => elapsed >= seconds - Slack(seconds);
}
